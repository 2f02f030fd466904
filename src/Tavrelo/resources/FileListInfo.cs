namespace Tavrelo.Resources;

/// <summary>
/// One listed resource file. <c>fileName</c> keeps the server's spelling; <c>fileNameNoExt</c> is the
/// lookup key: lower case, no extension, '-' read as a folder separator.
/// </summary>
public sealed class FileSystemInfo
{
    public string fileName = "";
    public int size;
    public string md5 = "";
    public int lastWriteTime;
    public string fileNameNoExt = "";
    public bool isThumb;
    public BookInfo? bookInfo;
    public StoryEditorInfo? storyEditorInfo;

    /// <summary>A file of a book folder: books/(book)/(folder)/...</summary>
    public sealed class BookInfo
    {
        public string bookName = "";
        public string bookSubDir = "";
        public string[] fileNameTokens = [];

        public string GetBgType() => fileNameTokens.Length >= 2 ? fileNameTokens[1] : "";

        public string GetBgName() => fileNameTokens.Length >= 3 ? fileNameTokens[2] : "";
    }

    /// <summary>A file of the story editor's folders: storyeditor/(folder)/(book short name)_(role)...</summary>
    public sealed class StoryEditorInfo
    {
        public string subDir = "";
        public string? bookShortName;
        public string? roleName;
        public string[] fileNameTokens = [];
    }

    public bool IsBook() => bookInfo != null;

    public bool IsStoryEditor() => storyEditorInfo != null;

    public bool IsSystem() => fileNameNoExt == "assetbundle" || (bookInfo == null && storyEditorInfo == null);

    public void Init()
    {
        fileNameNoExt = ToKey(fileName);
        isThumb = fileNameNoExt.Contains("_thumb", StringComparison.Ordinal);
        bookInfo = null;
        storyEditorInfo = null;

        var segments = fileNameNoExt.Split('/');
        var tokens = BaseName(fileName).Split('_');
        if (segments[0] == "books" && segments.Length >= 4)
        {
            bookInfo = new BookInfo { bookName = segments[1], bookSubDir = segments[2], fileNameTokens = tokens };
        }
        else if (segments[0] == "storyeditor" && segments.Length >= 2)
        {
            storyEditorInfo = new StoryEditorInfo { subDir = segments[1], fileNameTokens = tokens };
            if (segments.Length >= 3)
            {
                var parts = segments[2].Split('_');
                if (parts.Length >= 2)
                {
                    storyEditorInfo.bookShortName = parts[0];
                    storyEditorInfo.roleName = parts[1];
                }
            }
        }
    }

    /// <summary>
    /// The key of a listed name. Every occurrence of the extension text is removed, not only the last, and
    /// '-' becomes '/', so "menu-start.png" and "menu/start.png" share the key "menu/start".
    /// </summary>
    public static string ToKey(string fileName)
    {
        var name = fileName ?? "";
        var ext = Extension(name).Trim();
        if (ext.Length > 0)
        {
            name = name.Replace(ext, "", StringComparison.Ordinal);
        }

        return name.ToLowerInvariant().Replace('-', '/');
    }

    public override string ToString() => fileName;

    private static string LastSegment(string name) => name[(name.LastIndexOf('/') + 1)..];

    /// <summary>From the last '.' of the last segment, dot included; empty when there is none or it ends the name.</summary>
    private static string Extension(string name)
    {
        var last = LastSegment(name);
        var dot = last.LastIndexOf('.');
        return dot < 0 || dot == last.Length - 1 ? "" : last[dot..];
    }

    private static string BaseName(string name)
    {
        var last = LastSegment(name);
        var dot = last.LastIndexOf('.');
        return dot < 0 || dot == last.Length - 1 ? last : last[..dot];
    }
}
