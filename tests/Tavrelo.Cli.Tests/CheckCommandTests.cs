using Tavrelo.Platform;

namespace Tavrelo.Cli.Tests;

public sealed class CheckCommandTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("tavrelo-check-").FullName;
    private readonly PackageStore m_previousPackage = PackageStore.Current;

    public CheckCommandTests()
    {
        Write("package/Config/ConfigBookData.txt",
            "id\tBigBookId\tGlobalName\tShortName\tResourceName\tChapterCount\tSummary\n" +
            "7\t1\tTide\tTD\ttide\t2\t\n8\t1\tMoon\tMO\tmoon\t1\t\n");
        Write("package/books/tide/config/role.txt", "id\tname\tresName\tbook\n1\tMia\tmia\ttide\n2\tLeo\tleo\ttide\n");
        Write("package/books/tide/config/bg.txt", "id\tname\tresName\tbook\n1\tBeach\tbg_beach\ttide\n2\tcafe\tbg_cafe\ttide\n");
        Write("package/books/tide/config/music.txt", "id\tname\tresName\tbook\n1\ttheme\ttheme\ttide\n2\twaves\tsfx-waves\ttide\n");
        Write("content/ResourcesDisk/FileSystem.txt",
            "File\tSize\tMd5\tLastWriteTime\n" +
            "Books/tide/bg/bg_beach.jpg\t1\tAA\t0\nBooks/tide/music/theme.mp3\t1\tBB\t0\nBooks/tide/music/sfx-waves.mp3\t1\tCC\t0\n");
    }

    public void Dispose()
    {
        PackageStore.Current = m_previousPackage;
        Directory.Delete(m_dir, true);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(m_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }

    private string Script(int chapter) => Path.Combine(m_dir, "package", "Books", "tide", "script", $"chapter({chapter}).txt");

    private (int code, string[] lines, string stderr) Check(params string[] books)
    {
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var code = CliApp.Run(["check", "--package", Path.Combine(m_dir, "package"), "--content", Path.Combine(m_dir, "content"), .. books], stdout, stderr);
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries), stderr.ToString());
    }

    [Fact]
    public void A_new_authors_typo_in_a_role_and_a_jump_to_a_missing_flag_are_reported_with_file_and_line()
    {
        Write("package/Books/tide/script/chapter(1).txt",
            "Mia: Morning!\r\nnarrator: The sea is calm.\r\n// Leo is late\r\nMai: Where is Leo?\r\n* goto ending\r\n* scene beach\r\n* play music theme\r\nstart\r\n");
        Write("package/Books/tide/script/chapter(2).txt", "Leo: Sorry.\n* goto start\nstart\n");

        var (code, lines, _) = Check("tide");

        Assert.Equal(
        [
            $"{Script(1)}:4: no command matches this line [book tide][chapter 1][line 4][script:Mai: Where is Leo?] (no role 'Mai' in the book's role list)",
            $"{Script(1)}:5: flag not found: ending",
            "tavrelo check: 2 chapter(s) of 1 book(s), 2 problem(s)",
        ], lines);
        Assert.Equal(1, code);
    }

    [Fact]
    public void Resources_must_be_in_the_books_lists_and_on_the_content_server()
    {
        Write("package/Books/tide/script/chapter(1).txt",
            "* scene Beach\n* scene cafe\n* scene park\n* play music theme\n* play sound waves\n* play sound thunder\n* play music Beach\n");
        Write("package/Books/tide/script/chapter(2).txt", "begin\nMia: hi\nbegin\nend\n");

        var (code, lines, _) = Check("tide");

        Assert.Equal(
        [
            $"{Script(1)}:2: cafe: Books/tide/bg/bg_cafe is not listed in ResourcesDisk/FileSystem.txt",
            $"{Script(1)}:3: BgResName not found:park",
            $"{Script(1)}:6: PlayMusic music name not found:thunder",
            $"{Script(1)}:7: MusicResName file not found:Beach",
            $"{Script(2)}:1: pair not matched:begin",
            "tavrelo check: 2 chapter(s) of 1 book(s), 5 problem(s)",
        ], lines);
        Assert.Equal(1, code);
    }

    [Fact]
    public void A_clean_book_passes_and_a_missing_chapter_is_a_problem()
    {
        Write("package/Books/tide/script/chapter(1).txt", "begin\nMia: hi\n* scene beach\nend\n");
        Write("package/Books/tide/script/chapter(2).txt", "Leo: bye\n");
        var clean = Check("tide");
        Assert.Equal((0, "tavrelo check: 2 chapter(s) of 1 book(s), 0 problem(s)"), (clean.code, clean.lines.Single()));

        var (code, lines, _) = Check("tide", "moon");
        Assert.Equal(1, code);
        Assert.Equal(
        [
            $"{Path.Combine(m_dir, "package", "Books", "moon", "script", "chapter(1)")}:1: 加载章节脚本信息失败 章节Index=1",
            "tavrelo check: 2 chapter(s) of 2 book(s), 1 problem(s)",
        ], lines);
    }

    [Theory]
    [InlineData("nosuchbook")]
    [InlineData("--frobnicate", "tide")]
    [InlineData("--package")]
    public void Bad_arguments_and_unknown_books_exit_with_2(params string[] args)
    {
        var (code, lines, stderr) = Check(args);
        Assert.Equal(2, code);
        Assert.Empty(lines);
        Assert.Contains("tavrelo check:", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Without_books_or_a_content_list_it_is_a_usage_error()
    {
        var stderr = new StringWriter();
        Assert.Equal(2, CliApp.Run(["check"], TextWriter.Null, stderr));
        Assert.Equal(2, CliApp.Run(["check", "--package", Path.Combine(m_dir, "package"), "--content", m_dir, "tide"], TextWriter.Null, stderr));
        Assert.Contains("ResourcesDisk/FileSystem.txt", stderr.ToString(), StringComparison.Ordinal);
    }
}
