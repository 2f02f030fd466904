/*
 * Checks the list of resource files: how a path becomes a lookup key and a class, how the list is
 * loaded, merged and saved, and how entries are queried and removed. Entries live in two places
 * that must agree, a flat list in order of arrival and a folder tree searched by key. Load
 * remembers its path, which Save and RemoveBookRes then write to, so a test that saves calls Load
 * first even when there is no file yet. Files are written in a temporary folder made for each
 * test.
 */
using Tavrelo.Resources;
using Tavrelo.Tests.Config;
using FileSystemInfo = Tavrelo.Resources.FileSystemInfo;

namespace Tavrelo.Tests.Resources;

public sealed class FileListTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("tavrelo-filelist-").FullName;

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    /// <summary>
    /// Stands in for real deletion and notes the names it is given, so the test can see which files
    /// would go without having them on disk.
    /// </summary>
    private sealed class RecordingRemover : IFileRemover
    {
        public List<string> Removed { get; } = [];

        public void Remove(string fileName) => Removed.Add(fileName);
    }

    /// <summary>
    /// A key is the path in lower case, with hyphens turned into slashes and the extension cut off.
    /// So my-book splits into book my with subfolder book, a.b.mp3 loses just its last part, and
    /// face.jpg.jpg loses both copies. The background's type and name keep their letter case and
    /// are empty when the file name has no such parts.
    /// </summary>
    [Theory]
    [InlineData("Books/Tide/bg/Bg_Night_Sea.jpg", "books/tide/bg/bg_night_sea", "tide", "bg", "Night", "Sea")]
    [InlineData("books/my-book/bg/x.jpg", "books/my/book/bg/x", "my", "book", "", "")]
    [InlineData("Books/Tide/music/a.b.mp3", "books/tide/music/a.b", "tide", "music", "", "")]
    [InlineData("Books/Tide/icon/face.jpg.jpg", "books/tide/icon/face", "tide", "icon", "", "")]
    public void Book_files_are_keyed_and_classified(string name, string key, string book, string subDir, string bgType, string bgName)
    {
        var info = new FileSystemInfo { fileName = name };
        info.Init();
        Assert.Equal(key, info.fileNameNoExt);
        Assert.True(info.IsBook());
        Assert.False(info.IsSystem());
        Assert.Equal((book, subDir, bgType, bgName), (info.bookInfo!.bookName, info.bookInfo.bookSubDir, info.bookInfo.GetBgType(), info.bookInfo.GetBgName()));
    }

    /// <summary>
    /// A file lying directly in a book's folder, such as its cover, counts as a system file and not
    /// as a book file. A name that ends in a dot has no extension to cut, so the dot stays in the
    /// key.
    /// </summary>
    [Theory]
    [InlineData("books/Tide/cover.jpg", "books/tide/cover", false, false, true)]
    [InlineData("menu-start.assetbundle", "menu/start", false, false, true)]
    [InlineData("AssetBundle", "assetbundle", false, false, true)]
    [InlineData("StoryEditor/role", "storyeditor/role", false, true, false)]
    [InlineData("StoryEditor/outfits/NS_Mia_01_thumb.png", "storyeditor/outfits/ns_mia_01_thumb", true, true, false)]
    [InlineData("readme.", "readme.", false, false, true)]
    public void Other_files_are_keyed_and_classified(string name, string key, bool thumb, bool editor, bool system)
    {
        var info = new FileSystemInfo { fileName = name };
        info.Init();
        // The last value is IsBook, which is false for all the rows.
        Assert.Equal((key, thumb, editor, system, false), (info.fileNameNoExt, info.isThumb, info.IsStoryEditor(), info.IsSystem(), info.IsBook()));
    }

    [Fact]
    public void Story_editor_names_give_the_book_short_name_and_role_when_present()
    {
        var list = new FileList();
        var full = list.Add("StoryEditor/outfits/NS_Mia_01.png", 1, "", 0);
        // With no file name after the subfolder there is nothing to split, so the short name and
        // role stay null rather than empty.
        var bare = list.Add("StoryEditor/role", 1, "", 0);
        Assert.Equal(("outfits", "ns", "mia"), (full.storyEditorInfo!.subDir, full.storyEditorInfo.bookShortName, full.storyEditorInfo.roleName));
        Assert.Equal(["NS", "Mia", "01"], full.storyEditorInfo.fileNameTokens);
        Assert.Equal(("role", null, null), (bare.storyEditorInfo!.subDir, bare.storyEditorInfo.bookShortName, bare.storyEditorInfo.roleName));

        // The role comes from the lower-case key and is compared exactly.
        var found = new List<FileSystemInfo>();
        list.CollectEditorRoleOutfitRes("Mia", found);
        Assert.Empty(found);
        list.CollectEditorRoleOutfitRes("mia", found);
        // The collecting methods append to the list they are given and do not clear it, which is
        // why the earlier result is still in front.
        list.CollectEditorRoleRes(found);
        Assert.Equal([full, bare], found);
    }

    [Fact]
    public void Loading_merges_rows_by_name_and_the_tree_holds_the_last_of_equal_keys()
    {
        // The columns stand in another order than Save uses, so they have to be found by the
        // header. Spaces around a number are trimmed, the unreadable size x becomes 0, and the
        // line without tabs is skipped.
        const string text =
            "Size\tFile\tLastWriteTime\tMd5\n" +
            " 10 \tBooks/Tide/bg/a.jpg\t5\tAA\n" +
            "x\tBooks/Tide/bg/a.png\t\tBB\n" +
            "broken line\n" +
            "30\tBooks/Tide/music/Theme.mp3\t7\tCC\n";
        var list = new FileList();
        list.Load("remote", text);
        // Loading the same text again must update the entries by name; appending would give six
        // instead of three.
        list.Load("remote", text);

        Assert.Equal(["Books/Tide/bg/a.jpg", "Books/Tide/bg/a.png", "Books/Tide/music/Theme.mp3"], list.GetFileList().Select(f => f.fileName));
        Assert.Equal((10, 5, "AA"), (list.mFileList[0].size, list.mFileList[0].lastWriteTime, list.mFileList[0].md5));
        Assert.Equal(0, list.mFileList[1].size);
        // a.jpg and a.png share one key, so the tree holds the later one, BB, while the flat list
        // keeps both. The lookup ignores letter case but expects a key without extension; a folder
        // or a path below a file gives null.
        Assert.Equal("BB", list.FindInfo("BOOKS/tide/bg/A")?.md5);
        Assert.Equal("CC", list.FindInfo("books/tide/music/theme")?.md5);
        Assert.Null(list.FindInfo("books/tide/music/theme.mp3"));
        Assert.Null(list.FindInfo("books/tide"));
        Assert.Null(list.FindInfo("books/tide/bg/a/b"));

        // An update keeps the entry's place; a new name goes to the end.
        list.Add("Books/Tide/bg/a.jpg", 11, "DD", 6);
        list.Add("Books/Tide/bg/b.jpg", 1, "EE", 6);
        Assert.Equal(["a.jpg", "a.png", "Theme.mp3", "b.jpg"], list.mFileList.Select(f => Path.GetFileName(f.fileName)));
        // Updating a.jpg makes it the latest entry for the shared key, so the lookup now gives DD
        // in place of BB.
        Assert.Equal("DD", list.FindInfo("books/tide/bg/a")?.md5);
    }

    [Fact]
    public void Save_writes_the_header_and_one_line_per_entry_and_reloads_to_the_same_list()
    {
        var path = Path.Combine(m_dir, "ResourcesDisk", "LocalFileSystem.txt");
        var list = new FileList();
        // Neither the file nor its folder exists yet. Load gives an empty list and keeps the path,
        // and Save creates the folder.
        list.Load(path);
        Assert.Empty(list.mFileList);
        list.Save();
        Assert.Equal("File\tSize\tMd5\tLastWriteTime\n", File.ReadAllText(path));

        list.Add("Books/Tide/bg/Night.jpg", 1234, "0123456789ABCDEF0123456789ABCDEF", 1700000000);
        // An empty checksum and a negative time are edge values that must survive: the empty
        // column keeps its tab, so the columns after it do not shift.
        list.Add("system/menu.png", 5, "", -1);
        list.Save();
        var text = File.ReadAllText(path);
        Assert.Equal(
            "File\tSize\tMd5\tLastWriteTime\n" +
            "Books/Tide/bg/Night.jpg\t1234\t0123456789ABCDEF0123456789ABCDEF\t1700000000\n" +
            "system/menu.png\t5\t\t-1\n",
            text);
        // 0xEF is the first byte of a UTF-8 byte order mark. With a mark the file would not start
        // with the header's first letter.
        Assert.NotEqual(0xEF, File.ReadAllBytes(path)[0]);

        var again = new FileList();
        again.Load(path);
        Assert.Equal(list.mFileList.Select(f => (f.fileName, f.size, f.md5, f.lastWriteTime)), again.mFileList.Select(f => (f.fileName, f.size, f.md5, f.lastWriteTime)));
    }

    [Fact]
    public void A_failed_save_is_logged_and_the_list_is_kept()
    {
        // A plain file at the place of the parent folder makes the save fail, since no folder can
        // be created there.
        File.WriteAllText(Path.Combine(m_dir, "blocker"), "a file where a folder should be");
        using var log = new ErrorLog();
        var list = new FileList();
        list.Load(Path.Combine(m_dir, "blocker", "FileSystem.txt"));
        list.Add("a.png", 1, "", 0);
        list.Save();
        // Just one error may appear for the whole sequence, and Save must report the failure
        // through the log, not by throwing.
        Assert.Single(log.Errors);
        Assert.Single(list.mFileList);
    }

    [Fact]
    public void Collecting_queries_and_book_folders()
    {
        var list = new FileList();
        foreach (var name in new[] { "Books/Tide/bg/a.jpg", "books/tide/role/r.png", "Books/Moon/bg/m.jpg", "Books/Moon/cover.jpg", "system/x.png", "StoryEditor/role/NS_Mia.png" })
        {
            list.Add(name, 1, "", 0);
        }

        // Turns a query that fills a list into one that returns it, starting from an empty list
        // each time so that results do not mix.
        List<FileSystemInfo> Collect(Action<List<FileSystemInfo>> query)
        {
            var r = new List<FileSystemInfo>();
            query(r);
            return r;
        }

        // Book and subfolder are matched without regard to letter case here, unlike the book
        // folder lookup below, which expects the lower-case key.
        Assert.Equal(["Books/Tide/bg/a.jpg"], Collect(r => list.CollectBookRes("TIDE", "BG", r)).Select(f => f.fileName));
        Assert.Equal(["Books/Tide/bg/a.jpg", "Books/Moon/bg/m.jpg"], Collect(list.CollectEditorBgRes).Select(f => f.fileName));
        Assert.Equal(["Books/Moon/cover.jpg", "system/x.png"], Collect(list.CollectSystemRes).Select(f => f.fileName));

        var books = new List<string>();
        list.CollectBookList(books);
        // Books/Tide and books/tide fall together under one key, and the books come in the order
        // they were first seen.
        Assert.Equal(["tide", "moon"], books);
        Assert.Equal(["tide", "moon"], list.GetAllBookDir().Keys);
        Assert.NotNull(list.FindBookDir("moon"));
        Assert.Null(list.FindBookDir("Moon"));
        Assert.Empty(new FileList().GetAllBookDir());
    }

    [Fact]
    public void Removing_a_book_deletes_all_but_its_cover_and_saves()
    {
        var path = Path.Combine(m_dir, "LocalFileSystem.txt");
        var list = new FileList();
        // The file does not exist; this call just gives the list the path that the removal will
        // save to.
        list.Load(path);
        foreach (var name in new[] { "Books/Tide/bg/a.jpg", "Books/Tide/cover/c.jpg", "Books/Tide/cover.png", "Books/Tide/notes.txt", "Books/Tide/role/x/y.png", "Books/Moon/bg/m.jpg" })
        {
            list.Add(name, 1, "", 0);
        }

        var remover = new RecordingRemover();
        list.RemoveBookRes(remover, "tide");
        // An unknown book must pass without removing anything or throwing.
        list.RemoveBookRes(remover, "nosuchbook");

        // The names are sorted before comparing because the order of deletion is not promised. The
        // remover gets them in their original spelling, not as keys.
        Assert.Equal(["Books/Tide/bg/a.jpg", "Books/Tide/notes.txt", "Books/Tide/role/x/y.png"], remover.Removed.Order(StringComparer.Ordinal));
        Assert.Equal(["Books/Tide/cover/c.jpg", "Books/Tide/cover.png", "Books/Moon/bg/m.jpg"], list.mFileList.Select(f => f.fileName));
        Assert.Null(list.FindInfo("books/tide/bg/a"));
        Assert.Null(list.FindInfo("books/tide/notes"));
        Assert.NotNull(list.FindInfo("books/tide/cover/c"));
        Assert.NotNull(list.FindInfo("books/tide/cover"));
        // Folders that held the deleted files are gone from the tree too, and the cover folder
        // alone is left.
        Assert.Equal(["cover"], list.FindBookDir("tide")!.dirList.Keys);

        // The test has not called Save, so finding three entries on disk shows that the removal
        // wrote the list itself.
        var saved = new FileList();
        saved.Load(path);
        Assert.Equal(3, saved.mFileList.Count);

        // A removed name can be added again.
        list.Add("Books/Tide/bg/a.jpg", 2, "", 0);
        Assert.Equal(2, list.FindInfo("books/tide/bg/a")?.size);
    }

    [Fact]
    public void Removing_an_unknown_folder_entry_is_logged()
    {
        using var log = new ErrorLog();
        var root = new FileListDir();
        // Adding the file creates the folders a and b on the way, with c as the entry's key inside
        // b.
        root.AddFile("a/b/c", new FileSystemInfo());
        // The folder is looked up by its name. A name that is not there is logged and changes
        // nothing, while removing a takes everything below it along.
        root.RemoveDirEntry(new FileListDir { dirName = "zz" });
        root.RemoveDirEntry(root.dirList["a"]);
        Assert.Equal(["dir not exist in dirList:zz"], log.Errors);
        Assert.Empty(root.dirList);
    }
}
