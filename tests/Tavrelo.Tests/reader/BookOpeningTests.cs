/*
 * Checks what BookReaderMgr knows once a book is open: roles, main character, resource lookups,
 * items, avatar parts and chapter scripts. TidePackage writes a small book as tab-separated
 * tables, and Open creates a reader and opens a book on it, which reads them. The package must
 * therefore exist before Open is called and last until the assertions are done. Readers are
 * gathered in m_objects and destroyed after each test. Where errors matter, an ErrorLog is set up
 * before the reader so that it sees the opening too.
 */
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Tests.Config;

namespace Tavrelo.Tests.Reader;

public sealed class BookOpeningTests : IDisposable
{
    private readonly List<GameObject> m_objects = [];

    // The reader registers itself; later tests (the grammar reads it) must not see a stale book.
    public void Dispose() => m_objects.ForEach(GameObject.DestroyImmediate);

    /// <summary>
    /// ChapterCount is 2 although the package has a script for chapter 1 only; the missing-script
    /// test relies on that.
    /// </summary>
    private static readonly ConfigBookData Tide = new() { id = 7, ResourceName = "tide", ShortName = "TD", ChapterCount = 2 };

    /// <summary>
    /// The rows are uneven on purpose: names with spaces around them or in capitals, "Night" twice
    /// in different case, and "0" beside "00" as item resources. The paths mix "books/tide" and
    /// "Books/Tide", so the tests also rely on file lookup ignoring case. Changing a row here
    /// affects several tests.
    /// </summary>
    private static TempPackage TidePackage() => new(
        ("books/tide/config/role.txt", "id\tname\tresName\tbook\n1\t Mia \tmia\ttide\n2\tLeo\tleo\ttide\n3\tANN\tann\ttide\n"),
        ("books/tide/config/item.txt", "id\tname\tresName\tbook\n1\tcharm\t0\ttide\n2\tKey\tkey_gold\ttide\n3\tcoin\t00\ttide\n"),
        ("books/tide/config/bg.txt", "id\tname\tresName\tbook\n1\tNight\tbg_night\ttide\n2\tmia\tbg_mia\ttide\n3\tnight\tbg_other\ttide\n"),
        ("books/tide/config/music.txt", "id\tname\tresName\tbook\n1\tTheme\ttheme\ttide\n"),
        ("books/tide/config/avatar.txt", "id\tname\tpartId\tavatarName\tavatarNo\tcost\nl\tMia\t3\tRedDress\t4\t20\n"),
        ("books/tide/config/avatar_en.txt", "id\tname\tpartID\tposition\n1\treddress\t9\t8\n2\tcap\t2\t6\n"),
        ("books/tide/config/ui_res.txt", "id\ttype\tlistRes\n1\tphone\ta|b\n"),
        ("books/tide/config/book_res_list.txt", "id\tChapter\tResType\tFileName\n1\t1\tScene\tBooks/tide/bg/bg_night.jpg\n"),
        ("books/common/config/roleReload.txt", "[Mia]\n1\t0\t0\t0\t0\t0\t0\t2\n[end]\n"),
        ("Books/Tide/script/chapter(1).txt", "Mia: hello\n"));

    /// <summary>
    /// The object goes on the list before OpenBook runs, so it is destroyed even if opening throws.
    /// A test may call this more than once, and each call makes a new engine and reader.
    /// </summary>
    private BookReaderMgr Open(ConfigBookData book)
    {
        _ = new Engine(new ManualClock());
        var go = new GameObject("BookReader");
        m_objects.Add(go);
        var reader = go.AddComponent<BookReaderMgr>();
        reader.OpenBook(book);
        return reader;
    }

    [Fact]
    public void Opening_a_book_builds_the_role_list_and_the_main_character()
    {
        using var package = TidePackage();
        var reader = Open(Tide);

        Assert.Same(reader, BookReaderMgr.Get());
        // Roles come first in table order, trimmed and in lower case, followed by the fixed names
        // for unknown speakers.
        Assert.Equal(["mia", "leo", "ann", "???", "unknown", "housekeeper", "..."], reader.GetRoleList());
        // The main character keeps the list's spacing; the role list is trimmed.
        Assert.Equal(" mia ", reader.GetMainPlayer());
        Assert.Equal(["???", "unknown", "housekeeper", "..."], reader.GetUnknownRoleList());
        // The rows themselves keep the text as written; only the lists built from them are
        // changed.
        Assert.Equal([" Mia ", "Leo", "ANN"], reader.configResList.OfKind(EResSubDir.role).Select(r => r.sourceName));
        Assert.Equal("TD", reader.bookNameShorts);
        // The 2 is the last column of row 1 under [Mia] in roleReload.txt, found here by the
        // lower-case name.
        Assert.Equal(2, reader.configClothList.FindCloth("mia", 1)?.acc_glasses);
        // The cell "a|b" is split at the bar into two values.
        Assert.Equal(["a", "b"], reader.configUIItemDic.Find("phone")!.listRes.variables.Select(v => v.strValue));
        Assert.Equal(EStoryResType.Scene, reader.configChapterResList.Find(1)?.ResType);
    }

    [Fact]
    public void A_books_record_entry_opens_through_its_table_row()
    {
        using var package = TidePackage();
        using var log = new ErrorLog();
        // Opening another book first makes the change visible: the name has to go from "none" to
        // "tide".
        var reader = Open(new ConfigBookData { ResourceName = "none" });
        reader.OpenBook(new Tavrelo.State.BookData { m_ConfigBookData = Tide });
        Assert.Equal("tide", reader.bookName);
        Assert.Equal(7, reader.book?.GetId());
        Assert.Empty(log.Errors);

        var orphan = Open(new ConfigBookData { ResourceName = "none" });
        // A record without a table row logs one error and leaves the book that was already open in
        // place.
        orphan.OpenBook(new Tavrelo.State.BookData());
        Assert.Single(log.Errors);
        Assert.Equal("none", orphan.bookName);
    }

    [Theory]
    [InlineData("Unknown", true)]
    [InlineData("???", true)]
    [InlineData("HOUSEKEEPER", true)]
    [InlineData("leo", false)]
    [InlineData("", false)]
    public void Unknown_speakers_are_recognised_in_any_case(string name, bool expected)
    {
        using var package = TidePackage();
        Assert.Equal(expected, Open(Tide).IsUnknownPlayer(name));
    }

    [Fact]
    public void The_main_character_can_change_to_a_name_written_in_any_case()
    {
        using var package = TidePackage();
        var reader = Open(new ConfigBookData { ResourceName = "tide" });
        // The name is passed with its spaces because that is how the main character is stored
        // after opening.
        reader.RemoveMainPlayer(" mia ");
        reader.AddMainPlayer("Leo");
        // The name comes back as it was added, while IsMainPlayer compares without regard to case.
        Assert.Equal("Leo", reader.GetMainPlayer());
        Assert.True(reader.IsMainPlayer("LEO"));
        reader.RemoveMainPlayer("Leo");
        Assert.Equal("", reader.GetMainPlayer());
        Assert.False(reader.IsMainPlayer("leo"));
    }

    /// <summary>
    /// "Night" and "night" differ only in case, and the first row wins for either spelling, giving
    /// bg_night. "theme" is a music row, so asking for it as a video finds nothing. The role row is
    /// written " Mia " with spaces, and the plain "mia" does not find it.
    /// </summary>
    [Theory]
    [InlineData(EResSubDir.bg, "NIGHT", "Books/tide/bg/bg_night", "Night")]
    [InlineData(EResSubDir.bg, "night", "Books/tide/bg/bg_night", "Night")]
    [InlineData(EResSubDir.bg, "Mia", "Books/tide/bg/bg_mia", "mia")]
    [InlineData(EResSubDir.role, "mia", null, null)]
    [InlineData(EResSubDir.music, "theme", "Books/tide/music/theme", "Theme")]
    [InlineData(EResSubDir.item, "key", "Books/tide/item/key_gold", "Key")]
    [InlineData(EResSubDir.video, "theme", null, null)]
    public void Short_names_are_found_by_kind_whatever_their_case(EResSubDir kind, string name, string? path, string? written)
    {
        using var package = TidePackage();
        var row = Open(Tide).configResList.FindRes(kind, name);
        // The path is Books, the book, the kind and the resource name, without an extension. When
        // no row is found, both values are null.
        Assert.Equal(path, row?.LocalPath());
        Assert.Equal(written, row?.sourceName);
    }

    /// <summary>
    /// The resource must be the text "0" exactly: charm matches, while coin with "00" does not,
    /// though both would be zero as numbers. "mia" is a background and a role, not an item, and an
    /// unknown name gives false.
    /// </summary>
    [Theory]
    [InlineData("charm", true)]
    [InlineData("CHARM", true)]
    [InlineData("key", false)]
    [InlineData("coin", false)]
    [InlineData("mia", false)]
    [InlineData("nothing", false)]
    public void Only_an_item_whose_resource_is_0_is_a_property(string name, bool expected)
    {
        using var package = TidePackage();
        Assert.Equal(expected, Open(Tide).ItemIsProperty(name));
    }

    /// <summary>
    /// For mia the row in avatar.txt wins, and its columns map in an unexpected way: the part ID 4
    /// comes from avatarNo and the position 3 from partId. Leo has no row there, so avatar_en.txt
    /// answers with 9 and 8. A piece in neither table gives 0 for both.
    /// </summary>
    [Theory]
    [InlineData("mia", "reddress", 4, 3)]
    [InlineData("leo", "RedDress", 9, 8)]
    [InlineData("mia", "cap", 2, 6)]
    [InlineData("mia", "scarf", 0, 0)]
    public void Avatar_queries_prefer_the_character_table(string role, string piece, int partId, int position)
    {
        using var package = TidePackage();
        var reader = Open(Tide);
        Assert.Equal((partId, position), (reader.GetAvatarConfigPartID(role, piece), reader.GetAvatarConfigPosition(role, piece)));
        Assert.True(reader.IsOldStoryBook());
    }

    [Fact]
    public void A_book_without_tables_opens_with_only_the_unknown_speakers()
    {
        using var package = TidePackage();
        using var log = new ErrorLog();
        // The package holds only tide, so no table is found for this book. Missing tables are
        // accepted without an error, and the lists fall back to the unknown speakers.
        var reader = Open(new ConfigBookData { ResourceName = "nosuchbook" });
        Assert.Equal(BookReaderMgr.UnknownRoleNames, reader.GetRoleList());
        Assert.Equal("", reader.GetMainPlayer());
        Assert.False(reader.IsOldStoryBook());
        Assert.Empty(log.Errors);
    }

    [Fact]
    public void Chapter_scripts_come_from_the_package_and_a_missing_one_is_logged()
    {
        using var package = TidePackage();
        using var log = new ErrorLog();
        var reader = Open(Tide);

        Assert.True(reader.LoadChapterScript(1, out var text));
        Assert.Equal("Mia: hello\n", text);
        // A missing script gives false and an empty string, not null.
        Assert.False(reader.LoadChapterScript(2, out var missing));
        Assert.Equal("", missing);

        reader.LoadChapter(2);
        // The chapter index moves to 2 even though its script could not be loaded.
        Assert.Equal(2, reader.GetCurChapterIndex());
        // Chapter 2 was asked for twice, by LoadChapterScript and by LoadChapter, yet only one
        // error may appear.
        Assert.Equal(["加载章节脚本信息失败 章节Index=2"], log.Errors);
    }
}
