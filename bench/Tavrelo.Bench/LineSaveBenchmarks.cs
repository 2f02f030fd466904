using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Bench;

/// <summary>
/// What a line's save costs the reader's thread at reading pace, on the durable store, after a chapter of
/// <see cref="Lines"/> lines: one line per invocation, the line before's commit finished before it (as it is
/// between taps). "synced" commits on the reader's thread, as before; "background" hands the commit to the
/// store's writer. A pick every <see cref="SaveBenchmarks.LinesPerChoice"/> lines, as in <see cref="SaveBenchmarks"/>.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, warmupCount: 30 * SaveBenchmarks.LinesPerChoice, iterationCount: 20 * SaveBenchmarks.LinesPerChoice, invocationCount: 1)]
public class LineSaveBenchmarks
{
    private const int BookId = 7;

    private string m_dir = "";
    private SqlitePreferenceStore m_store = null!;
    private StoryDataMgr m_data = null!;
    private ChapterReadMarks m_marks = null!;

    [Params(1_000, 100_000)]
    public int Lines { get; set; }

    [Params("synced", "background")]
    public string Commit { get; set; } = "background";

    [GlobalSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Error;
        Settings.Current = Settings.Load(null, ["--RecordKey", "TavreloRecordKey", "--RecordIV", "TavreloRecordIV0"], out _);
        m_dir = Path.Combine(Path.GetTempPath(), "tavrelo-line-save-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(m_dir);
        m_store = new SqlitePreferenceStore(Path.Combine(m_dir, SqlitePreferenceStore.DefaultFileName));
        Prefs.Store = m_store;
        m_data = new StoryDataMgr { sceneName = "kitchen", chapter = 1, pickList = [] };
        foreach (var role in new[] { "anna", "ben", "mary", "leo", "zoe" })
        {
            m_data.GetRole(role);
        }

        m_data.GetRole("anna").SetItem("necklace", 1);
        for (var line = 0; line < Lines; line += SaveBenchmarks.LinesPerChoice)
        {
            Pick();
        }

        m_data.cmdIndex = m_data.cmdRunCount = Lines;
        BookGameRecord.SaveChapterRecord(BookId, m_data);
        // Every line before read straight through, as the reader who got here marked them.
        Prefs.SetString(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"reader_read_{BookId}_0"), string.Create(System.Globalization.CultureInfo.InvariantCulture, $"0-{Lines}"));
        m_marks = new ChapterReadMarks(BookId, 0);
    }

    /// <summary>Between taps: the line before's commit has long finished.</summary>
    [IterationSetup]
    public void BetweenTaps() => m_store.WaitForSaves();

    [GlobalCleanup]
    public void Cleanup()
    {
        Prefs.Store = new MemoryPreferenceStore();
        m_store.Dispose();
        Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>One line shown: the wait for the line before, then its read mark and the chapter record in one batch.</summary>
    [Benchmark]
    public int SaveOneLine()
    {
        m_data.cmdIndex++;
        m_data.cmdRunCount++;
        if (m_data.cmdIndex % SaveBenchmarks.LinesPerChoice == 0)
        {
            Pick();
        }

        Prefs.WaitForSaves();
        using (Commit == "background" ? Prefs.BackgroundBatch() : Prefs.Batch())
        {
            m_marks.Mark(m_data.cmdIndex);
            BookGameRecord.SaveChapterRecord(BookId, m_data);
        }

        return m_data.cmdIndex;
    }

    private void Pick()
    {
        var anna = m_data.GetRole("anna");
        anna.SetProp("charm", anna.GetProp("charm") + 1);
        var option = anna.GetProp("charm") % 3 == 0 ? "a" : "c";
        m_data.SetChoiceRecord("option_breakfast", option);
        m_data.NotePick("option_breakfast", option);
    }
}
