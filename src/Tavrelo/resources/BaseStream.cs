using Tavrelo.Platform;

namespace Tavrelo.Resources;

/// <summary>Turns a resource name of its root into a loaded object. The base answers none for every kind.</summary>
public class BaseStream
{
    public FileSystem? fileSystem;
    public string mStreamName = "";

    public virtual void Load(string name) => mStreamName = name;

    public virtual void LoadEncrypted(string name) => mStreamName = name;

    public virtual void Unload() { }

    public virtual void UnloadAll() { }

    public virtual object? FindStream(string name) => null;

    public virtual object? GetPrefab(string name) => null;

    public virtual string? GetText(string name) => null;

    public virtual Texture2D? GetTexture(string name) => null;

    public virtual AudioClip? GetSound(string name) => null;

    public virtual object? GetMaterial(string name) => null;

    public virtual object? GetFont(string name) => null;

    public virtual Sprite? GetSprite(string name) => null;

    public virtual object? GetSpriteAtlas(string name) => null;

    public virtual bool IsFileExists(string assetName) => true;

    /// <summary>
    /// The file key of a resource name: the root's folder prefix removed, every "-" made "/", and the
    /// extension (of the last segment) removed wherever it occurs.
    /// </summary>
    public virtual string ToLocalFileName(EResDownloadDir dir, string url) => FileKey(dir, url);

    public static string FileKey(EResDownloadDir dir, string url)
    {
        var key = (url ?? "").Replace($"{dir}/", "", StringComparison.Ordinal).Replace('-', '/');
        var ext = Extension(key);
        return ext.Length == 0 ? key : key.Replace(ext, "", StringComparison.Ordinal);
    }

    /// <summary>The extension of the last path segment, dot included; empty when it has none.</summary>
    public static string Extension(string name)
    {
        var slash = name.LastIndexOf('/');
        var dot = name.LastIndexOf('.');
        return dot > slash ? name[dot..] : "";
    }

    public virtual void Remove(string name)
    {
        if (fileSystem == null)
        {
            return;
        }

        var path = fileSystem.GetFileStreamPath() + name;
        if (File.Exists(path))
        {
            File.Delete(path);
        }
    }

    public virtual string GetLocalFullPath(string name) => (fileSystem?.GetFileStreamPath() ?? "") + name;

    public virtual string GetFullPath(string localPath) => "";
}
