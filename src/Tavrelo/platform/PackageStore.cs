using System.Text;

namespace Tavrelo.Platform;

/// <summary>
/// The application package: built-in tables, scripts, templates, sprites and fonts, read-only. Files are
/// looked up by "/"-separated path without regard to letter case, with or without their extension, since
/// callers write "Books/" and "books/" for the same folder and name resources without extensions.
/// </summary>
public sealed class PackageStore
{
    private readonly Dictionary<string, List<string>> m_byKey = new(StringComparer.Ordinal);
    private readonly Dictionary<string, string> m_byName = new(StringComparer.Ordinal);

    public PackageStore(string root)
    {
        Root = System.IO.Path.GetFullPath(root);
        if (Directory.Exists(Root))
        {
            Index();
        }
    }

    /// <summary>The package of this run; the host sets it at start-up.</summary>
    public static PackageStore Current
    {
        get => RunContext.Current.Package;
        set => RunContext.Current.Package = value;
    }

    public string Root { get; }

    /// <summary>Every file of the package, as paths relative to the root with "/" separators.</summary>
    public IEnumerable<string> Files => m_byName.Values.Select(Relative).Order(StringComparer.Ordinal);

    /// <summary>The package folder beside the program, or the nearest "package" folder above it (a source checkout).</summary>
    public static string Locate(string? start = null)
    {
        var dir = new DirectoryInfo(start ?? AppContext.BaseDirectory);
        for (var d = dir; d != null; d = d.Parent)
        {
            var candidate = System.IO.Path.Combine(d.FullName, "package");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return System.IO.Path.Combine(dir.FullName, "package");
    }

    /// <summary>The lookup form of a path: lower case, "/" separators, no leading "/" or "./".</summary>
    public static string Normalize(string path)
    {
        var p = path.Replace('\\', '/').Trim();
        while (p.StartsWith("./", StringComparison.Ordinal))
        {
            p = p[2..];
        }

        return p.TrimStart('/').ToLowerInvariant();
    }

    /// <summary>The full path of the file, or null. An exact name (with extension) wins over an extension-less match.</summary>
    public string? Find(string path, params string[] preferredExtensions)
    {
        var key = Normalize(path);
        if (m_byName.TryGetValue(key, out var exact))
        {
            return exact;
        }

        if (!m_byKey.TryGetValue(key, out var matches))
        {
            return null;
        }

        foreach (var ext in preferredExtensions)
        {
            var hit = matches.Find(m => m.EndsWith(ext, StringComparison.OrdinalIgnoreCase));
            if (hit != null)
            {
                return hit;
            }
        }

        return matches[0];
    }

    public bool Exists(string path) => Find(path) != null;

    /// <summary>The file's text (UTF-8, a byte-order mark dropped), or null when the package has no such file.</summary>
    public string? ReadText(string path)
    {
        var file = Find(path, ".txt", ".json", ".csv");
        return file == null ? null : File.ReadAllText(file, Encoding.UTF8);
    }

    public byte[]? ReadBytes(string path, params string[] preferredExtensions)
    {
        var file = Find(path, preferredExtensions);
        return file == null ? null : File.ReadAllBytes(file);
    }

    /// <summary>The files directly inside a folder, as package-relative paths with "/" separators.</summary>
    public IEnumerable<string> ListFolder(string folder)
    {
        var prefix = Normalize(folder).TrimEnd('/') + "/";
        return m_byName
            .Where(p => p.Key.StartsWith(prefix, StringComparison.Ordinal) && p.Key.IndexOf('/', prefix.Length) < 0)
            .Select(p => Relative(p.Value))
            .Order(StringComparer.Ordinal);
    }

    private void Index()
    {
        foreach (var file in Directory.EnumerateFiles(Root, "*", SearchOption.AllDirectories))
        {
            var name = Normalize(Relative(file));
            m_byName[name] = file;
            var dot = name.LastIndexOf('.');
            var slash = name.LastIndexOf('/');
            if (dot > slash + 1)
            {
                var key = name[..dot];
                if (!m_byKey.TryGetValue(key, out var list))
                {
                    m_byKey[key] = list = [];
                }

                list.Add(file);
                list.Sort(StringComparer.Ordinal);
            }
        }
    }

    private string Relative(string full) => System.IO.Path.GetRelativePath(Root, full).Replace('\\', '/');
}
