namespace Tavrelo.Config;

/// <summary>
/// A short name of a book resource and the file behind it. <c>name</c> is stored lower-cased for lookups;
/// <c>sourceName</c> keeps it as written.
/// </summary>
public class ConfigStoryRes : ConfigRowAutoParse
{
    public string name = "";
    public string sourceName = "";
    public string resName = "";
    public string book = "";
    public EResSubDir subDir;

    /// <summary>"Books/(book)/(folder)/(resName)", without extension.</summary>
    public string LocalPath() => "Books/" + book + "/" + subDir + "/" + resName;

    /// <summary>The path of an object template: the local path followed by the resource name again.</summary>
    public string LocalPathPrefab() => LocalPath() + "/" + resName;
}

/// <summary>Every resource short name of the open book, all kinds in one list.</summary>
public class ConfigStoryResList : TConfigList<ConfigStoryRes>
{
    public ConfigStoryRes? FindRes(EResSubDir subDir, string name)
    {
        var key = (name ?? "").ToLowerInvariant();
        return mValues.Find(r => r.subDir == subDir && r.name == key);
    }

    public ConfigStoryRes? FindFirstRes(EResSubDir subDir) => mValues.Find(r => r.subDir == subDir);

    /// <summary>The rows of one kind, in list order.</summary>
    public IEnumerable<ConfigStoryRes> OfKind(EResSubDir subDir) => mValues.Where(r => r.subDir == subDir);
}
