/*
 * Checks how a user's progress through the books is loaded, changed, reset and stored. StartRun
 * prepares the shared user, then builds a BookDataManager over a two-book table; tests change
 * books through it and compare what is stored, mostly by building a second manager after
 * store.Reload(). The user singleton and the Prefs store are global, so a StateStore has to be
 * opened before StartRun or any save. The chapter and book records kept by BookGameRecord are
 * checked alongside, because resets delete some of them and leave others.
 */
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Tests.State;

public sealed class BookDataTests
{
    private const string UniqueId = "170000000087654321";

    /// <summary>
    /// The order of the keys is part of the check: 9 comes first because it is loaded from the
    /// record, then 3 and 5 are added in table order. Item names carry the chapter number, which is
    /// the index plus one, so index 2 gives "3_c1_b".
    /// </summary>
    private const string BooksJson =
        """{"BookDatas":{"9":{"m_iChapterIndex":4,"m_iChapterState":2,"m_buyItems":null}""" +
        ""","3":{"m_iChapterIndex":2,"m_iChapterState":1,"m_buyItems":["3_c1_b","3_c2_a"]}""" +
        ""","5":{"m_iChapterIndex":0,"m_iChapterState":0,"m_buyItems":null}}}""";

    private static ConfigBookDataList Table() => new()
    {
        mValues =
        {
            new ConfigBookData { id = 3, ResourceName = "Alpha", ChapterCount = 5 },
            new ConfigBookData { id = 5, ResourceName = "beta", ChapterCount = 3 },
        },
    };

    /// <summary>A loaded user whose unique id names the books record, as at start-up.</summary>
    private static BookDataManager StartRun(int tickets = 2)
    {
        // The key of the books record ends in this unique id, so the id has to be set before Init
        // looks the record up. The ticket count is overwritten and saved on each call, which
        // matters to a test that wants to read tickets back.
        var user = UserDataManager.Instance.m_UserData;
        user.m_iId = 12345678;
        user.m_sUniqueId = UniqueId;
        user.m_Moneys[MoneyType.Ticket] = tickets;
        UserDataManager.Instance.SaveUserData();
        var books = new BookDataManager();
        books.Init(Table());
        return books;
    }

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void The_books_record_is_compact_keyed_by_id_and_keeps_books_the_table_lost(StoreRun run)
    {
        using var store = new StateStore(run);
        // Book 9 is in the record but no longer in the table.
        ITool.SaveLocalRecord("_BookDatas_" + UniqueId, """{"BookDatas":{"9":{"m_iChapterIndex":4,"m_iChapterState":2,"m_old":1}}}""");
        // The member m_old is not expected in BooksJson, so a member the book class does not know
        // is dropped when the record is written again.
        var books = StartRun();
        // No SaveReadBooks call comes before the reload, so the second run sees the index, the
        // state and both items only if adding the items has already stored the book. That is why
        // the plain field assignments come first.
        books.GetBook(3).m_iChapterIndex = 2;
        books.GetBook(3).m_iChapterState = 1;
        books.GetBook(3).AddPayOption("c1_b");
        books.GetBook(3).AddPayOption("c2_a");

        Assert.Equal(BooksJson, StateJson.ToJson(books));
        store.Reload();
        var again = StartRun();
        Assert.Equal(BooksJson, StateJson.ToJson(again));
        Assert.Equal([9, 3, 5], again.BookDatas.Keys);
        Assert.Null(again.GetBook(9).m_ConfigBookData);
        Assert.Equal(9, again.GetBook(9).GetId());
        Assert.Equal("Alpha", again.GetBook(3).m_ConfigBookData?.ResourceName);
        // Books 9 and 3 have been entered and count as read; book 5, still at index 0 and state 0,
        // does not.
        Assert.Equal(2, again.GetReadCount());
    }

    [Fact]
    public void Books_are_found_by_exact_folder_name_and_unknown_ids_get_rowless_entries()
    {
        using var store = new StateStore(StoreRun.Direct);
        var books = StartRun();

        // The name must match ResourceName in case as well, and an empty name finds nothing
        // instead of the first book.
        Assert.Same(books.GetBook(3), books.GetBookByName("Alpha"));
        Assert.Null(books.GetBookByName("alpha"));
        Assert.Null(books.GetBookByName(""));
        // Asking for an id that neither the table nor the record holds adds an entry with no table
        // row. It starts at index 0 and state 0, so it leaves the read count at 0.
        var added = books.GetBook(42);
        Assert.Null(added.m_ConfigBookData);
        Assert.Equal(42, added.GetId());
        Assert.Equal((0, 0, null), (added.m_iChapterIndex, added.m_iChapterState, added.m_buyItems));
        Assert.Equal(0, books.GetReadCount());
    }

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void A_purchase_belongs_to_its_chapter_number_and_is_kept_once(StoreRun run)
    {
        using var store = new StateStore(run);
        var book = StartRun().GetBook(3);
        // Asking before anything was bought must cope with the null item list and must not create
        // one.
        Assert.False(book.IsPayOption("c1_b"));
        Assert.Null(book.m_buyItems);

        // At index 0 the item is stored as "1_c1_b", and adding it again changes nothing. At index
        // 1 the same option becomes "2_c1_b", a separate purchase.
        book.AddPayOption("c1_b");
        book.AddPayOption("c1_b");
        book.m_iChapterIndex = 1;
        Assert.False(book.IsPayOption("c1_b"));
        book.AddPayOption("c1_b");

        store.Reload();
        var again = StartRun().GetBook(3);
        Assert.Equal(["1_c1_b", "2_c1_b"], again.m_buyItems!);
        // The reloaded book stands at index 1, so "2_c1_b" answers the question. Moving on to
        // index 2 asks for "3_c1_b", which was not bought.
        Assert.True(again.IsPayOption("c1_b"));
        Assert.False(again.IsPayOption("c1_a"));
        again.m_iChapterIndex = 2;
        Assert.False(again.IsPayOption("c1_b"));
    }

    public static TheoryData<StoreRun, int, int, int, int, int, bool> ChapterResets()
    {
        // chapter index, state, tickets -> state after, tickets after, chapter record deleted
        var cases = new TheoryData<StoreRun, int, int, int, int, int, bool>();
        // In the rows that reset, the state becomes 3, and a state of 3 beforehand makes a further
        // reset do nothing. A refused reset leaves state, tickets and chapter record exactly as
        // they were.
        foreach (var run in new[] { StoreRun.Direct, StoreRun.Reopened })
        {
            cases.Add(run, 0, 1, 0, 3, 0, true);    // the first chapter resets free
            cases.Add(run, 2, 2, 1, 3, 0, true);    // later chapters cost a ticket
            cases.Add(run, 2, 1, 0, 1, 0, false);   // without a ticket nothing happens
            cases.Add(run, 2, 0, 5, 0, 5, false);   // not entered
            cases.Add(run, 1, 3, 5, 3, 5, false);   // already reset
        }

        return cases;
    }

    [Theory]
    [MemberData(nameof(ChapterResets))]
    public void A_chapter_reset_drops_only_the_live_record(StoreRun run, int index, int state, int tickets, int stateAfter, int ticketsAfter, bool deleted)
    {
        using var store = new StateStore(run);
        var books = StartRun(tickets);
        var book = books.GetBook(3);
        book.m_iChapterIndex = index;
        book.m_iChapterState = state;
        // The index and state were assigned directly to the fields, so they need this explicit
        // save to be in the store, even in the cases where the reset changes nothing.
        books.SaveReadBooks();
        BookGameRecord.SaveBookRecord(3, new StoryDataMgr { chapter = index + 1 });
        BookGameRecord.SaveChapterRecord(3, new StoryDataMgr { chapter = index + 1, cmdIndex = 30 });

        books.ResetChapter(3);
        store.Reload();
        // The tickets are loaded from the store so that the saved count is checked, not the one in
        // memory. StartRun cannot be used for this second read, because it would save 2 tickets
        // over what the reset left.
        UserDataManager.Instance.LoadUserData();

        Assert.Equal(ticketsAfter, UserDataManager.Instance.m_UserData.GetTicket());
        var again = new BookDataManager();
        again.Init(Table());
        Assert.Equal((index, stateAfter), (again.GetBook(3).m_iChapterIndex, again.GetBook(3).m_iChapterState));
        Assert.Equal(deleted, BookGameRecord.GetChapterRecord(3) == null);
        // The book record stays in every case, whether or not the chapter record was deleted:
        // index 2 still gives chapter 3.
        Assert.Equal(index + 1, BookGameRecord.GetBookRecord(3)?.chapter);
    }

    [Theory]
    [MemberData(nameof(StateStore.Runs), MemberType = typeof(StateStore))]
    public void A_book_reset_goes_back_to_an_unentered_first_chapter_without_records(StoreRun run)
    {
        using var store = new StateStore(run);
        var books = StartRun();
        books.GetBook(3).m_iChapterIndex = 3;
        books.GetBook(3).m_iChapterState = 2;
        books.GetBook(3).AddPayOption("c1_a");
        BookGameRecord.SaveBookRecord(3, new StoryDataMgr { chapter = 4 });
        BookGameRecord.SaveChapterRecord(3, new StoryDataMgr { chapter = 4 });
        BookGameRecord.SaveChapterRecord(5, new StoryDataMgr { chapter = 1 });

        books.ResetBook(3);
        // Resetting a book nobody has must not add an entry for it, which the check on key 77
        // confirms after the reload.
        books.ResetBook(77);
        store.Reload();

        var again = StartRun();
        Assert.Equal((0, 0), (again.GetBook(3).m_iChapterIndex, again.GetBook(3).m_iChapterState));
        // Purchases outlive a book reset. This one was made at index 3, so it keeps the name
        // "4_c1_a" although the book is back at index 0.
        Assert.Equal(["4_c1_a"], again.GetBook(3).m_buyItems!);
        Assert.False(again.BookDatas.ContainsKey(77));
        Assert.False(Prefs.HasKey(BookGameRecord.BookRecordKey(3)));
        Assert.False(Prefs.HasKey(BookGameRecord.ChapterRecordKey(3)));
        // Only the records of book 3 go; the chapter record of book 5 must still read.
        Assert.NotNull(BookGameRecord.GetChapterRecord(5));
    }

    [Theory]
    [InlineData("")]
    [InlineData("AES=%%")]
    [InlineData("""{"BookDatas":null}""")]
    [InlineData("""{"BookDatas":{"3":null}}""")]
    public void An_absent_or_hollow_books_record_gives_fresh_entries_for_the_table(string stored)
    {
        using var store = new StateStore(StoreRun.Direct);
        // The text goes in through Prefs directly, because ITool.SaveLocalRecord would encrypt it
        // and the damaged value would never be read as such.
        Prefs.SetString("_BookDatas_" + UniqueId, stored);

        var books = StartRun();

        Assert.Equal([3, 5], books.BookDatas.Keys.Order());
        Assert.All(books.BookDatas.Values, b => Assert.Equal((0, 0), (b.m_iChapterIndex, b.m_iChapterState)));
        // Only a value that is there and does not read is logged, and kept under the backup key.
        var unreadable = stored.StartsWith(ITool.AesPrefix, StringComparison.Ordinal);
        Assert.Equal(unreadable, store.LogTexts(LogLevel.Error).Any());
        Assert.Equal(unreadable ? stored : "", Prefs.GetString("_BookDatas_" + UniqueId + ITool.UnreadableSuffix));
    }
}
