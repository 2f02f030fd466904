/*
 * Writes the files that a check of the book "tide" reads, so that a test can start from a book
 * with nothing to report and then spoil one file. The three-argument Write does the work for both
 * the fixture and the tests.
 */
namespace Tavrelo.Cli.Tests;

/// <summary>An author's folder with a small book "tide" (one of each table, one clean chapter) and a content root.</summary>
internal static class CheckBook
{
    public static void Write(string dir)
    {
        Write(dir, "package/Config/ConfigBookData.txt",
            "id\tBigBookId\tGlobalName\tShortName\tResourceName\tChapterCount\tSummary\n7\t1\tTide\tTD\ttide\t1\t\n8\t1\tMoon\tMO\tmoon\t1\t\n");
        // Tables go under "books", covers and scripts under "Books". Where the file system tells
        // case apart these are two folders, so a test replacing a file must use the same spelling.
        Write(dir, "package/books/tide/config/role.txt", "id\tname\tresName\tbook\n1\tMia\tmia\ttide\n2\tLeo\tleo\ttide\n");
        Write(dir, "package/books/tide/config/bg.txt", "id\tname\tresName\tbook\n1\tbeach\tbg_beach\ttide\n");
        Write(dir, "package/books/tide/config/music.txt", "id\tname\tresName\tbook\n1\ttheme\ttheme\ttide\n");
        Write(dir, "package/books/tide/config/item.txt", "id\tname\tresName\tbook\n1\tshell\tshell\ttide\n");
        Write(dir, "package/books/tide/config/item_sign.txt", "id\tname\n1\tclue\n");
        Write(dir, "package/books/tide/config/item_prop.txt", "id\tname\ticon\tpropType\tcolor\n1\tcharm\t\trole\tFFFFFF\n");
        Write(dir, "package/books/tide/config/item_searching.txt", "id\tname\tsearchingSlotName\n1\tdesk\tslot_desk\n");
        Write(dir, "package/books/tide/config/avatar.txt",
            "id\tname\tpartId\tavatarName\tavatarNo\tcost\twardrobe\tdesc\thideHair\n1\tMia\t2\tred_dress\t1\t0\t1\tRed\t0\n");
        // Header only: the clean chapter needs no downloads, but a script that shows "beach" or
        // plays "theme" is reported as not listed.
        Write(dir, "package/books/tide/config/book_res_list.txt", "id\tChapter\tResType\tFileName\n");
        Write(dir, "package/Books/tide/cover/cover_tide.png", "png");
        Write(dir, "package/Books/tide/script/chapter(1).txt", "narrator: The sea is calm.\n");
        Write(dir, "package/Books/moon/script/chapter(1).txt", "narrator: Night.\n");
        Write(dir, "package/Books/moon/cover/cover_moon.png", "png");
        // The files that count as published. bg_cliff.jpg is absent, which a download row naming
        // it relies on.
        Write(dir, "content/ResourcesDisk/FileSystem.txt",
            "File\tSize\tMd5\tLastWriteTime\nBooks/tide/bg/bg_beach.jpg\t1\tAA\t0\nBooks/tide/music/theme.mp3\t1\tBB\t0\n" +
            "Books/Common/icon/face_thumb/TD_Mia_1_1_thumb.png\t1\tCC\t0\n");
    }

    /// <summary>
    /// Creates missing folders and overwrites an existing file, which is how a test swaps a clean
    /// file for a faulty one.
    /// </summary>
    public static void Write(string dir, string relative, string text)
    {
        var path = Path.Combine(dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
