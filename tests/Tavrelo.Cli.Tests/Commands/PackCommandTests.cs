/*
 * Tests the list that pack writes for the files under the content folder: its order, columns and
 * time value, the names it refuses and the warnings it gives. Put lays files down in a temporary
 * content folder, Pack runs the command on it in this process, and the tests read the list back.
 * The time column depends on SOURCE_DATE_EPOCH, which is shared by the whole process, so Dispose
 * clears it after each test along with the folder.
 */
using System.Security.Cryptography;
using System.Text;
using Tavrelo.Cli.Commands;
using Tavrelo.Testing;

namespace Tavrelo.Cli.Tests.Commands;

/// <summary>
/// Test classes in one xunit collection do not run at the same time. That matters here because an
/// environment variable set by one test is seen by all code in the process.
/// </summary>
[Collection(ProcessWide.Name)]
public sealed class PackCommandTests : IDisposable
{
    private readonly string m_content = Directory.CreateTempSubdirectory("tavrelo-pack-").FullName;

    private string Disk => Path.Combine(m_content, PackCommand.RootDir);

    private string ListPath => Path.Combine(Disk, PackCommand.ListName);

    public void Dispose()
    {
        // Setting null removes the variable, so the next test starts without a time value.
        Environment.SetEnvironmentVariable("SOURCE_DATE_EPOCH", null);
        Directory.Delete(m_content, recursive: true);
    }

    private void Put(string name, string text)
    {
        var path = Path.Combine(Disk, name);
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        // Written without a byte order mark, so that size and hash are those of the text alone.
        File.WriteAllText(path, text, new UTF8Encoding(false));
    }

    private (int Code, string Out, string Err) Pack(params string[] extra)
    {
        var stdout = new StringWriter();
        var stderr = new StringWriter();
        // The extra words come after --content, so a test can add options but need not name the
        // folder.
        var code = CliApp.Run(["pack", "--content", m_content, .. extra], stdout, stderr);
        return (code, stdout.ToString(), stderr.ToString());
    }

    private static string Md5(string text) => Convert.ToHexString(MD5.HashData(Encoding.UTF8.GetBytes(text)));

    [Fact]
    public void Lists_every_file_sorted_by_name_with_size_and_upper_case_md5()
    {
        // Put down out of order, so a list in creation order would fail.
        Put("Books/b/bg/night.jpg", "night!");
        Put("Books/a/music/theme.mp3", "la");
        Put("ConfigClient.txt", "id\tval\n1\t0\n");
        // This file and the old list below must both be missing from the result: neither is
        // content to be published.
        Put("LocalFileSystem.txt", "a device's own list is never published");
        Put("FileSystem.txt", "stale list, replaced");

        var (code, _, err) = Pack();

        Assert.Equal(0, code);
        Assert.Equal("", err);
        // The sizes are byte counts: 'la' is 2, 'night!' is 6, and the two table lines are 7 and 4
        // bytes, 11 together. The time is 0 as no SOURCE_DATE_EPOCH is set.
        var expected =
            "File\tSize\tMd5\tLastWriteTime\n" +
            $"Books/a/music/theme.mp3\t2\t{Md5("la")}\t0\n" +
            $"Books/b/bg/night.jpg\t6\t{Md5("night!")}\t0\n" +
            $"ConfigClient.txt\t11\t{Md5("id\tval\n1\t0\n")}\t0\n";
        Assert.Equal(expected, File.ReadAllText(ListPath));
        // Checks the helper itself, because the expected list is built with it and would not
        // reveal a change to lower case.
        Assert.Matches("^[0-9A-F]{32}$", Md5("la"));
    }

    [Fact]
    public void Two_runs_give_identical_lists_whatever_the_file_times()
    {
        Put("Books/a/bg/one.jpg", "1");
        Put("Books/a/bg/two.jpg", "22");
        Assert.Equal(0, Pack().Code);
        var first = File.ReadAllBytes(ListPath);

        // A fresh clone or a copy gives every file a new time; the list must not change.
        File.SetLastWriteTimeUtc(Path.Combine(Disk, "Books/a/bg/one.jpg"), new DateTime(2001, 2, 3, 4, 5, 6, DateTimeKind.Utc));
        // The list from the first run is on disk by now, so this also shows that pack does not
        // list its own output.
        Assert.Equal(0, Pack().Code);

        Assert.Equal(first, File.ReadAllBytes(ListPath));
    }

    /// <summary>
    /// Spaces around the number are trimmed. The last value is a number too, but larger than 32
    /// bits can hold, and is refused like a word.
    /// </summary>
    [Theory]
    [InlineData("1700000000", 0, "\t1700000000\n")]
    [InlineData(" 42 ", 0, "\t42\n")]
    [InlineData("yesterday", 2, null)]
    [InlineData("99999999999", 2, null)]
    public void The_time_column_comes_from_SOURCE_DATE_EPOCH(string epoch, int expectedCode, string? lineEnd)
    {
        Put("a.txt", "a");
        Environment.SetEnvironmentVariable("SOURCE_DATE_EPOCH", epoch);

        var (code, _, err) = Pack();

        Assert.Equal(expectedCode, code);
        // A null line end marks a refused value: the error must name the variable, and no list may
        // be written.
        if (lineEnd == null)
        {
            Assert.Contains("SOURCE_DATE_EPOCH", err, StringComparison.Ordinal);
            Assert.False(File.Exists(ListPath));
        }
        else
        {
            Assert.EndsWith(lineEnd, File.ReadAllText(ListPath), StringComparison.Ordinal);
        }
    }

    /// <summary>
    /// A null reason means the name is accepted. Tab and line break are the list's own separators
    /// and would split a row. Two dots are refused only as a whole segment, so 'x..y.jpg' passes.
    /// </summary>
    [Theory]
    [InlineData("Books/a/bg/tab\there.jpg", "contains a tab")]
    [InlineData("Books/a/bg/line\nbreak.jpg", "contains a line break")]
    [InlineData("Books/a/bg/back\\slash.jpg", "contains a backslash")]
    [InlineData("/Books/a/bg/x.jpg", "starts with '/'")]
    [InlineData("Books/../x.jpg", "has a '..' segment")]
    [InlineData("..", "has a '..' segment")]
    [InlineData("Books/a/bg/x..y.jpg", null)]
    [InlineData("Books/a/bg/.hidden", null)]
    public void Names_that_a_list_cannot_hold_are_refused(string name, string? reason) =>
        Assert.Equal(reason, PackCommand.RefusalReason(name));

    [Fact]
    public void A_refused_file_on_disk_stops_the_list_and_keeps_the_old_one()
    {
        Put("Books/a/bg/good.jpg", "g");
        Put("FileSystem.txt", "the published list");
        // The name holds a real tab, which Unix file systems allow. The message prints it as the
        // two characters \t, so the error stays readable.
        Put("Books/a/bg/bad\tname.jpg", "b");

        var (code, _, err) = Pack();

        Assert.Equal(1, code);
        Assert.Contains("Books/a/bg/bad\\tname.jpg: contains a tab", err, StringComparison.Ordinal);
        // One bad name stops the whole list: the good file is not published alone, and the old
        // list is left as it was.
        Assert.Equal("the published list", File.ReadAllText(ListPath));
    }

    [Fact]
    public void Names_that_share_a_lookup_key_are_listed_with_a_warning()
    {
        Put("Books/a/bg/night.jpg", "j");
        Put("Books/a/bg/night.png", "p");
        // The key is in lower case, has no extension and treats '-' like '/', so
        // 'Books/a-bg/night.txt' becomes 'books/a/bg/night', the same as both pictures.
        Put("Books/a-bg/night.txt", "t");

        var (code, _, err) = Pack();

        Assert.Equal(0, code);
        // The header and three files: a shared key brings a warning but drops no row.
        Assert.Equal(4, File.ReadAllLines(ListPath).Length);
        Assert.Contains("warning: Books/a/bg/night.jpg and Books/a-bg/night.txt have the same lookup key 'books/a/bg/night'", err, StringComparison.Ordinal);
        Assert.Contains("warning: Books/a/bg/night.png and Books/a-bg/night.txt", err, StringComparison.Ordinal);
    }

    [Theory]
    [InlineData("--bogus", "unknown option '--bogus'")]
    [InlineData("--content", "--content needs a value")]
    [InlineData("stray", "unknown argument 'stray'")]
    public void Bad_arguments_are_usage_errors(string arg, string message)
    {
        var stderr = new StringWriter();
        // No content folder is given in these cases; the words themselves must be refused before
        // any folder matters.
        Assert.Equal(CliApp.Usage, CliApp.Run(["pack", arg], new StringWriter(), stderr));
        Assert.Contains(message, stderr.ToString(), StringComparison.Ordinal);
    }

    [Fact]
    public void A_folder_without_ResourcesDisk_is_a_usage_error()
    {
        var stderr = new StringWriter();
        var empty = Directory.CreateTempSubdirectory("tavrelo-pack-empty-").FullName;
        try
        {
            Assert.Equal(CliApp.Usage, CliApp.Run(["pack", "--content", empty], new StringWriter(), stderr));
            Assert.Contains("no ResourcesDisk folder", stderr.ToString(), StringComparison.Ordinal);
        }
        finally
        {
            // Not recursive on purpose of the check: Delete throws if the command left anything in
            // the folder.
            Directory.Delete(empty);
        }
    }
}
