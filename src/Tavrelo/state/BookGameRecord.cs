using Tavrelo.Platform;

namespace Tavrelo.State;

/// <summary>
/// The two story-state records of a book: the book record (the state when the current chapter began)
/// and the chapter record (the live state of the chapter being read).
/// </summary>
public static class BookGameRecord
{
    /// <summary>The book open in the reading scene; the reader sets it when it opens a book.</summary>
    public static Func<BookData?> OpenBook
    {
        get => RunState.OpenBook;
        set => RunState.OpenBook = value;
    }

    /// <summary>The reader's current story state.</summary>
    public static Func<StoryDataMgr?> OpenStoryData
    {
        get => RunState.OpenStoryData;
        set => RunState.OpenStoryData = value;
    }

    public static string BookRecordKey(int bookId) => $"Book_{bookId}_Record";

    public static string ChapterRecordKey(int bookId) => $"Book_{bookId}_Chapter_Record";

    public static StoryDataMgr? GetBookRecord(int bookId) => Read(BookRecordKey(bookId), "GetBookRecord error=");

    public static void SaveBookRecord(int bookId, StoryDataMgr data) =>
        ITool.SaveLocalRecord(BookRecordKey(bookId), StateJson.ToJson(data));

    /// <summary>The chapter record with the tail of its latest lines, when one extends it.</summary>
    public static StoryDataMgr? GetChapterRecord(int bookId)
    {
        var key = ChapterRecordKey(bookId);
        var data = Read(key, "GetChapterRecord error=");
        if (data != null)
        {
            ChapterRecordWriter.ApplyTail(key, data);
        }

        return data;
    }

    /// <summary>Saved at every line shown: what the line did not change is not written again.</summary>
    public static void SaveChapterRecord(int bookId, StoryDataMgr data) => ChapterRecordWriter.Save(ChapterRecordKey(bookId), data);

    public static StoryDataMgr? GetBookRecord(BookData book) => GetBookRecord(book.GetId());

    public static void SaveBookRecord(BookData book, StoryDataMgr data) => SaveBookRecord(book.GetId(), data);

    public static StoryDataMgr? GetChapterRecord(BookData book) => GetChapterRecord(book.GetId());

    /// <summary>Saves the reader's current story state as the chapter record of the book it has open.</summary>
    public static void SaveChapterRecord()
    {
        var book = OpenBook();
        var data = OpenStoryData();
        if (book == null || data == null)
        {
            Log.Warning("SaveChapterRecord: no book is open");
            return;
        }

        SaveChapterRecord(book.GetId(), data);
    }

    public static void DelBookRecord(BookData book) => DelBookRecord(book.GetId());

    public static void DelChapterRecord(BookData book) => DelChapterRecord(book.GetId());

    public static void DelBookRecord(int bookId)
    {
        DeleteIfPresent(BookRecordKey(bookId));
        DelChapterRecord(bookId);
    }

    public static void DelChapterRecord(int bookId)
    {
        DeleteIfPresent(ChapterRecordKey(bookId));
        DeleteIfPresent(ChapterRecordWriter.TailKey(ChapterRecordKey(bookId)));
    }

    /// <summary>
    /// The state a chapter starts from, <paramref name="chapter"/> counted from 1: the chapter record when it
    /// belongs to that chapter; else, after the first chapter, the book record from its beginning; else a new state.
    /// </summary>
    public static StoryDataMgr ChooseChapterStart(int bookId, int chapter)
    {
        var data = GetChapterRecord(bookId);
        if (data == null || data.chapter != chapter)
        {
            return StartOfChapter(bookId, chapter);
        }

        data.chapter = chapter;
        return data;
    }

    /// <summary>
    /// The state a chapter begins from, <paramref name="chapter"/> counted from 1: after the first chapter the book
    /// record at its first command, else a new state.
    /// </summary>
    public static StoryDataMgr StartOfChapter(int bookId, int chapter)
    {
        var data = chapter > 1 ? GetBookRecord(bookId) : null;
        if (data != null)
        {
            data.cmdIndex = 0;
            data.cmdRunCount = 0;
        }

        data ??= new StoryDataMgr();
        data.chapter = chapter;
        data.pickList = [];
        return data;
    }

    /// <summary>Moving on from a finished chapter: its live state becomes the book record, when it reads.</summary>
    public static void CarryChapterIntoBook(int bookId)
    {
        var data = GetChapterRecord(bookId);
        if (data != null)
        {
            SaveBookRecord(bookId, data);
        }
    }

    private static StoryDataMgr? Read(string key, string errorText)
    {
        var text = ITool.GetLocalRecord(key);
        if (string.IsNullOrEmpty(text))
        {
            return null;
        }

        try
        {
            return StateJson.ReadStoryData(text);
        }
        catch (Exception ex)
        {
            Log.Info(errorText + ex);
            ITool.KeepUnreadable(key);
            return null;
        }
    }

    private static void DeleteIfPresent(string key)
    {
        if (Prefs.HasKey(key))
        {
            Prefs.DeleteKey(key);
        }
    }

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public Func<BookData?> OpenBook = () => null;
        public Func<StoryDataMgr?> OpenStoryData = () => null;
    }
}
