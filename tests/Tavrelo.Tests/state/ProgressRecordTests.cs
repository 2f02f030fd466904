/*
 * Exercises the chapter and book records of BookGameRecord: which one a chapter start takes, how a
 * finished chapter moves into the book record, and what deletes, saves and killed processes leave
 * behind. Each test first builds a StateStore, which replaces the process-wide Prefs.Store and
 * Settings.Current that the later calls use. Tests that take a StoreRun save, call Reload and then
 * read, so their Reopened run sees only what the file holds. The two kill tests let a child
 * process write the SQLite file and compare the result with StorySaves.After, which rebuilds the
 * expected state from a line number.
 */
using System.Globalization;
using Tavrelo.Platform;
using Tavrelo.State;
using Tavrelo.Testing;
using Tavrelo.Tests.TestSupport;

namespace Tavrelo.Tests.State;

[Long]
public sealed class ProgressRecordTests
{
    private const int Book = 3;

    /// <summary>
    /// Puts the record's origin into sceneName, so the loaded state itself tells which record it
    /// came from. The item under Anna gives the state one role, which sets it apart from a fresh
    /// state with none.
    /// </summary>
    private static StoryDataMgr Marked(string source, int chapter, int cmdIndex)
    {
        var data = new StoryDataMgr { sceneName = source, chapter = chapter, cmdIndex = cmdIndex };
        data.GetRole("Anna").SetItem(source + " item", 1);
        return data;
    }

    public static TheoryData<StoreRun, int?, bool, int, string, int> ChapterStarts()
    {
        // chapter record's chapter (null: none), book record present, chapter to read -> state taken, cmdIndex
        var cases = new TheoryData<StoreRun, int?, bool, int, string, int>();
        foreach (var run in new[] { StoreRun.Direct, StoreRun.Reopened })
        {
            cases.Add(run, null, false, 1, "", 0);          // a book never opened starts empty
            cases.Add(run, 1, true, 1, "chapter", 40);      // the chapter being read resumes
            cases.Add(run, null, true, 1, "", 0);           // chapter 1 never takes the book record
            cases.Add(run, 3, true, 4, "book", 0);          // an earlier chapter's live state is never resumed
            cases.Add(run, 3, true, 3, "chapter", 40);
            // Chapter 2's live state is not taken for chapter 3, and without a book record the
            // start is empty.
            cases.Add(run, 2, false, 3, "", 0);
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(ChapterStarts))]
    public void A_chapter_starts_from_its_own_record_else_the_book_record_else_fresh(
        StoreRun run, int? chapterRecord, bool bookRecord, int chapter, string taken, int cmdIndex)
    {
        using var store = new StateStore(run);
        if (chapterRecord is int c)
        {
            BookGameRecord.SaveChapterRecord(Book, Marked("chapter", c, 40));
        }

        if (bookRecord)
        {
            // The book record sits one chapter back at cmdIndex 12. For chapter 4 it is saved as
            // (book, 3, 12) and the expected start is (book, 4, 0), so its decisions are kept
            // while its position is replaced.
            BookGameRecord.SaveBookRecord(Book, Marked("book", chapter - 1, 12));
        }

        store.Reload();
        var data = BookGameRecord.ChooseChapterStart(Book, chapter);

        Assert.Equal((taken, chapter, cmdIndex), (data.sceneName, data.chapter, data.cmdIndex));
        Assert.Equal(taken == "" ? 0 : 1, data.roleList.Count);
    }

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void What_a_finished_chapter_decided_carries_into_the_next(StoreRun run)
    {
        using var store = new StateStore(run);
        var books = new BookDataManager();
        var book = books.GetBook(Book);
        var reading = BookGameRecord.ChooseChapterStart(Book, 2);
        // SaveChapterRecord without arguments finds its book and state through these two static
        // hooks. They outlive the test, so the finally block must set them back to returning null,
        // or later tests would see an open book.
        BookGameRecord.OpenBook = () => book;
        BookGameRecord.OpenStoryData = () => reading;
        try
        {
            reading.GetRole("Anna").SetItem("Key", 1);
            reading.SetChoiceRecord("door", "b");
            reading.cmdIndex = 88;
            BookGameRecord.SaveChapterRecord();
        }
        finally
        {
            BookGameRecord.OpenBook = () => null;
            BookGameRecord.OpenStoryData = () => null;
        }

        store.Reload();
        BookGameRecord.CarryChapterIntoBook(Book);
        var next = BookGameRecord.ChooseChapterStart(Book, 3);

        // The copy is exact, with chapter 2 and cmdIndex 88 included. The step to chapter 3 at
        // cmdIndex 0 appears only in the state that ChooseChapterStart returns.
        Assert.Equal(StateJson.ToJson(BookGameRecord.GetChapterRecord(Book)!), StateJson.ToJson(BookGameRecord.GetBookRecord(Book)!));
        Assert.Equal((3, 0), (next.chapter, next.cmdIndex));
        Assert.True(next.FindRole("anna")!.IsItemGained("key"));
        Assert.Equal("b", next.GetChoiceOption("door"));
    }

    [Fact]
    public void An_unreadable_chapter_record_leaves_the_book_record_as_it_was()
    {
        using var store = new StateStore(StoreRun.Direct);
        BookGameRecord.SaveBookRecord(Book, Marked("book", 1, 5));
        var before = Prefs.GetString(BookGameRecord.BookRecordKey(Book));
        // The percent sign is not a base64 character, so this record cannot be decoded, and there
        // is nothing to carry over.
        Prefs.SetString(BookGameRecord.ChapterRecordKey(Book), "AES=%%");

        BookGameRecord.CarryChapterIntoBook(Book);

        Assert.Equal(before, Prefs.GetString(BookGameRecord.BookRecordKey(Book)));
    }

    [Fact]
    public void Deleting_the_book_records_works_with_either_record_missing()
    {
        using var store = new StateStore(StoreRun.Direct);
        BookGameRecord.SaveChapterRecord(Book, Marked("chapter", 1, 3));
        BookGameRecord.SaveChapterRecord(Book + 1, Marked("chapter", 1, 3));

        // Only a chapter record exists here, and the empty store at the end shows that this call
        // removes it too. The second call then runs with both records missing.
        BookGameRecord.DelBookRecord(Book);
        BookGameRecord.DelBookRecord(Book);
        BookGameRecord.DelChapterRecord(Book + 1);

        Assert.Empty(Prefs.Store.Keys);
    }

    [Fact]
    public void Saving_with_no_book_open_writes_nothing()
    {
        using var store = new StateStore(StoreRun.Direct);

        BookGameRecord.SaveChapterRecord();

        Assert.Empty(Prefs.Store.Keys);
        Assert.Equal(["SaveChapterRecord: no book is open"], store.LogTexts(LogLevel.Warning));
    }

    [Fact]
    public void A_chapter_record_saved_after_every_line_survives_a_killed_reader_whole()
    {
        using var store = new StateStore(StoreRun.Reopened);
        var path = ((SqlitePreferenceStore)Prefs.Store).Path;
        // The child process is about to write this file, so the parent closes its own store first.
        Prefs.Store.Dispose();
        // The fixed seed repeats the same targets and delays on every execution; where exactly the
        // kill lands still depends on timing.
        var random = new Random(4243);
        for (var run = 0; run < 20; run++)
        {
            // All rounds share one file, so each later child starts on what the previous kill
            // left. The key and IV are passed on so that the parent can decrypt what the child
            // saved.
            using var child = ChildProcess.Start("story-saves", path, "100000", StateStore.Key, StateStore.IV);
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            var target = $"saved {random.Next(1, 40)}";
            // Reads up to the target line. A null means the child's output has ended, which also
            // stops the loop.
            while (child.StandardOutput.ReadLine() is { } line && line != target)
            {
            }

            Thread.Sleep(random.Next(0, 30));
            child.Kill();
            child.WaitForExit();
            // Every whole line the child printed before it died reports a save that had returned.
            var reported = child.StandardOutput.ReadToEnd().Split('\n')[..^1].Prepend(target).ToList();
            // Splitting leaves the text after the last line break as the final element, empty or
            // cut off by the kill, and [..^1] drops it. The target was already consumed, so it
            // goes in front: after "saved 12", the rest "saved 13\nsaved 14\nsav" gives 14.
            var lastSaved = int.Parse(reported[^1]["saved ".Length..], CultureInfo.InvariantCulture);

            // The using on the assignment closes this store when the block ends, before the next
            // child opens the file.
            using (Prefs.Store = new SqlitePreferenceStore(path))
            {
                var back = BookGameRecord.GetChapterRecord(Book);
                Assert.NotNull(back);
                // The save in flight when the kill came may or may not have landed; nothing else may differ.
                Assert.InRange(back.cmdIndex, lastSaved, lastSaved + 1);
                Assert.Equal(StateJson.ToJson(StorySaves.After(back.cmdIndex)), StateJson.ToJson(back));
            }
        }

        Assert.Empty(store.LogTexts(LogLevel.Error));
        // Prefs.Store still points at a store that is already disposed, and StateStore.Dispose
        // will dispose whatever is there, so a live one takes its place.
        Prefs.Store = new MemoryPreferenceStore();
    }

    [Fact]
    public void A_reader_killed_right_after_a_line_showed_resumes_at_that_line_or_the_one_before()
    {
        using var store = new StateStore(StoreRun.Reopened);
        var path = ((SqlitePreferenceStore)Prefs.Store).Path;
        Prefs.Store.Dispose();
        var random = new Random(1224);
        for (var run = 0; run < 20; run++)
        {
            using var child = ChildProcess.Start("line-saves", path, "100000", StateStore.Key, StateStore.IV);
            Assert.Equal("ready", child.StandardOutput.ReadLine());
            var target = $"shown {random.Next(1, 40)}";
            while (child.StandardOutput.ReadLine() is { } line && line != target)
            {
            }

            // At once (the line's commit is still out) or a little later.
            if (run % 2 == 1)
            {
                // Odd rounds wait up to 29 ms, which lets the pending commit land or further lines
                // appear; even rounds kill at once.
                Thread.Sleep(random.Next(0, 30));
            }

            child.Kill();
            child.WaitForExit();
            var shown = child.StandardOutput.ReadToEnd().Split('\n')[..^1].Prepend(target).ToList();
            var lastShown = int.Parse(shown[^1]["shown ".Length..], CultureInfo.InvariantCulture);

            using (Prefs.Store = new SqlitePreferenceStore(path))
            {
                var back = BookGameRecord.GetChapterRecord(Book);
                Assert.NotNull(back);
                // The last line shown may not have reached the disk; the one before it had, before it showed.
                Assert.InRange(back.cmdIndex, lastShown - 1, lastShown);
                Assert.Equal(StateJson.ToJson(StorySaves.After(back.cmdIndex)), StateJson.ToJson(back));
                // The read mark must have survived together with the position, or the reader would
                // resume on a line that counts as unread.
                Assert.True(new ChapterReadMarks(Book, 0).Contains(back.cmdIndex), $"line {back.cmdIndex} is not marked read");
            }
        }

        Assert.Empty(store.LogTexts(LogLevel.Error));
        Prefs.Store = new MemoryPreferenceStore();
    }
}
