/*
 * Runs the check and reslist commands over a small book tree and compares what they print, return
 * and write. CheckBook writes that tree into a temporary folder in the constructor, and since
 * xunit makes a new instance for each test, a test can overwrite single files without touching
 * another test's copy. There are three ways in: a separate process where the working directory
 * matters, CliApp.Run where the exit code and output text matter, and CheckCommand.RunCheck where
 * the diagnostics themselves are compared. The sample-book test leaves the temporary tree aside
 * and reads the package that PackageStore locates.
 */
using System.Text.Json;
using Tavrelo.Cli.Check;
using Tavrelo.Cli.Commands;
using Tavrelo.Platform;

namespace Tavrelo.Cli.Tests;

/// <summary>The check as authors run it: where it finds the files, what it prints, its exit codes, the sample books.</summary>
public sealed class CheckRunTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("tavrelo-checkrun-").FullName;

    /// <summary>
    /// The order the parallel test expects its diagnostics in. It is the reverse of the rows in
    /// that test's book table, so output that followed the table would fail.
    /// </summary>
    private static readonly string[] s_books = ["moon", "tide"];

    public CheckRunTests() => CheckBook.Write(m_dir);

    public void Dispose() => Directory.Delete(m_dir, true);

    private void Write(string relative, string text) => CheckBook.Write(m_dir, relative, text);

    /// <summary>
    /// A process of its own is used because the current directory belongs to the whole process:
    /// setting it here would disturb tests running beside this one.
    /// </summary>
    private static (int Code, string Stdout, string Stderr) Tool(string workingDirectory, params string[] args) =>
        ToolProcess.Run(workingDirectory, args);

    [Fact]
    public void Run_from_a_books_folder_without_package_it_checks_the_files_there_and_prints_package_paths()
    {
        // The misspelt speaker stands at the start of the second line, hence 2:1 below, and is
        // close enough to the role 'Mia' to bring up the suggestion.
        Write("package/Books/tide/script/chapter(1).txt", "narrator: Hello.\nMai: Hi.\n");
        var chapters = Path.Combine(m_dir, "package", "Books", "tide", "script");

        var (code, stdout, stderr) = Tool(m_dir, "check", "tide");

        Assert.Equal(1, code);
        // Carriage returns are dropped so that one expected text serves every platform. The
        // comparison is exact, so an extra diagnostic or a changed summary fails too.
        Assert.Equal(
            "package/Books/tide/script/chapter(1).txt:2:1: error: unknown speaker 'Mai': role.txt has no such role (did you mean 'Mia'?)\n" +
            "tavrelo check: 1 chapter(s) of 1 book(s), 1 error(s), 0 warning(s)\n", stdout.Replace("\r", "", StringComparison.Ordinal));
        // The game's own log texts stay out of an author's output unless asked for.
        Assert.Equal("", stderr);

        // From a folder inside the book the nearest package above is used, and paths are relative to where the author is.
        var nested = Tool(chapters, "check", "--verbose", "tide");
        // Started in the script folder itself, the relative path shrinks to the bare file name.
        // With --verbose the log goes to stderr, so stdout still begins with the diagnostic.
        Assert.StartsWith("chapter(1).txt:2:1: error: unknown speaker 'Mai'", nested.Stdout, StringComparison.Ordinal);
        Assert.Contains("[info] 打开书名:tide", nested.Stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void Json_output_carries_every_problem_and_the_summary_and_warnings_alone_exit_with_0()
    {
        Write("package/Books/tide/script/chapter(1).txt", "#option_t1\nA. Stay\nB. Go\nA\nnarrator: Stays.\n* * *\n");
        var stdout = new StringWriter();

        var code = CliApp.Run(["check", "--json", "--package", Path.Combine(m_dir, "package"), "--content", Path.Combine(m_dir, "content"), "tide"], stdout, TextWriter.Null);

        Assert.Equal(0, code);
        using var json = JsonDocument.Parse(stdout.ToString());
        // Single throws unless there is exactly one diagnostic, so this also proves that nothing
        // else was reported.
        var problem = json.RootElement.GetProperty("diagnostics").EnumerateArray().Single();
        Assert.Equal((3, 1, "warning"), (problem.GetProperty("line").GetInt32(), problem.GetProperty("column").GetInt32(), problem.GetProperty("severity").GetString()));
        // Only the end of the path is compared, because this call names no working directory for
        // the path to be relative to.
        Assert.EndsWith("chapter(1).txt", problem.GetProperty("file").GetString(), StringComparison.Ordinal);
        Assert.Equal("option B has no branch 'B': picking it goes straight on after the choice", problem.GetProperty("message").GetString());
        Assert.Equal((0, 1), (json.RootElement.GetProperty("errors").GetInt32(), json.RootElement.GetProperty("warnings").GetInt32()));
    }

    [Fact]
    public void Chapters_checked_in_parallel_come_out_in_book_and_chapter_order_every_time()
    {
        // Forty chapters in each of two books give the parallel check enough work to finish out of
        // order.
        var books = "id\tBigBookId\tGlobalName\tShortName\tResourceName\tChapterCount\tSummary\n7\t1\tTide\tTD\ttide\t40\t\n8\t1\tMoon\tMO\tmoon\t40\t\n";
        Write("package/Config/ConfigBookData.txt", books);
        foreach (var book in new[] { "tide", "moon" })
        {
            // The role table goes under 'books' and the scripts under 'Books'. On a case-sensitive
            // file system these are two folders, so the spelling has to be kept.
            Write($"package/books/{book}/config/role.txt", "id\tname\tresName\tbook\n1\tMia\tmia\tx\n");
            for (var c = 1; c <= 40; c++)
            {
                Write($"package/Books/{book}/script/chapter({c}).txt", string.Concat(Enumerable.Repeat("narrator: Line.\n", c)) + $"* goto nowhere{c}\n");
            }
        }

        var options = new CheckOptions(s_books, Path.Combine(m_dir, "package"), Path.Combine(m_dir, "content"), m_dir);
        string[] Run() => [.. CheckCommand.RunCheck(options, null).Result!.Diagnostics.Where(d => d.Line > 1).Select(d => d.ToString())];

        var first = Run();
        // Column 8 is where the flag name starts, after the seven characters of '* goto '.
        var expected = s_books.SelectMany(b => Enumerable.Range(1, 40).Select(c =>
            $"package/Books/{b}/script/chapter({c}).txt:{c + 1}:8: error: jump to flag 'nowhere{c}', which this chapter does not have: the reader's story goes on at the next line"));
        Assert.Equal(expected, first);
        // One ordered run could be luck of scheduling, so the check is repeated and each run must
        // equal the first.
        for (var i = 0; i < 5; i++)
        {
            Assert.Equal(first, Run());
        }
    }

    [Fact]
    public void A_choice_name_used_again_in_a_later_chapter_is_reported_there()
    {
        Write("package/Config/ConfigBookData.txt", "id\tBigBookId\tGlobalName\tShortName\tResourceName\tChapterCount\tSummary\n7\t1\tTide\tTD\ttide\t2\t\n");
        Write("package/Books/tide/script/chapter(2).txt", "narrator: Later.\n#option_pay\nA. Pay (cost: 5)\nA\nnarrator: Paid.\n* * *\n");
        Write("package/Books/tide/script/chapter(1).txt", "#option_pay\nA. Pay (cost: 5)\nA\nnarrator: Paid.\n* * *\n");

        var (result, _) = CheckCommand.RunCheck(new CheckOptions(["tide"], Path.Combine(m_dir, "package"), Path.Combine(m_dir, "content"), m_dir), null);

        Assert.Equal(["package/Books/tide/script/chapter(2).txt:2:2: error: the choice name 'option_pay' is used twice (first at chapter 1, line 1): both choices share one " +
            "record of the pick, so the pick of one stands for the other when a chapter is resumed"],
            result!.Diagnostics.Select(d => d.ToString()));
    }

    [Fact]
    public void The_three_sample_books_check_clean()
    {
        var package = PackageStore.Locate();
        // The content folder is taken to be the package folder's neighbour, under the same parent.
        var content = Path.Combine(Path.GetDirectoryName(package)!, "content");

        var (result, problem) = CheckCommand.RunCheck(new CheckOptions(["QuietLine", "Saltmere", "PellFinch"], package, content, Path.GetDirectoryName(package)!), null);

        Assert.Null(problem);
        // The count guards the empty list below: a run that found no chapters would have no
        // diagnostics either.
        Assert.Equal(9, result!.Chapters);
        // Comparing the texts makes a failure show the diagnostics themselves.
        Assert.Empty(result.Diagnostics.Select(d => d.ToString()));
    }

    [Fact]
    public void Reslist_adds_the_rows_a_chapter_uses_and_keeps_the_rows_written_by_hand()
    {
        // Three resources are used: a scene, a piece of music and Mia's face. She speaks twice,
        // which must still give one row.
        Write("package/Books/tide/script/chapter(1).txt", "* scene beach\n* play music theme\nMia: Hi.\nMia: Again.\n");
        // The handwritten row has id 4, so the added rows continue with 5, 6 and 7. Its file is in
        // no published list, which the last assertion relies on.
        Write("package/books/tide/config/book_res_list.txt", "id\tChapter\tResType\tFileName\n4\t1\tEffect\tBooks/tide/effect/glow.png\n");
        // The pattern below ends in a bare line feed, so the writer must not use the platform's
        // line ending.
        var stdout = new StringWriter { NewLine = "\n" };

        var code = CliApp.Run(["reslist", "--package", Path.Combine(m_dir, "package"), "--content", Path.Combine(m_dir, "content"), "tide"], stdout, TextWriter.Null);

        Assert.Equal(0, code);
        Assert.Equal(
            "id\tChapter\tResType\tFileName\n4\t1\tEffect\tBooks/tide/effect/glow.png\n5\t1\tScene\tBooks/tide/bg/bg_beach.jpg\n" +
            "6\t1\tSound\tBooks/tide/music/theme.mp3\n7\t1\tIconFace\tBooks/Common/icon/face_thumb/TD_Mia_1_1_thumb.png\n",
            File.ReadAllText(Path.Combine(m_dir, "package", "books", "tide", "config", "book_res_list.txt")));
        Assert.Matches(@"tavrelo reslist: 3 row\(s\) added to \S*package/books/tide/config/book_res_list.txt\n$", stdout.ToString());

        // Run again, nothing is added; the check now finds the chapter's files listed and published.
        Assert.Equal(0, CliApp.Run(["reslist", "--package", Path.Combine(m_dir, "package"), "--content", Path.Combine(m_dir, "content"), "tide"], TextWriter.Null, TextWriter.Null));
        var (result, _) = CheckCommand.RunCheck(new CheckOptions(["tide"], Path.Combine(m_dir, "package"), Path.Combine(m_dir, "content"), m_dir), null);
        Assert.Equal(["package/books/tide/config/book_res_list.txt:2:1: error: Books/tide/effect/glow.png is not in the published list ResourcesDisk/FileSystem.txt: readers cannot download it"],
            result!.Diagnostics.Select(d => d.ToString()));
    }
}
