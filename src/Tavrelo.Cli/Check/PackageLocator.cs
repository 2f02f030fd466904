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

    /// <summary>A path as an author reads it: relative to the working folder, with "/" separators.</summary>
    public static string Display(string workingDirectory, string path) =>
        Path.GetRelativePath(workingDirectory, path).Replace('\\', '/');
}
