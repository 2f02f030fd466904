/*
 * Runs the tool's new command on copies of the sample package and content folder, then runs check,
 * play and cover on the book it made. The constructor makes the copies in a temporary folder, so
 * the book table can be changed without touching the sample. Run calls CliApp in this process,
 * which is why Dispose puts the static PackageStore.Current back before it deletes the folder.
 */
using Tavrelo.Platform;

namespace Tavrelo.Cli.Tests.NewBook;

/// <summary>A new book made in a copy of the sample package and content folder.</summary>
public sealed class NewCommandTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("tavrelo-new-").FullName;
    /// <summary>
    /// Field initializers run before the constructor body, so this is the value from before any
    /// command of the test ran.
    /// </summary>
    private readonly PackageStore m_previousPackage = PackageStore.Current;

    public NewCommandTests()
    {
        var package = PackageStore.Locate();
        Copy(package, Package);
        // The content folder is looked for beside the package; GetFullPath makes sure that even a
        // bare relative path has a parent to look in.
        Copy(Path.Combine(Path.GetDirectoryName(Path.GetFullPath(package))!, "content"), Content);
    }

    private string Package => Path.Combine(m_dir, "package");

    private string Content => Path.Combine(m_dir, "content");

    public void Dispose()
    {
        PackageStore.Current = m_previousPackage;
        Directory.Delete(m_dir, true);
    }

    private static (int Code, string Out, string Err) Run(params string[] args)
    {
        // A fixed line feed lets the exact comparisons with "\n" hold on Windows too.
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        var code = CliApp.Run(args, stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    [Fact]
    public void A_new_book_passes_check_play_and_cover_at_once()
    {
        var (code, _, err) = Run("new", "--package", Package, "--content", Content, "Lantern", "--title", "The Lantern Road");
        Assert.Equal("", err);
        Assert.Equal(0, code);
        // The new row has to be the last in the table, with the title and name from the command
        // line, and end in a line feed.
        Assert.EndsWith("1004\t4\tThe Lantern Road\tLA\tLantern\t1\tA new book.\n", File.ReadAllText(Path.Combine(Package, "Config", "ConfigBookData.txt")), StringComparison.Ordinal);

        var check = Run("check", "--package", Package, "--content", Content, "Lantern");
        Assert.Equal((0, "tavrelo check: 1 chapter(s) of 1 book(s), 0 problem(s)\n"), (check.Code, check.Out));

        var play = Run("play", "--package", Package, "--content", Content, "--book", "Lantern", "--pick", "B");
        Assert.Equal(0, play.Code);
        Assert.Equal(
        [
            "scene: lantern_first",
            "narration: Your story starts here. Change this line, then run tavrelo check and tavrelo cover.",
            "Alex (self): This is what the reader's own character says.",
            "Sam (other): And this is someone else, with a face.",
            "choice: A. Say hello | B. Stay quiet",
            "pick: B",
            "narration: Sam waits.",
            "narration: The end of chapter one.",
            "end: Finished",
        ], play.Out.Split('\n', StringSplitOptions.RemoveEmptyEntries));

        Assert.Equal(0, Run("cover", "--package", Package, "Lantern").Code);
    }

    /// <summary>
    /// In order: a name the sample package already uses, a free name with a taken id, a name that
    /// starts with a digit, and a call without a title.
    /// </summary>
    [Theory]
    [InlineData("QuietLine", "--title", "Again")]
    [InlineData("Lantern", "--title", "Lantern", "--id", "1001")]
    [InlineData("9lives", "--title", "Nine")]
    [InlineData("Lantern")]
    public void A_name_or_id_already_taken_or_a_bad_name_is_refused_and_nothing_is_written(params string[] args)
    {
        var table = File.ReadAllText(Path.Combine(Package, "Config", "ConfigBookData.txt"));
        var (code, _, err) = Run(["new", "--package", Package, "--content", Content, .. args]);
        Assert.Equal(CliApp.Usage, code);
        Assert.StartsWith("tavrelo new: ", err, StringComparison.Ordinal);
        // Comparing the whole table covers refused names of all kinds, while the folder check
        // below concerns only the cases that ask for Lantern.
        Assert.Equal(table, File.ReadAllText(Path.Combine(Package, "Config", "ConfigBookData.txt")));
        Assert.False(Directory.Exists(Path.Combine(Package, "books", "Lantern")));
    }

    private static void Copy(string from, string to)
    {
        foreach (var file in Directory.EnumerateFiles(from, "*", SearchOption.AllDirectories))
        {
            var target = Path.Combine(to, Path.GetRelativePath(from, file));
            Directory.CreateDirectory(Path.GetDirectoryName(target)!);
            // Copy throws when the target exists, so the destination must be fresh. Empty folders
            // are not carried over, as only files are listed.
            File.Copy(file, target);
        }
    }
}
