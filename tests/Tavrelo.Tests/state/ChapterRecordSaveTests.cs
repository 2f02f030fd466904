/*
 * Checks that the chapter record can be saved at every line without rewriting the whole document
 * each time, and still reads back complete. A save writes either the document under its key or the
 * later changes under the tail key; GetChapterRecord puts the two together. The tests drive this
 * through Read, which changes a StoryDataMgr as one line would, and
 * BookGameRecord.SaveChapterRecord, then compare JSON texts. They also cover when a tail must be
 * ignored: after another writer replaced the document, after a fresh start, when it is damaged,
 * and after a deletion.
 */
using System.Reflection;
using Tavrelo.Platform;
using Tavrelo.State;
using Tavrelo.Testing;

namespace Tavrelo.Tests.State;

/// <summary>The chapter record saved at every line: a whole document under its key, the lines since in a tail beside it.</summary>
[Long]
public sealed class ChapterRecordSaveTests
{
    private const int Book = 3;
    private static readonly string s_key = BookGameRecord.ChapterRecordKey(Book);
    private static readonly string s_tailKey = ChapterRecordWriter.TailKey(s_key);

    /// <summary>Line <paramref name="line"/> of a chapter with a pick every 9 lines, an item every 4 and a scene every 50.</summary>
    /// <summary>A chapter read from its start through <paramref name="lines"/> lines, its record saved at each.</summary>
    private static StoryDataMgr SavedThrough(int lines)
    {
        var data = new StoryDataMgr { chapter = 1, pickList = [] };
        for (var line = 1; line <= lines; line++)
        {
            Read(data, line);
            BookGameRecord.SaveChapterRecord(Book, data);
        }

        return data;
    }

    private static void Read(StoryDataMgr data, int line)
    {
        data.cmdIndex = line;
        data.cmdRunCount = line + 2;
        if (line % 9 == 0)
        {
            var option = line % 2 == 0 ? "a" : "b";
            data.SetChoiceRecord("option_" + line % 4, option);
            data.NotePick("option_" + line % 4, option);
        }

        if (line % 4 == 0)
        {
            var anna = data.GetRole("Anna");
            anna.SetItem("coin", anna.ItemCount("coin") + 1);
        }

        if (line % 50 == 0)
        {
            data.sceneName = "bg/scene" + line;
        }
    }

    public static TheoryData<StoreRun, int> Lengths()
    {
        // picks made before: none, a short record; 2,000, a record long enough that a pick waits for a whole save.
        var cases = new TheoryData<StoreRun, int>();
        foreach (var run in new[] { StoreRun.Direct, StoreRun.Reopened })
        {
            cases.Add(run, 0);
            cases.Add(run, 2000);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(Lengths))]
    public void Every_save_reads_back_whole_and_the_key_alone_holds_a_document_saved_not_long_before(StoreRun run, int picksBefore)
    {
        using var store = new StateStore(run);
        var data = new StoryDataMgr { chapter = 2, pickList = [] };
        // Repeating one pick makes the pick list long while the choice stays a single entry, so
        // the record grows through its picks alone.
        for (var i = 0; i < picksBefore; i++)
        {
            data.SetChoiceRecord("option_early", "a");
            data.NotePick("option_early", "a");
        }

        var saved = new List<string>();
        var wholeSaves = 0;
        for (var line = 1; line <= 300; line++)
        {
            Read(data, line);
            BookGameRecord.SaveChapterRecord(Book, data);
            saved.Add(StateJson.ToJson(data));
            // The reload now and then makes sure that saving goes on correctly from what is
            // stored, with a tail already lying beside the document.
            if (line % 50 == 0)
            {
                store.Reload();
            }

            Assert.Equal(saved[^1], StateJson.ToJson(BookGameRecord.GetChapterRecord(Book)!));

            // What a build without tails reads: the very text of a document this one saved, not long before.
            var whole = ITool.GetLocalRecord(s_key)!;
            // The key holding exactly the newest text means that this save wrote the whole
            // document; otherwise the newest state is the document plus its tail.
            wholeSaves += whole == saved[^1] ? 1 : 0;
            var back = saved.LastIndexOf(whole);
            // The document under the key may trail the newest state by at most WholeEvery - 1
            // saves. That bounds how much is lost to a reader that knows nothing of tails.
            Assert.InRange(back, saved.Count - ChapterRecordWriter.WholeEvery, saved.Count - 1);
            if (picksBefore == 0)
            {
                // A short record takes every pick into the key at once.
                Assert.Equal(data.pickList.Count, StateJson.ReadStoryData(whole).pickList!.Count);
            }
        }

        // The short record: a whole save at each pick (one in 9 lines) and at least one in 64; the long one fewer.
        var expected = picksBefore == 0 ? (300 / 9, 300 / 9 + 300 / ChapterRecordWriter.WholeEvery + 1) : (300 / ChapterRecordWriter.WholeEvery, 300 / 9 - 1);
        // With 300 lines there are 33 picks. The short record must have at least 33 whole saves,
        // plus a few for the regular interval. The long one may have at most 32, so at least one
        // pick must have gone without a whole save of its own.
        Assert.InRange(wholeSaves, expected.Item1, expected.Item2);
        Assert.True(Prefs.HasKey(s_tailKey));
    }

    [Fact]
    public void Every_save_is_one_write_of_the_store_made_before_it_returns()
    {
        using var store = new StateStore(StoreRun.Direct);
        // Wraps the store that StateStore has set up, so reads and writes still reach it while the
        // keys written are noted.
        var writes = new WriteLog(Prefs.Store);
        Prefs.Store = writes;
        var data = new StoryDataMgr { chapter = 1, pickList = [] };
        for (var line = 1; line <= 300; line++)
        {
            Read(data, line);
            // One write per save means there is no moment at which a document and its tail are
            // half updated. A save that wrote both keys would make the count run ahead of the line
            // number.
            BookGameRecord.SaveChapterRecord(Book, data);
            // The store's every write is synced: what a save wrote is on the disk before the next line is shown.
            Assert.Equal(line, writes.Written.Count);
            Assert.Contains(writes.Written[^1], new[] { s_key, s_tailKey });
        }
    }

    /// <summary>The keys written, in order.</summary>
    private sealed class WriteLog(IPreferenceStore inner) : IPreferenceStore
    {
        public List<string> Written { get; } = [];
        public IReadOnlyList<string> Keys => inner.Keys;
        public bool HasKey(string key) => inner.HasKey(key);
        public int GetInt(string key, int defaultValue = 0) => inner.GetInt(key, defaultValue);
        public string GetString(string key, string defaultValue = "") => inner.GetString(key, defaultValue);
        public void SetInt(string key, int value) => inner.SetInt(key, value);

        /// <summary>
        /// Only string writes are noted, before being passed on. SetInt and DeleteKey go straight
        /// through and do not add to Written.
        /// </summary>
        public void SetString(string key, string value)
        {
            Written.Add(key);
            inner.SetString(key, value);
        }

        public void DeleteKey(string key) => inner.DeleteKey(key);
        public void Dispose() => inner.Dispose();
    }

    [Fact]
    public void A_tail_carries_every_member_but_the_choices_and_picks()
    {
        using var store = new StateStore(StoreRun.Direct);
        // The fields are found by reflection, so a public field added to StoryDataMgr is tested
        // without touching this method. Choices and picks are left out because the tail is not
        // expected to carry them.
        var fields = typeof(StoryDataMgr).GetFields(BindingFlags.Public | BindingFlags.Instance)
            .Where(f => f.Name is not (nameof(StoryDataMgr.m_dicChoice) or nameof(StoryDataMgr.pickList)));
        foreach (var field in fields)
        {
            var data = new StoryDataMgr { chapter = 1, pickList = [] };
            data.SetChoiceRecord("option_door", "a");
            BookGameRecord.SaveChapterRecord(Book, data);
            var whole = Prefs.GetString(s_key);

            field.SetValue(data, Changed(field));
            BookGameRecord.SaveChapterRecord(Book, data);

            // The unchanged key shows that the altered field went into the tail. The next check
            // shows that reading brings it back; without both, a field could be lost until the
            // next whole save.
            Assert.Equal(whole, Prefs.GetString(s_key));
            Assert.Equal(StateJson.ToJson(data), StateJson.ToJson(BookGameRecord.GetChapterRecord(Book)!));
        }
    }

    [Fact]
    public void A_tail_is_stored_as_the_compact_document_of_what_it_carries_names_and_quotes_as_written()
    {
        using var store = new StateStore(StoreRun.Direct);
        // The texts here and below hold Chinese letters, quotes, angle brackets and a control
        // character, which are the places where JSON writers differ in what they escape.
        var data = new StoryDataMgr { chapter = 1, pickList = [], sceneName = "厨房 \"back\" <door>" };
        data.SetChoiceRecord("option_door", "a");
        BookGameRecord.SaveChapterRecord(Book, data);
        data.GetRole("安娜").SetItem("项链\u0001", 1);
        data.cmdIndex = 9;
        BookGameRecord.SaveChapterRecord(Book, data);

        var stored = ITool.GetLocalRecord(s_tailKey)!;
        var tail = StateJson.ReadTail(stored);
        // Reading the tail and writing it again must give the same text, so the stored form has no
        // extra spacing or different escaping. The check on the name then shows that Chinese
        // letters are stored as they are.
        Assert.Equal(System.Text.Encoding.UTF8.GetString(StateJson.ToUtf8(tail)), stored);
        Assert.Contains("安娜", stored, StringComparison.Ordinal);
        Assert.Equal(StateJson.ToJson(data), StateJson.ToJson(BookGameRecord.GetChapterRecord(Book)!));
    }

    /// <summary>
    /// Gives each field type a value that differs from what a new StoryDataMgr is expected to hold.
    /// A field of a type not listed throws, so it fails the test instead of passing unexamined.
    /// </summary>
    private static object Changed(FieldInfo field) => field.FieldType switch
    {
        var t when t == typeof(int) => 77,
        var t when t == typeof(string) => "changed " + field.Name,
        var t when t == typeof(List<DataStoryRole>) => new List<DataStoryRole> { new() { roleName = "Zed", nickName = "Z" } },
        var t when t == typeof(Dictionary<EAvatar, List<int>>) => new Dictionary<EAvatar, List<int>> { [EAvatar.hair] = [3] },
        var t when t == typeof(Dictionary<ECollectType, List<string?>>) => new Dictionary<ECollectType, List<string?>> { [ECollectType.Journal] = ["page"] },
        _ => throw new InvalidOperationException($"a new member {field.Name}: a tail must carry it, or a whole save must write it"),
    };

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void A_document_another_build_wrote_over_a_tail_reads_as_it_wrote_it(StoreRun run)
    {
        using var store = new StateStore(run);
        var data = SavedThrough(8);

        Assert.True(Prefs.HasKey(s_tailKey));
        // A build without tails resumed at line 3 and saved its own line there.
        var other = new StoryDataMgr { chapter = 1, pickList = [] };
        for (var line = 1; line <= 3; line++)
        {
            Read(other, line);
        }

        // Read only ever picks "a" or "b", so this choice makes the other document different from
        // anything saved through the lines above.
        other.SetChoiceRecord("option_0", "c");
        ITool.SaveLocalRecord(s_key, StateJson.ToJson(other));
        store.Reload();
        Assert.Equal(StateJson.ToJson(other), StateJson.ToJson(BookGameRecord.GetChapterRecord(Book)!));

        // This build's next save finds the key changed under it and writes the whole document again.
        Read(data, 9);
        BookGameRecord.SaveChapterRecord(Book, data);
        Assert.Equal(StateJson.ToJson(data), ITool.GetLocalRecord(s_key));
        Assert.Equal(StateJson.ToJson(data), StateJson.ToJson(BookGameRecord.GetChapterRecord(Book)!));
    }

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void A_whole_save_the_same_as_an_earlier_one_is_not_extended_by_that_ones_old_tail(StoreRun run)
    {
        using var store = new StateStore(run);
        var data = SavedThrough(8);

        Assert.True(Prefs.HasKey(s_tailKey));
        // The chapter read again from its start, in a new state: its first line's document is the very one saved first.
        var again = new StoryDataMgr { chapter = 1, pickList = [] };
        Read(again, 1);
        BookGameRecord.SaveChapterRecord(Book, again);
        store.Reload();
        Assert.Equal(StateJson.ToJson(again), StateJson.ToJson(BookGameRecord.GetChapterRecord(Book)!));
    }

    [Fact]
    public void A_tail_that_does_not_read_leaves_the_whole_record_standing()
    {
        using var store = new StateStore(StoreRun.Direct);
        var data = new StoryDataMgr { chapter = 1, cmdIndex = 4 };
        BookGameRecord.SaveChapterRecord(Book, data);
        var whole = StateJson.ToJson(data);
        // The JSON breaks off after its first name. The whole document must still be returned, and
        // the trouble is logged as information naming the tail key, not thrown.
        ITool.SaveLocalRecord(s_tailKey, "{\"of\":");

        Assert.Equal(whole, StateJson.ToJson(BookGameRecord.GetChapterRecord(Book)!));
        Assert.Contains(store.LogTexts(LogLevel.Info), t => t.Contains(s_tailKey, StringComparison.Ordinal));
    }

    public static TheoryData<string> Deletions() => new("chapter", "book");

    [Theory]
    [MemberData(nameof(Deletions))]
    public void Deleting_the_chapter_record_takes_its_tail_and_the_next_save_starts_a_whole_one(string deleted)
    {
        using var store = new StateStore(StoreRun.Direct);
        var data = SavedThrough(5);

        if (deleted == "chapter")
        {
            BookGameRecord.DelChapterRecord(Book);
        }
        else
        {
            BookGameRecord.DelBookRecord(Book);
        }

        // An empty store shows that document and tail are both gone. Deleting the book record has
        // to take the chapter record along with it.
        Assert.Empty(Prefs.Store.Keys);
        Assert.Null(BookGameRecord.GetChapterRecord(Book));
        Read(data, 6);
        BookGameRecord.SaveChapterRecord(Book, data);
        Assert.Equal(StateJson.ToJson(data), ITool.GetLocalRecord(s_key));
    }
}
