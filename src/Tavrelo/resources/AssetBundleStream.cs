using Tavrelo.Platform;

namespace Tavrelo.Resources;

/// <summary>
/// Containers of assets in the asset root. This platform ships no container format, so the stream keeps
/// the naming and file operations and every typed load answers none; no root is created for it.
/// </summary>
public class AssetBundleStream(string rootDir) : BaseStream
{
    public const string BundleExtension = ".assetbundle";

    public readonly Dictionary<string, object> mBundles = [];
    public object? mStreamingAsset;
    public object? mManifest;

    protected virtual EResDownloadDir Dir => EResDownloadDir.ResourcesAsset;

    protected virtual string ManifestName => "AssetBundle";

    /// <summary>"a/b" becomes "a-b.assetbundle".</summary>
    public static string ToAssetBundleName(string streamName)
    {
        var name = streamName.Replace('/', '-');
        return Extension(name).Length == 0 ? name + BundleExtension : name;
    }

    public string Path(string streamName) => $"{rootDir}/{Dir}/{ToAssetBundleName(streamName)}";

    /// <summary>An asset path a/b/c names the asset c inside the container a-b.</summary>
    public static bool SplitPath(string fullAssetPath, out string dir, out string assetName)
    {
        dir = "";
        assetName = "";
        if (string.IsNullOrEmpty(fullAssetPath))
        {
            return false;
        }

        var path = fullAssetPath.Replace('\\', '/');
        var slash = path.LastIndexOf('/');
        if (slash < 0)
        {
            return false;
        }

        assetName = path[(slash + 1)..];
        dir = path[..slash].Trim('/').Replace('/', '-');
        return true;
    }

    public override string ToLocalFileName(EResDownloadDir dir, string url) =>
        SplitPath(url, out var bundle, out _) ? FileKey(dir, bundle) : FileKey(dir, url);

    public void LoadManifest()
    {
        if (mManifest == null && LoadContainer(Path(ManifestName)) is { } container)
        {
            mBundles[ManifestName] = container;
            mManifest = container;
        }
    }

    public object? LoadStream(string streamName)
    {
        if (!File.Exists(Path(streamName)))
        {
            return null;
        }

        var name = streamName.ToLowerInvariant();
        LoadManifest();
        if (mBundles.TryGetValue(name, out var loaded))
        {
            return loaded;
        }

        var container = LoadContainer(Path(name));
        if (container != null)
        {
            mBundles[name] = container;
        }

        return container;
    }

    public override object? FindStream(string name) => mBundles.GetValueOrDefault(name);

    public bool IsStreamExist(string name) => File.Exists(Path(name));

    public static string ToFullBundleNameToLocalBundleName(string name) => name.Replace(BundleExtension, "", StringComparison.Ordinal);

    public override bool IsFileExists(string assetName) =>
        SplitPath(assetName, out var dir, out _) && (fileSystem?.IsFileExistsInFileList(dir) ?? false);

    public override void Remove(string name)
    {
        try
        {
            var path = Path(name);
            if (File.Exists(path))
            {
                File.Delete(path);
            }
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    public override string GetFullPath(string localPath) => Path(localPath);

    public override void UnloadAll()
    {
        mBundles.Clear();
        mManifest = null;
    }

    /// <summary>No container format exists on this platform: nothing loads.</summary>
    protected virtual object? LoadContainer(string path) => null;
}

/// <summary>Containers built into the application; the same operations over the internal root.</summary>
public sealed class InternalStream(string rootDir) : AssetBundleStream(rootDir)
{
    protected override EResDownloadDir Dir => EResDownloadDir.ResourcesInternal;

    protected override string ManifestName => "ResourcesInternal";
}
