using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Bench;

/// <summary>
/// Saving the chapter record at every line shown, after a chapter of <see cref="Lines"/> lines shaped like the
/// generated one: five roles, a counter raised and a choice picked every <see cref="LinesPerChoice"/> lines, each
/// pick kept in the record's picks.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(RunStrategy.Monitoring, iterationCount: 15, invocationCount: Stretches)]
public class SaveBenchmarks
{
    public const int LinesPerChoice = 22;
    private const int Stretches = 16;
    private const int BookId = 7;

    private string m_dir = "";
    private IPreferenceStore m_store = null!;
    private StoryDataMgr m_data = null!;
    private ChapterReadMarks m_marks = null!;

    [Params(1_000, 10_000, 100_000)]
    public int Lines { get; set; }

    /// <summary>"sqlite": the durable store the game uses; "memory": the work of the save itself, without the disk.</summary>
    [Params("sqlite", "memory")]
    public string Store { get; set; } = "sqlite";

    [GlobalSetup]
    public void Setup()
    {
        Log.MinimumLevel = LogLevel.Error;
        Settings.Current = Settings.Load(null, ["--RecordKey", "TavreloRecordKey", "--RecordIV", "TavreloRecordIV0"], out _);
        m_dir = Path.Combine(Path.GetTempPath(), "tavrelo-save-bench-" + Environment.ProcessId);
        Directory.CreateDirectory(m_dir);
        m_store = Store == "memory" ? new MemoryPreferenceStore() : new SqlitePreferenceStore(Path.Combine(m_dir, SqlitePreferenceStore.DefaultFileName));
        Prefs.Store = m_store;
    }

    /// <summary>The state after <see cref="Lines"/> lines, saved once: each iteration starts from the same length.</summary>
    [IterationSetup]
    public void ReadToLines()
    {
        m_data = new StoryDataMgr { sceneName = "kitchen", chapter = 1, pickList = [] };
        foreach (var role in new[] { "anna", "ben", "mary", "leo", "zoe" })
        {
            m_data.GetRole(role);
        }

        m_data.GetRole("anna").SetItem("necklace", 1);
        for (var line = 0; line < Lines; line += LinesPerChoice)
        {
            Pick();
        }

        m_data.cmdIndex = m_data.cmdRunCount = Lines;
        BookGameRecord.SaveChapterRecord(BookId, m_data);
        Prefs.DeleteKey(string.Create(System.Globalization.CultureInfo.InvariantCulture, $"reader_read_{BookId}_0"));
        m_marks = new ChapterReadMarks(BookId, 0);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Prefs.Store = new MemoryPreferenceStore();
        m_store.Dispose();
        Directory.Delete(m_dir, recursive: true);
    }

    /// <summary>One stretch between choices: the pick and its save, then a save at every line shown.</summary>
    [Benchmark(OperationsPerInvoke = LinesPerChoice)]
    public int SaveAtEveryLine()
    {
        Pick();
        BookGameRecord.SaveChapterRecord(BookId, m_data);
        for (var i = 1; i < LinesPerChoice; i++)
        {
            m_data.cmdIndex++;
            m_data.cmdRunCount++;
            BookGameRecord.SaveChapterRecord(BookId, m_data);
        }

        return m_data.cmdIndex;
    }

    /// <summary>The same stretch with each line's read mark too, written apart from the record: two synced commits a line.</summary>
    [Benchmark(OperationsPerInvoke = LinesPerChoice)]
    public int SaveLineAndMarkApart()
    {
        Pick();
        BookGameRecord.SaveChapterRecord(BookId, m_data);
        for (var i = 1; i < LinesPerChoice; i++)
        {
            m_data.cmdIndex++;
            m_data.cmdRunCount++;
            m_marks.Mark(m_data.cmdIndex);
            BookGameRecord.SaveChapterRecord(BookId, m_data);
        }

        return m_data.cmdIndex;
    }

    /// <summary>The same, as the reader saves a line shown: the mark and the record in one batch, one synced commit.</summary>
    [Benchmark(OperationsPerInvoke = LinesPerChoice)]
    public int SaveLineAndMarkBatched()
    {
        Pick();
        BookGameRecord.SaveChapterRecord(BookId, m_data);
        for (var i = 1; i < LinesPerChoice; i++)
        {
            m_data.cmdIndex++;
            m_data.cmdRunCount++;
            using (Prefs.Batch())
            {
                m_marks.Mark(m_data.cmdIndex);
                BookGameRecord.SaveChapterRecord(BookId, m_data);
            }
        }

        return m_data.cmdIndex;
    }

    /// <summary>
    /// The same, as the reader saves a line shown now: it waits for the line before's commit, then hands the
    /// batch to the store's writer. Back to back this is the durable throughput, bounded by the disk's sync.
    /// </summary>
    [Benchmark(OperationsPerInvoke = LinesPerChoice)]
    public int SaveLineAndMarkInBackground()
    {
        Pick();
        BookGameRecord.SaveChapterRecord(BookId, m_data);
        for (var i = 1; i < LinesPerChoice; i++)
        {
            m_data.cmdIndex++;
            m_data.cmdRunCount++;
            Prefs.WaitForSaves();
            using (Prefs.BackgroundBatch())
            {
                m_marks.Mark(m_data.cmdIndex);
                BookGameRecord.SaveChapterRecord(BookId, m_data);
            }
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
