/*
 * Sits between callers and the resource roots, of which Awake creates just one, the disk root. A
 * download request goes to a root, which compares its remote and local lists and either returns a
 * queued transfer or null; callbacks are then attached to that transfer. Object getters ask the
 * roots' streams in list order and take the first non-null result. Until Awake has run the list is
 * empty, so the getters find nothing.
 */
using Tavrelo.Core;
using Tavrelo.Platform;
using static Tavrelo.Resources.ResDownloadMgr;

namespace Tavrelo.Resources;

/// <summary>Owns the resource roots: decides per name what to download, and loads objects from the roots.</summary>
public sealed class FileSystemMgr : SingletonObject<FileSystemMgr>
{
    public readonly List<FileSystem> mFileSysteams = [];

    public FileSystem? diskFileSystem => GetFileSystem(EResDownloadDir.ResourcesDisk);

    public FileSystem? assetFileSystem => null;

    public FileSystem? internalFileSystem => null;

    protected internal override void Awake()
    {
        var disk = new FileSystem();
        disk.Init(EResDownloadDir.ResourcesDisk);
        mFileSysteams.Add(disk);
        // Setting the stream also links it back to this root. The root's name lookups and
        // downloads go through it, so none may run before this point; Init only requests the file
        // list and does not touch the stream.
        disk.stream = new DiskStream(DataDirectory.Path);
    }

    /// <summary>
    /// Index 0 is the disk root because Awake adds it first; any other kind gives null.
    /// </summary>
    public FileSystem? GetFileSystem(EResDownloadDir type) =>
        type == EResDownloadDir.ResourcesDisk && mFileSysteams.Count > 0 ? mFileSysteams[0] : null;

    public bool IsReady() => mFileSysteams.TrueForAll(f => f.IsReady());

    public bool IsFileExists(string fileName) => mFileSysteams.Exists(f => f.stream.IsFileExists(fileName));

    public void LoadFileFromDisk(string fileName, Action successCB)
    {
        var disk = diskFileSystem;
        if (disk != null)
        {
            LoadFile(disk, fileName, successCB);
        }
    }

    /// <summary>Calls back at once when the file is present; otherwise once its download ends, whatever the outcome.</summary>
    public void LoadFile(FileSystem fs, string fileName, Action successCB)
    {
        if (fs.stream.IsFileExists(fileName))
        {
            successCB();
            return;
        }

        DownloadFile(fs, fileName, _ => successCB());
    }

    /// <summary>
    /// Null means the root started nothing, for instance because the name is unlisted or its digest
    /// already matches the local list. The callback is then dropped uncalled, and so is the one
    /// given to LoadFile.
    /// </summary>
    public DownloadFileInfo? DownloadFile(FileSystem fs, string fileName, OnFileLoaded? cb)
    {
        var info = fs.DownloadFile(fileName, true);
        if (info != null && cb != null)
        {
            // The root attached its own handler inside fs.DownloadFile, so a saved file is in the
            // local list before cb runs.
            info.onDownloadFinished += cb;
        }

        return info;
    }

    public DownloadFileInfo? DownLoadFile(FileSystem fs, string fileName, Action<DownloadFileInfo> successCB) =>
        DownloadFile(fs, fileName, info => successCB(info));

    public void DownloadFile(string fileName, OnFileLoaded? cb)
    {
        foreach (var fs in mFileSysteams)
        {
            DownloadFile(fs, fileName, cb);
        }
    }

    /// <summary>For download batches: every download started for the name is appended to the batch's list.</summary>
    public void DownloadFile(string fileName, List<DownloadFileInfo> downloadInfoInfoList, OnFileLoaded? cb)
    {
        foreach (var fs in mFileSysteams)
        {
            var info = fs.DownloadFile(fileName, true);
            if (info == null)
            {
                continue;
            }

            if (cb != null)
            {
                info.onDownloadFinished += cb;
            }

            // A name requested twice while waiting shares one download object, which is then
            // listed twice and carries cb twice. ResDownloadList thus counts 2 finishes against 2
            // entries and still completes.
            downloadInfoInfoList.Add(info);
        }
    }

    public void RemoveBookRes(string bookName) => mFileSysteams.ForEach(f => f.RemoveBookRes(bookName));

    /// <summary>
    /// Reads the remote lists, so files not yet downloaded are included, whereas RemoveBookRes
    /// works on the local lists.
    /// </summary>
    public void CollectBookRes(string bookName, string subDir, List<FileSystemInfo> fileList) =>
        mFileSysteams.ForEach(f => f.CollectBookRes(bookName, subDir, fileList));

    public void CollectEditorRoleRes(List<FileSystemInfo> fileList) => diskFileSystem?.CollectEditorRoleRes(fileList);

    public void CollectEditorBgRes(List<FileSystemInfo> fileList) => diskFileSystem?.CollectEditorBgRes(fileList);

    public void CollectEditorRoleOutfitRes(string roleName, List<FileSystemInfo> fileList) =>
        diskFileSystem?.CollectEditorRoleOutfitRes(roleName, fileList);

    public void CollectBookList(List<string> bookList) => diskFileSystem?.CollectBookList(bookList);

    public object? GetPrefab(string name) => First(s => s.GetPrefab(name));

    public string? GetText(string name) => First(s => s.GetText(name));

    public Texture2D? GetTexture(string name) => First(s => s.GetTexture(name));

    public AudioClip? GetSound(string name) => First(s => s.GetSound(name));

    public object? GetMaterial(string name) => First(s => s.GetMaterial(name));

    public Sprite? GetSprite(string name) => First(s => s.GetSprite(name));

    /// <summary>The font from the root whose stream knows the name; else the first font any root answers.</summary>
    public object? GetFont(string name)
    {
        foreach (var fs in mFileSysteams)
        {
            if (fs.stream.FindStream(name) != null)
            {
                // Returned even when null: once a root knows the name, the fallback below is not
                // tried.
                return fs.stream.GetFont(name);
            }
        }

        return First(s => s.GetFont(name));
    }

    public Sprite? GetSpriteFromDisk(string name) => diskFileSystem?.stream.GetSprite(name);

    private T? First<T>(Func<BaseStream, T?> get) where T : class
    {
        foreach (var fs in mFileSysteams)
        {
            var found = get(fs.stream);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
