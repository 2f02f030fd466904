namespace Tavrelo.ContentHost;

/// <summary>The content server: static files of a content root over HTTP.</summary>
public static class ContentServer
{
    /// <summary>The default content root: the "content" folder beside the program or above it.</summary>
    public static string LocateContentRoot(string? start = null)
    {
        for (var d = new DirectoryInfo(start ?? AppContext.BaseDirectory); d != null; d = d.Parent)
        {
            var candidate = Path.Combine(d.FullName, "content");
            if (Directory.Exists(candidate))
            {
                return candidate;
            }
        }

        return Path.Combine(AppContext.BaseDirectory, "content");
    }
}
