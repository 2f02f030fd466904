using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Model;

namespace Tavrelo.Cli.Tests;

/// <summary>What reading a line costs the store: its read mark and the chapter record, saved in one synced commit.</summary>
public sealed class LineSaveTests : IDisposable
{
    private readonly PlayFixture m_play = new();
    private readonly ReaderDrive m_drive;
    private readonly HashSet<BookScriptCmd> m_shown = [];

    public LineSaveTests() => m_drive = new ReaderDrive(m_play);

    public void Dispose()
    {
        UIBookGameWindow.ItemShown -= OnItem;
        m_drive.Dispose();
        m_play.Dispose();
    }

    private void OnItem(BookScriptCmd cmd, GameObject item) => m_shown.Add(cmd);

    [Fact]
    public void Each_line_shown_is_one_commit_and_what_it_saved_is_on_the_disk_before_the_next_line()
    {
        // With a record key, so that the chapter record is saved too.
        Settings.Current = Settings.Load(null, ["--RecordKey", "TestRecordKey016", "--RecordIV", "TestRecordIV0016"], out _);
        m_drive.Enter("QuietLine");
        m_drive.Until(() => ReaderDrive.AtLine, "the first line");
        var commits = m_play.Host.Preferences.Commits;
        var first = ReaderDrive.Interpreter.GetCurCmd();
        UIBookGameWindow.ItemShown += OnItem;

        m_drive.ReadToChoice();
        // The line waiting at the start was saved before counting began.
        m_shown.Remove(first!);

        Assert.True(m_shown.Count >= 5, $"only {m_shown.Count} lines were shown");
        Assert.Equal(m_shown.Count, m_play.Host.Preferences.Commits - commits);

        // Another connection on the file sees what this one holds: the marks and the record of the line waiting.
        using var disk = new SqlitePreferenceStore(m_play.Host.Preferences.Path);
        var saved = m_play.Host.Preferences.Keys.Where(k => k.StartsWith("reader_read_", StringComparison.Ordinal) || k.Contains("Record", StringComparison.Ordinal)).ToList();
        Assert.Contains(saved, k => k.StartsWith("reader_read_", StringComparison.Ordinal));
        Assert.Contains(saved, k => k.EndsWith("_Chapter_Record", StringComparison.Ordinal));
        Assert.All(saved, k => Assert.Equal(m_play.Host.Preferences.GetString(k), disk.GetString(k)));
    }
}
