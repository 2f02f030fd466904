/*
 * Builds the list of files that a content root publishes and replaces the old list in one step.
 * Run finds the root, reads the time value, collects the names through ListNames and tests each
 * with RefusalReason; one bad name stops the whole run. Build then hashes the files and makes the
 * full text in memory, and only after that does Run touch the disk, through a temporary file. The
 * output depends only on names, contents and the time value, which is why sorting, number format
 * and line ends are fixed.
 */
using System.CommandLine;
using System.Globalization;
using System.Security.Cryptography;
using System.Text;
using Tavrelo.Cli.Check;
using Tavrelo.Resources;

namespace Tavrelo.Cli.Commands;

/// <summary>
/// Writes a content root's remote file list, ResourcesDisk/FileSystem.txt: every file under ResourcesDisk with
/// its size and MD5, sorted by name. Two runs over the same files give the same bytes: the time column does not
/// come from the file system (a fresh clone has fresh times) but from SOURCE_DATE_EPOCH when set, else 0.
/// </summary>
public sealed class PackCommand : CliCommand
{
    /// <summary>
    /// NewCommand also tests for this folder before it makes a book, so both commands agree on the
    /// layout.
    /// </summary>
    public const string RootDir = "ResourcesDisk";
    public const string ListName = "FileSystem.txt";

    // The device writes this one itself; the other is the list being made.
    private static readonly string[] s_notListed = [ListName, "LocalFileSystem.txt"];

    public override string Name => "pack";

    public override string Summary => "write ResourcesDisk/FileSystem.txt for a content folder";

    public override string Help =>
        """
        Usage: tavrelo pack [--content DIR]

        Lists every file under DIR/ResourcesDisk with its size, upper-case MD5 and a time, sorted by name,
        into DIR/ResourcesDisk/FileSystem.txt. DIR defaults to ./content, else the nearest content folder
        above; never the program's own copy, which a build or a reinstall replaces. Publish DIR as it is on
        any static file server.

        The time column is SOURCE_DATE_EPOCH (seconds since 1970) when that variable is set, else 0, so
        two runs over the same files give identical lists. Names with a tab, a line feed, a carriage
        return, a backslash, a '..' segment or a leading '/' are refused and nothing is written.
        Exit codes: 0 written, 1 refused or failed, 2 bad arguments.
        """;

    private readonly Option<string> m_content = new("--content") { Description = "the content folder", HelpName = "DIR" };

    public override void Declare(Command command) => command.Add(m_content);

    public override int Run(ParseResult parse, TextWriter stdout, TextWriter stderr)
    {
        var cwd = Environment.CurrentDirectory;
        var content = parse.GetValue(m_content) ?? PackageLocator.FindUpward(cwd, "content");
        if (content == null)
        {
            stderr.WriteLine("tavrelo pack: no content folder here or in a folder above; give it with --content DIR.");
            return CliApp.Usage;
        }

        var root = Path.Combine(content, RootDir);
        if (!Directory.Exists(root))
        {
            stderr.WriteLine($"tavrelo pack: no {RootDir} folder in {PackageLocator.Display(cwd, Path.GetFullPath(content))}.");
            return CliApp.Usage;
        }

        // Read before the files are listed and hashed, so a bad variable fails at once.
        if (!TryReadTime(out var time, out var timeError))
        {
            stderr.WriteLine($"tavrelo pack: {timeError}");
            return CliApp.Usage;
        }

        var names = ListNames(root);
        // Every name is tested before anything is decided, so one run shows all the refused names
        // rather than the first.
        var refused = names.Select(n => (Name: n, Reason: RefusalReason(n))).Where(r => r.Reason != null).ToList();
        foreach (var (name, reason) in refused)
        {
            stderr.WriteLine($"tavrelo pack: {Printable(name)}: {reason}");
        }

        // The list is all or nothing: leaving out the bad names would publish a list that silently
        // lacks files.
        if (refused.Count > 0)
        {
            stderr.WriteLine($"tavrelo pack: {refused.Count} name(s) refused; {ListName} not written.");
            return 1;
        }

        // The text is complete before the target is opened, so a file that cannot be read, or is
        // too big, leaves the old list as it was.
        string text;
        try
        {
            text = Build(root, names, time, stderr);
        }
        catch (IOException e)
        {
            stderr.WriteLine($"tavrelo pack: {e.Message}");
            return 1;
        }

        var target = Path.Combine(root, ListName);
        // The temporary file sits in the same folder, so the move is a rename on one volume and
        // the old list stays in place until the new one is fully written. ListNames skips this
        // name, so a leftover from a failed run is not listed.
        var temp = target + ".tmp";
        try
        {
            // UTF8Encoding(false) leaves out the byte order mark, which would otherwise stand
            // before the header.
            File.WriteAllText(temp, text, new UTF8Encoding(false));
            File.Move(temp, target, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            stderr.WriteLine($"tavrelo pack: cannot write {target}: {e.Message}");
            return 1;
        }

        stdout.WriteLine($"tavrelo pack: {names.Count} files listed in {PackageLocator.Display(cwd, Path.GetFullPath(target))}");
        return 0;
    }

    /// <summary>Every file below the root as a "/"-separated relative name, in ordinal order.</summary>
    public static List<string> ListNames(string root) =>
        Directory.EnumerateFiles(root, "*", SearchOption.AllDirectories)
            .Select(f => Path.GetRelativePath(root, f).Replace(Path.DirectorySeparatorChar, '/'))
            .Where(n => !s_notListed.Contains(n, StringComparer.Ordinal) && !n.EndsWith(ListName + ".tmp", StringComparison.Ordinal))
            .Order(StringComparer.Ordinal)
            .ToList();

    /// <summary>Why a name cannot go into a list (the list has no quoting, and keys use "/"), or null when it can.</summary>
    public static string? RefusalReason(string name)
    {
        // Tabs separate the columns and line feeds end the rows, so either one inside a name would
        // split its row.
        if (name.Contains('\t', StringComparison.Ordinal))
        {
            return "contains a tab";
        }

        if (name.Contains('\n', StringComparison.Ordinal) || name.Contains('\r', StringComparison.Ordinal))
        {
            return "contains a line break";
        }

        // On Windows the separators have already become '/' in ListNames; elsewhere a backslash is
        // a legal character in a file name and reaches this test.
        if (name.Contains('\\', StringComparison.Ordinal))
        {
            return "contains a backslash";
        }

        if (name.StartsWith('/'))
        {
            return "starts with '/'";
        }

        // Whole segments are compared, so 'a/../b' is refused while 'a..b' passes.
        if (name.Split('/').Contains(".."))
        {
            return "has a '..' segment";
        }

        return null;
    }

    /// <summary>
    /// Makes one row per name in the order given, so the caller must pass the names sorted. It
    /// throws IOException for a file too big to state, which Run reports as a failure.
    /// </summary>
    private static string Build(string root, List<string> names, int time, TextWriter stderr)
    {
        var sb = new StringBuilder(FileList.Header);
        var keys = new FileList();
        foreach (var name in names)
        {
            var path = Path.Combine(root, name);
            var size = new FileInfo(path).Length;
            // The size is kept as an int in FileList, so 2147483647 bytes is the limit. This test
            // also makes the cast further down exact.
            if (size > int.MaxValue)
            {
                throw new IOException($"{name}: {size} bytes is more than a list can state");
            }

            // ToHexString gives upper-case digits, the form the list uses. The whole file is held
            // in memory while it is hashed.
            var md5 = Convert.ToHexString(MD5.HashData(File.ReadAllBytes(path)));
            // A fixed '\n' and the invariant culture keep the bytes equal on every platform. A
            // 120-byte file 'ui/icon.png' with no time set gives its name, 120, its MD5 and 0,
            // with tabs between.
            sb.Append(CultureInfo.InvariantCulture, $"{name}\t{size}\t{md5}\t{time}\n");

            // Names are looked up by key ('-' reads as '/', no extension, any case): warn where two meet.
            var info = keys.Add(name, (int)size, md5, time);
            // The test against info keeps the new entry from matching itself. By the key rule
            // above, 'ui-icon.png' and 'ui/icon.jpg' meet. This is only a warning: both rows stay
            // in the list and the run goes on.
            var earlier = keys.mFileList.Find(f => f != info && f.fileNameNoExt == info.fileNameNoExt);
            if (earlier != null)
            {
                stderr.WriteLine($"tavrelo pack: warning: {name} and {earlier.fileName} have the same lookup key '{info.fileNameNoExt}'; only {name} will be found.");
            }
        }

        return sb.ToString();
    }

    /// <summary>
    /// An unset or blank variable counts as success with time 0. Otherwise the trimmed value must
    /// be digits that fit an int: '1700000000' passes, while '-1' and '3000000000' fail with an
    /// error text for Run to print.
    /// </summary>
    private static bool TryReadTime(out int time, out string error)
    {
        time = 0;
        error = "";
        var epoch = Environment.GetEnvironmentVariable("SOURCE_DATE_EPOCH");
        if (string.IsNullOrWhiteSpace(epoch))
        {
            return true;
        }

        if (int.TryParse(epoch.Trim(), NumberStyles.None, CultureInfo.InvariantCulture, out time))
        {
            return true;
        }

        error = $"SOURCE_DATE_EPOCH '{epoch}' is not a number of seconds that fits the list.";
        return false;
    }

    /// <summary>
    /// Shows tabs and line breaks as visible escapes, so that a refused name stays on one line of
    /// the error output.
    /// </summary>
    private static string Printable(string name) =>
        name.Replace("\t", "\\t", StringComparison.Ordinal).Replace("\n", "\\n", StringComparison.Ordinal).Replace("\r", "\\r", StringComparison.Ordinal);
}
