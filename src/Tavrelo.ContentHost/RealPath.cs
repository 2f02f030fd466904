namespace Tavrelo.ContentHost;

/// <summary>Where a path really leads once every symbolic link on it is followed.</summary>
public static class RealPath
{
    // The usual system limit on links followed while resolving one path.
    private const int MaxLinks = 40;

    /// <summary>
    /// The full path with every link along it replaced by its target, component by component, so that a
    /// link inside a link's target is followed too. A part that does not exist is kept as written. Null
    /// when the links loop.
    /// </summary>
    public static string? Resolve(string fullPath)
    {
        var root = Path.GetPathRoot(fullPath);
        if (string.IsNullOrEmpty(root))
        {
            return null;
        }

        var current = root;
        var pending = new List<string>(Split(fullPath[root.Length..]));
        var links = 0;
        var at = 0;
        while (at < pending.Count)
        {
            var part = pending[at++];
            if (part is "" or ".")
            {
                continue;
            }

            if (part == "..")
            {
                current = Path.GetDirectoryName(current) ?? current;
                continue;
            }

            var next = Path.Combine(current, part);
            var target = LinkTarget(next);
            if (target == null)
            {
                current = next;
                continue;
            }

            if (++links > MaxLinks)
            {
                return null;
            }

            // Continue with the target's parts in place of this one; a relative target starts from the link's folder.
            var targetRoot = Path.GetPathRoot(target);
            if (!string.IsNullOrEmpty(targetRoot))
            {
                current = targetRoot;
                target = target[targetRoot.Length..];
            }

            var rest = pending.GetRange(at, pending.Count - at);
            pending = [.. Split(target), .. rest];
            at = 0;
        }

        return current;
    }

    private static string[] Split(string relative) => relative.Split(Path.DirectorySeparatorChar, Path.AltDirectorySeparatorChar);

    private static string? LinkTarget(string path)
    {
        try
        {
            return new FileInfo(path).LinkTarget;
        }
        catch (IOException)
        {
            return null;
        }
        catch (UnauthorizedAccessException)
        {
            return null;
        }
    }
}
