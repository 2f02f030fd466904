/*
 * Builds a package on disk for the cover tests and runs the tool against it. The constructor
 * writes the tables, a test adds scripts with Chapter, and Run returns what the tool printed.
 * Dispose puts back the process-wide package store and deletes the folder.
 */
using Tavrelo.Platform;

namespace Tavrelo.Cli.Tests.Cover;

/// <summary>A small book in a temporary package: one reader's role, a key, a clue counter, and the chapters a test writes.</summary>
public sealed class CoverBook : IDisposable
{
    private readonly PackageStore m_previousPackage = PackageStore.Current;

    /// <summary>
    /// The number only fills the ChapterCount column; no script is written, so a test can leave a
    /// counted chapter missing.
    /// </summary>
    public CoverBook(int chapters = 1)
    {
        Write("package/Config/ConfigBookData.txt",
            "id\tBigBookId\tGlobalName\tShortName\tResourceName\tChapterCount\tSummary\n" +
            $"7\t1\tTide\tTD\ttide\t{chapters}\t\n");
        Write("package/books/tide/config/role.txt", "id\tname\tresName\tbook\n1\tMia\tmia\ttide\n2\tLeo\tleo\ttide\n");
        Write("package/books/tide/config/item.txt", "id\tname\tresName\tbook\n1\tkey\tkey\ttide\n");
        Write("package/books/tide/config/item_sign.txt", "id\tname\n1\tclue\n");
        Write("content/ResourcesDisk/FileSystem.txt", "File\tSize\tMd5\tLastWriteTime\n");
    }

    /// <summary>
    /// Initialisers run before the constructor body, so Write can already use it there.
    /// </summary>
    public string Dir { get; } = Directory.CreateTempSubdirectory("tavrelo-cover-").FullName;

    public string Package => Path.Combine(Dir, "package");

    public string Content => Path.Combine(Dir, "content");

    public string Script(int chapter) => Path.Combine(Package, "Books", "tide", "script", $"chapter({chapter}).txt");

    public void Chapter(int chapter, params string[] lines) => Write($"package/Books/tide/script/chapter({chapter}).txt", string.Join("\n", lines) + "\n");

    /// <summary>Runs the tool; answers its exit code and its output lines.</summary>
    public (int Code, string[] Lines) Run(params string[] args)
    {
        var stdout = new StringWriter { NewLine = "\n" };
        var stderr = new StringWriter { NewLine = "\n" };
        // Puts --package right after the command name, so args must hold at least that name.
        var code = CliApp.Run([args[0], "--package", Package, .. args[1..]], stdout, stderr);
        // A run that is meant to be refused cannot go through here.
        Assert.Equal("", stderr.ToString());
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries));
    }

    public void Dispose()
    {
        PackageStore.Current = m_previousPackage;
        Directory.Delete(Dir, true);
    }

    private void Write(string relative, string text)
    {
        var path = Path.Combine(Dir, relative);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllText(path, text);
    }
}
