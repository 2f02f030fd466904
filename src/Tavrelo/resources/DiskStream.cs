using System.Numerics;
using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.Resources;

/// <summary>Loose downloaded files of the disk root: texts and pictures, decoded once and cached for the run.</summary>
public sealed class DiskStream(string rootDir) : BaseStream
{
    public readonly string mRootDir = rootDir;
    public readonly Dictionary<string, string> mTextList = [];
    public readonly Dictionary<string, Texture2D> mTextureList = [];

    /// <summary>The device path of a name; <paramref name="ext"/> is added when the name has no extension.</summary>
    public string GetFilePath(string name, string ext)
    {
        var path = $"{mRootDir}/{EResDownloadDir.ResourcesDisk}/{name}";
        return Extension(name).Length > 0 ? path : path + ext;
    }

    public override string? GetText(string name)
    {
        if (mTextList.TryGetValue(name, out var cached))
        {
            return cached;
        }

        string text;
        try
        {
            text = File.ReadAllText(GetFilePath(name, ".txt"));
        }
        catch (Exception)
        {
            return null;
        }

        if (text.Length == 0)
        {
            return null;
        }

        mTextList[name] = text;
        return text;
    }

    public override Texture2D? GetTexture(string name)
    {
        if (mTextureList.TryGetValue(name, out var cached))
        {
            return cached;
        }

        // Names are looked up without regard to letter case, files are not: a name that differs in case from
        // the listed file is read under the listed name.
        var bytes = ReadBytes(GetFilePath(name, ".jpg")) ?? ReadBytes(GetFilePath(name, ".png"))
            ?? (fileSystem?.FindFileInfo(name) is { } listed ? ReadBytes(GetFilePath(listed.fileName, "")) : null);
        if (bytes == null)
        {
            Log.Error($"DiskStream.GetTexture {name} failed");
            return null;
        }

        var texture = new Texture2D(name);
        if (!texture.LoadImage(bytes))
        {
            texture.Dispose();
            return null;
        }

        mTextureList[name] = texture;
        return texture;
    }

    /// <summary>A new sprite over the whole cached texture on every call.</summary>
    public override Sprite? GetSprite(string name)
    {
        var texture = GetTexture(name);
        return texture == null ? null : new Sprite(texture, new Rect(0, 0, texture.Width, texture.Height), Vector4.Zero, name: name);
    }

    public override bool IsFileExists(string assetName) =>
        GameConst.editorMode || (fileSystem?.IsFileExistsInFileList(assetName) ?? false);

    public override void Remove(string name)
    {
        try
        {
            base.Remove(name);
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
        }
    }

    public override string GetFullPath(string localPath) => GetFilePath(localPath, "");

    private static byte[]? ReadBytes(string? path)
    {
        if (path == null)
        {
            return null;
        }

        try
        {
            return File.ReadAllBytes(path);
        }
        catch (Exception)
        {
            return null;
        }
    }
}
