using System.Diagnostics;
using Microsoft.Data.Sqlite;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Model;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// What reading a line costs the store: its read mark and the chapter record, saved in one synced commit that the
/// store's writer makes while the reader goes on, and that is on the disk before the next line shows.
/// </summary>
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

    [Fact]
    public void A_line_whose_commit_is_held_up_keeps_the_next_line_waiting_until_it_is_on_the_disk()
    {
        Settings.Current = Settings.Load(null, ["--RecordKey", "TestRecordKey016", "--RecordIV", "TestRecordIV0016"], out _);
        m_drive.Enter("QuietLine");
        m_drive.Until(() => ReaderDrive.AtLine, "the first line");
        var store = m_play.Host.Preferences;
        store.WaitForSaves();
        // At each line shown: when, and whether the disk holds what the store held then (the lines before it).
        var shown = new List<(long At, string Differs)>();
        UIBookGameWindow.ItemShown += (_, _) => shown.Add((Stopwatch.GetTimestamp(), DiskDiffers(store)));

        // Another connection holds the file's write lock: the next line's commit waits for it.
        using var holder = new SqliteConnection($"Data Source={store.Path};Pooling=False");
        holder.Open();
        using (var begin = holder.CreateCommand())
        {
            begin.CommandText = "BEGIN IMMEDIATE;";
            begin.ExecuteNonQuery();
        }

        m_drive.Press(Key.Enter);
        m_drive.Until(() => shown.Count > 0 && ReaderDrive.AtLine, "the second line");
        var before = shown.Count;
        var releasedAt = 0L;
        var release = new Thread(() =>
        {
            Thread.Sleep(400);
            releasedAt = Stopwatch.GetTimestamp();
            using var commit = holder.CreateCommand();
            commit.CommandText = "COMMIT;";
            commit.ExecuteNonQuery();
        });
        release.Start();
        m_drive.Press(Key.Enter);
        m_drive.Until(() => shown.Count > before, "the third line");
        release.Join();
        m_drive.ReadLines(3);

        Assert.True(shown[before].At > releasedAt, "the third line showed before the second line's commit could be made");
        Assert.True(shown.Count >= 5, $"only {shown.Count} lines were shown");
        Assert.All(shown, s => Assert.Equal("", s.Differs));
    }

    /// <summary>The progress keys whose value on the disk is not the one the store holds; empty when the disk has them all.</summary>
    private static string DiskDiffers(SqlitePreferenceStore store)
    {
        using var disk = new SqliteConnection($"Data Source={store.Path};Mode=ReadOnly;Pooling=False");
        disk.Open();
        using var read = disk.CreateCommand();
        read.CommandText = "SELECT key, value FROM prefs WHERE key LIKE 'reader_read_%' OR key LIKE '%Record%';";
        var onDisk = new Dictionary<string, string>(StringComparer.Ordinal);
        using (var rows = read.ExecuteReader())
        {
            while (rows.Read())
            {
                onDisk[rows.GetString(0)] = rows.GetValue(1).ToString() ?? "";
            }
        }

        var held = store.Keys.Where(k => k.StartsWith("reader_read_", StringComparison.Ordinal) || k.Contains("Record", StringComparison.Ordinal));
        return string.Join(", ", held.Union(onDisk.Keys).Where(k => !onDisk.TryGetValue(k, out var v) || v != store.GetString(k)));
    }
}
