/*
 * Runs pack, reslist and new as processes without naming a folder, to see which folders they
 * write. One temporary folder holds an author's package and content, and the commands are started
 * deep inside it and must find both above them. The other stays empty, and there the commands must
 * refuse rather than fall back on the copy beside the program. Both outcomes are judged by the
 * files on disk as well as by the messages.
 */
using Tavrelo.Cli.Check;

namespace Tavrelo.Cli.Tests.Commands;

/// <summary>The commands that write, run as processes with no folder named: the author's folders here or above, never the program's copy.</summary>
public sealed class AuthorFolderTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("tavrelo-author-").FullName;
    /// <summary>
    /// Stays empty: the refusal test starts here and checks at the end that nothing was created.
    /// </summary>
    private readonly string m_nowhere = Directory.CreateTempSubdirectory("tavrelo-nowhere-").FullName;

    public AuthorFolderTests()
    {
        CheckBook.Write(m_dir);
        // The three bytes 'jpg' give the size and hash that the list test expects. The chapter
        // written next shows this picture, so reslist has one row to add.
        CheckBook.Write(m_dir, "content/ResourcesDisk/Books/tide/bg/bg_beach.jpg", "jpg");
        CheckBook.Write(m_dir, "package/Books/tide/script/chapter(1).txt", "* scene beach\nnarrator: The sea is calm.\n");
    }

    public void Dispose()
    {
        Directory.Delete(m_dir, true);
        Directory.Delete(m_nowhere, true);
    }

    [Fact]
    public void Run_inside_a_books_folder_pack_reslist_and_new_write_the_folders_above_it()
    {
        // Three levels below the root, which is why the content path printed below begins with
        // '../../../'.
        var inside = Path.Combine(m_dir, "package", "Books", "tide");

        // Pack has to run before new: new adds the book's files to the same list, and the count of
        // one file would no longer hold.
        var pack = ToolProcess.Run(inside, "pack");
        Assert.True(pack.Code == 0, pack.Stderr);
        Assert.Equal("tavrelo pack: 1 files listed in ../../../content/ResourcesDisk/FileSystem.txt\n", pack.Stdout);
        Assert.Equal("File\tSize\tMd5\tLastWriteTime\nBooks/tide/bg/bg_beach.jpg\t3\t" + Md5("jpg") + "\t0\n",
            File.ReadAllText(Path.Combine(m_dir, "content", "ResourcesDisk", "FileSystem.txt")));

        var reslist = ToolProcess.Run(inside, "reslist", "tide");
        Assert.True(reslist.Code == 0, reslist.Stderr);
        // Two levels up is the package folder; from there the path goes down into 'books', not
        // back into 'Books'.
        Assert.EndsWith("\ntavrelo reslist: 1 row(s) added to ../../books/tide/config/book_res_list.txt\n", reslist.Stdout, StringComparison.Ordinal);
        Assert.Contains("\t1\tScene\tBooks/tide/bg/bg_beach.jpg\n", File.ReadAllText(Path.Combine(m_dir, "package", "books", "tide", "config", "book_res_list.txt")), StringComparison.Ordinal);

        var made = ToolProcess.Run(inside, "new", "Lantern", "--title", "The Lantern Road");
        Assert.True(made.Code == 0, made.Stderr);
        Assert.Contains("\tLantern\t", File.ReadAllText(Path.Combine(m_dir, "package", "Config", "ConfigBookData.txt")), StringComparison.Ordinal);
        // No pack is run after new, so new must have brought the published list up to date itself.
        Assert.Contains("Books/Lantern/", File.ReadAllText(Path.Combine(m_dir, "content", "ResourcesDisk", "FileSystem.txt")), StringComparison.Ordinal);
    }

    [Fact]
    public void With_no_authors_folder_above_the_commands_that_write_refuse_and_the_programs_copy_stays_as_it_was()
    {
        // A precondition: a package or content folder somewhere above the temporary folder would
        // be found and used, and the refusals below would not happen.
        Assert.Null(PackageLocator.FindUpward(m_nowhere, "package"));
        Assert.Null(PackageLocator.FindUpward(m_nowhere, "content"));
        var program = AppContext.BaseDirectory;
        string[] watched = [Path.Combine(program, "content", "ResourcesDisk", "FileSystem.txt"), Path.Combine(program, "package", "Config", "ConfigBookData.txt")];
        // Read before the commands run. Both files must exist beside the test program, or
        // ReadAllBytes throws.
        var before = watched.Select(File.ReadAllBytes).ToList();

        foreach (var (args, message) in new (string[], string)[]
        {
            (["pack"], "tavrelo pack: no content folder here or in a folder above; give it with --content DIR.\n"),
            (["reslist", "QuietLine"], "tavrelo reslist: no package folder here or in a folder above; give it with --package DIR. Run 'tavrelo reslist --help' for usage.\n"),
            (["new", "Lantern", "--title", "The Lantern Road"], "tavrelo new: no package folder here or in a folder above; give it with --package DIR. Run 'tavrelo new --help' for usage.\n"),
        })
        {
            // The whole error text is compared, so each command must name the very folder and
            // option it lacks.
            var (code, _, stderr) = ToolProcess.Run(m_nowhere, args);
            Assert.Equal((CliApp.Usage, message), (code, stderr));
        }

        // The bytes are compared, not the file times, so what counts is that the content is the
        // same.
        Assert.Equal(before, watched.Select(File.ReadAllBytes));
        Assert.Empty(Directory.EnumerateFileSystemEntries(m_nowhere));
    }

    /// <summary>
    /// ToHexString gives upper-case digits, the form pack writes.
    /// </summary>
    private static string Md5(string text) => Convert.ToHexString(System.Security.Cryptography.MD5.HashData(System.Text.Encoding.UTF8.GetBytes(text)));
}
