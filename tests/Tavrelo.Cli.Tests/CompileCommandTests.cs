/*
 * Tests the compile command by calling CliApp.Run in the test process and checking exit code,
 * listing and error text: 0 for a clean script, 1 for a script with errors, 2 for arguments or
 * inputs that cannot be used. Scripts come either from the golden folder in the source tree or
 * from a small package that a test writes under m_dir. The package store and the current directory
 * belong to the whole process, so each is put back after use.
 */
using System.Runtime.CompilerServices;
using Tavrelo.Platform;
using Tavrelo.Testing;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// xUnit runs the tests of one collection one after another, which matters here because they change
/// state that the whole process shares.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class CompileCommandTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("tavrelo-compile-").FullName;
    /// <summary>
    /// Read when xUnit builds the instance for a test, so before that test can load a package of
    /// its own.
    /// </summary>
    private readonly PackageStore m_previousPackage = PackageStore.Current;

    public void Dispose()
    {
        PackageStore.Current = m_previousPackage;
        Directory.Delete(m_dir, true);
    }

    /// <summary>
    /// The compiler fills in the path of this source file when the argument is left out, so call it
    /// with none. The tests therefore need the source tree to be where it was built.
    /// </summary>
    private static string Golden([CallerFilePath] string here = "") =>
        Path.GetFullPath(Path.Combine(Path.GetDirectoryName(here)!, "..", "Tavrelo.Tests", "script", "golden"));

    private static (int code, string stdout, string stderr) Run(params string[] args)
    {
        // A fixed line ending keeps the expected texts the same on every platform.
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var code = CliApp.Run(["compile", .. args], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_script_file_prints_its_listing_and_its_problems_with_reasons_on_standard_error()
    {
        var golden = Golden();
        var (code, stdout, stderr) = Run("--words", Path.Combine(golden, "book.words"), Path.Combine(golden, "errors", "unmatched.txt"));

        Assert.Equal(1, code);
        Assert.Equal(File.ReadAllText(Path.Combine(golden, "errors", "unmatched.expected")), stdout);
        // Line and column count from 1: in "Anna: I (really) like it" the parenthesis is the ninth
        // character. In the same way missing_piece starts at column 16 of "* anna glasses
        // missing_piece".
        Assert.Contains("unmatched.txt:2:9: error: a '(' in spoken or narrated text starts a property list; write the words without parentheses\n", stderr, StringComparison.Ordinal);
        Assert.Contains("unmatched.txt:9:16: error: unknown outfit piece 'missing_piece' for anna: avatar.txt has no such piece\n", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("[error]", stderr, StringComparison.Ordinal);

        // The compiler's own log lines are for the game's log; the tool shows them only when asked.
        var verbose = Run("--verbose", "--words", Path.Combine(golden, "book.words"), Path.Combine(golden, "errors", "unmatched.txt"));
        Assert.Contains("[error] [book unmatched][chapter 0][line 2][script:Anna: I (really) like it]", verbose.stderr, StringComparison.Ordinal);
        Assert.Contains("[error] [unmatched][chapter 0][line 8][script * anna glasses missing_piece]:avatar name not found", verbose.stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_script_without_errors_exits_with_0()
    {
        var golden = Golden();
        var (code, _, stderr) = Run("--words", Path.Combine(golden, "book.words"), Path.Combine(golden, "dialogue.txt"));
        Assert.Equal(0, code);
        // Looks only for errors, so a warning would not fail the test.
        Assert.DoesNotContain("error:", stderr, StringComparison.Ordinal);
    }

    [Fact]
    public void A_book_of_the_package_gives_the_word_lists_and_the_chapter()
    {
        Write("Config/ConfigBookData.txt", "id\tBigBookId\tGlobalName\tShortName\tResourceName\tChapterCount\tSummary\n7\t1\tTide\tTD\ttide\t2\t\n");
        // The roles go under "books" and the script under "Books". Where the file system tells
        // case apart these are two folders, and the run must find both.
        Write("books/tide/config/role.txt", "id\tname\tresName\tbook\n1\tMia\tmia\ttide\n2\tLeo\tleo\ttide\n");
        Write("Books/tide/script/chapter(1).txt", "begin\nMia: Hello.\nZed: Who?\n");

        var (code, stdout, stderr) = Run("--package", m_dir, "--book", "tide", "--chapter", "1");

        Assert.Equal(1, code);
        Assert.Equal("initial\n0\tBegin\t-\t0\tbegin\n1\tRoleTalk\tbegin\t2\tMia(idle,0)*normal:Hello. \n3\tError\t-\t0\tZed: Who?\n" +
            "0\tEnd\tbegin\t1\tend\ntree\n0\tBegin\tbegin\n1\tRoleTalk\tMia(idle,0)*normal:Hello. \n2\tError\tZed: Who?\n3\tEnd\tend\n", stdout);
        Assert.EndsWith("chapter(1).txt:3:1: error: unknown speaker 'Zed': role.txt has no such role\n", stderr, StringComparison.Ordinal);
        Assert.DoesNotContain("打开书名", stderr, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--chapter", "1")]
    [InlineData("--chapter", "x", "--book", "tide")]
    [InlineData("no-such-file.txt")]
    [InlineData("a.txt", "b.txt")]
    [InlineData("--frobnicate", "a.txt")]
    [InlineData("--book")]
    [InlineData("--book", "missing", "--chapter", "1")]
    [InlineData("--words", "no-such-words", "a.txt")]
    public void Bad_arguments_and_missing_inputs_exit_with_2(params string[] args)
    {
        // The book table and both scripts are valid, so each case is refused for its own mistake:
        // a.txt exists when --frobnicate is tried, and the book tide exists when the chapter is
        // "x".
        Write("Config/ConfigBookData.txt", "id\tResourceName\n7\ttide\n");
        File.WriteAllText(Path.Combine(m_dir, "a.txt"), "begin\n");
        File.WriteAllText(Path.Combine(m_dir, "b.txt"), "begin\n");
        var cwd = Environment.CurrentDirectory;
        // The cases name files by relative path, so they must resolve in m_dir. The old directory
        // comes back in the finally block, before Dispose deletes this one.
        Environment.CurrentDirectory = m_dir;
        try
        {
            var (code, stdout, stderr) = Run(["--package", m_dir, .. args]);
            Assert.Equal(2, code);
            Assert.Empty(stdout);
            Assert.StartsWith("tavrelo compile: ", stderr, StringComparison.Ordinal);
        }
        finally
        {
            Environment.CurrentDirectory = cwd;
        }
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(m_dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
