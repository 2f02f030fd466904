using Microsoft.Extensions.FileProviders;
using Microsoft.Extensions.FileProviders.Physical;
using Microsoft.Extensions.Primitives;

namespace Tavrelo.ContentHost;

/// <summary>
/// Files of one folder and nothing else: no listings, no dot files, no <c>..</c> segment, and no symbolic
/// link (of the file or of any folder on its way) that ends outside the folder.
/// </summary>
public sealed class RootedFileProvider : IFileProvider, IDisposable
{
    private static readonly StringComparison s_pathComparison =
        OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? StringComparison.OrdinalIgnoreCase : StringComparison.Ordinal;

    private readonly PhysicalFileProvider m_files;
    private readonly string m_realRoot;

    public RootedFileProvider(string root)
    {
        var full = Path.GetFullPath(root);
        m_files = new PhysicalFileProvider(full, ExclusionFilters.Sensitive);
        m_realRoot = Path.TrimEndingDirectorySeparator(RealPath.Resolve(full) ?? full);
    }

    public IFileInfo GetFileInfo(string subpath)
    {
        if (!IsPlainRelative(subpath))
        {
            return new NotFoundFileInfo(subpath);
        }

        var info = m_files.GetFileInfo(subpath);
        if (!info.Exists || info.IsDirectory || info.PhysicalPath == null || ResolveInsideRoot(info.PhysicalPath) is not { } real)
        {
            return new NotFoundFileInfo(subpath);
        }

        // The link's target, not the link: a link's own length is that of the name it holds.
        var target = new FileInfo(real);
        return target.Exists ? new PhysicalFileInfo(target) : new NotFoundFileInfo(subpath);
    }

    // Read-only files, nothing to browse.
    public IDirectoryContents GetDirectoryContents(string subpath) => NotFoundDirectoryContents.Singleton;

    public IChangeToken Watch(string filter) => NullChangeToken.Singleton;

    public void Dispose() => m_files.Dispose();

    /// <summary>The real location of <paramref name="path"/>, links followed, when it lies under the root; else null.</summary>
    public string? ResolveInsideRoot(string path)
    {
        var real = RealPath.Resolve(Path.GetFullPath(path));
        var inside = real != null
            && real.Length > m_realRoot.Length + 1
            && real.StartsWith(m_realRoot, s_pathComparison)
            && (real[m_realRoot.Length] == Path.DirectorySeparatorChar || real[m_realRoot.Length] == Path.AltDirectorySeparatorChar);
        return inside ? real : null;
    }

    // The request path as the server decoded it: refuse anything a file system could read as a way up
    // or as another root before the physical provider gets to interpret it.
    private static bool IsPlainRelative(string subpath)
    {
        if (subpath.Contains('\0', StringComparison.Ordinal))
        {
            return false;
        }

        if (OperatingSystem.IsWindows() && (subpath.Contains('\\', StringComparison.Ordinal) || subpath.Contains(':', StringComparison.Ordinal)))
        {
            return false;
        }

        foreach (var segment in subpath.Split('/', '\\'))
        {
            if (segment == "..")
            {
                return false;
            }
        }

        return true;
    }
}
