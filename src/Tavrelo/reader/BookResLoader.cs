using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Resources;

namespace Tavrelo.Reader;

/// <summary>
/// Turns a book's short resource names into resource paths and loads what lies behind them. Lookups use the
/// resource table of the book open in the reader; tables and scripts come from the package, pictures and sound
/// from the disk root.
/// </summary>
public sealed class BookResLoader
{
    public string mBookName = "";

    public const string UnknownFaceIcon = "books/Common/icon/face_thumb/Common_Female_thumb";

    public void SetProperty(string bookName) => mBookName = bookName;

    public string GetBookPath() => "books/" + mBookName;

    public string? LoadConfig(string resName) =>
        PackageStore.Current.ReadText(string.Format(null, "{0}/{1}/{2}", GetBookPath(), "config", resName));

    public string? LoadScript(int i) =>
        PackageStore.Current.ReadText(string.Format(null, "{0}/{1}/chapter({2})", GetBookPath(), "script", i));

    /// <summary>The face icon of a role; every book's icons share one folder, kept apart by the book's short name.</summary>
    public string IconFaceResName(string roleName)
    {
        var reader = BookReaderMgr.Get();
        if (reader != null && reader.IsUnknownPlayer(roleName))
        {
            return UnknownFaceIcon;
        }

        return string.Format(null, "books/Common/icon/face_thumb/{0}_{1}_{2}_{3}_thumb", reader?.bookNameShorts ?? "", roleName, 1, 1);
    }

    public Sprite? LoadIconFace(string roleName, int cloth, int hair) => DiskSprite(IconFaceResName(roleName));

    public Texture2D? LoadItem(string resName) => Find(EResSubDir.item, resName) is { } row ? DiskTexture(row.LocalPath()) : null;

    public Sprite? LoadBGImage(string resName)
    {
        if (Find(EResSubDir.bg, resName) is not { } row)
        {
            return null;
        }

        Log.Info("----LoadBGImage localPath = " + row.LocalPath());
        return DiskSprite(row.LocalPath());
    }

    public string IconItemResName(string itemName) => PathOf(EResSubDir.item, itemName, "ItemResName file not found:");

    public Texture2D? LoadIconItem(string itemName)
    {
        if (Find(EResSubDir.item, itemName) is { } row)
        {
            return DiskTexture(row.LocalPath());
        }

        Log.Error("item file not found:" + itemName);
        return null;
    }

    public string VideoResName(string fileName) => PathOf(EResSubDir.video, fileName, "VideoResName file not found:");

    public string MusicResName(string fileName) => PathOf(EResSubDir.music, fileName, "MusicResName file not found:");

    public string BgResName(string bgName) => PathOf(EResSubDir.bg, bgName, "BgResName not found:");

    public string RoleResName(string roleName) => PathOf(EResSubDir.role, roleName, "RoleResName role name not found:");

    public string EffectResName(string resName) => PathOf(EResSubDir.effect, resName, "EffectResName effect name not found:");

    /// <summary>Plays a music or sound name of the book, downloading the file first when needed.</summary>
    public void PlayMusic(string fileName, bool isMusic)
    {
        if (Find(EResSubDir.music, fileName) is not { } row)
        {
            Log.Error("PlayMusic music name not found:" + fileName);
            return;
        }

        BookSoundMgr.Get()?.DownLoadAndPlay(row.LocalPath(), isMusic);
    }

    public void StopAudio(bool isMusic) => BookSoundMgr.Get()?.StopAudio(isMusic);

    /// <summary>
    /// Adds every file the chapter's row of "book_res_list" names to the batch, each also in the asset-path form
    /// a container root would list; none when the book has no such table.
    /// </summary>
    public ResDownloadList? LoadChapterRes(int chapter, ResDownloadList downloadList)
    {
        var text = LoadConfig("book_res_list");
        if (text == null)
        {
            return null;
        }

        var list = new ConfigBookChapterResInfoList();
        list.LoadContent("book_res_list", text);
        foreach (var row in list.values)
        {
            if (row.Chapter != chapter)
            {
                continue;
            }

            downloadList.AddFile(row.FileName);
            downloadList.AddFile(row.FileName + "/" + Path.GetFileNameWithoutExtension(row.FileName));
        }

        return downloadList;
    }

    private static ConfigStoryRes? Find(EResSubDir subDir, string name) =>
        BookReaderMgr.Get()?.configResList.FindRes(subDir, name);

    private static string PathOf(EResSubDir subDir, string name, string notFound)
    {
        if (Find(subDir, name) is { } row)
        {
            return row.LocalPath();
        }

        Log.Error(notFound + name);
        return "";
    }

    private static Sprite? DiskSprite(string path) => FileSystemMgr.Get()?.GetSpriteFromDisk(path);

    private static Texture2D? DiskTexture(string path) => FileSystemMgr.Get()?.diskFileSystem?.stream.GetTexture(path);
}
