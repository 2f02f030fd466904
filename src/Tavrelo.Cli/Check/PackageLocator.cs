using Tavrelo.Platform;

namespace Tavrelo.Cli.Check;

/// <summary>
/// Where an author's files are: a "package" (or "content") folder in the working folder, else in the
/// nearest folder above it, else the program's own.
/// </summary>
public static class PackageLocator
{
    public static string? FindUpward(string start, string name)
    {
        for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, name);
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return null;
    }

    public static string Package(string workingDirectory) =>
        FindUpward(workingDirectory, "package") ?? PackageStore.Locate(AppContext.BaseDirectory);

    /// <summary>
    /// The content root: beside a package the author named, else found like the package, else the "content"
    /// folder beside the package.
    /// </summary>
    public static string Content(string workingDirectory, string package, bool packageNamed = false)
    {
        var beside = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(package)) ?? ".", "content");
        return packageNamed && Directory.Exists(beside) ? beside : FindUpward(workingDirectory, "content") ?? beside;
    }

    /// <summary>What a command that writes says when it finds no package to write to.</summary>
    public const string NoPackageToWrite = "no package folder here or in a folder above; give it with --package DIR";

    /// <summary>
    /// The full paths of the package and content a command that writes works on: those named, else the author's
    /// nearest package (never the program's copy, which the next build or reinstall replaces) and the content
    /// found as for reading. Null when no package was named or found.
    /// </summary>
    public static (string Package, string Content)? ForWriting(string workingDirectory, string? package, string? content)
    {
        var found = package ?? FindUpward(workingDirectory, "package");
        if (found == null)
        {
            return null;
        }

        found = Path.GetFullPath(found);
        return (found, Path.GetFullPath(content ?? Content(workingDirectory, found, package != null)));
    }

    /// <summary>A path as an author reads it: relative to the working folder, with "/" separators.</summary>
    public static string Display(string workingDirectory, string path) =>
        Path.GetRelativePath(workingDirectory, path).Replace('\\', '/');
}
