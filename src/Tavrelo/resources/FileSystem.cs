using Tavrelo.Core;
using Tavrelo.Platform;
using static Tavrelo.Resources.ResDownloadMgr;

namespace Tavrelo.Resources;

/// <summary>
/// One resource root: a folder on the device, the matching folder on the content server, the root's remote
/// and local file lists, and the stream that loads objects from it.
/// </summary>
public sealed class FileSystem : IFileRemover
{
    public EResDownloadDir mDir;
    public FileList mLocalFileList = new();
    public FileList mNetFileList = new();
    public bool mReady;
    private BaseStream? mStream;

    public BaseStream stream
    {
        get => mStream!;
        set
        {
            mStream = value;
            value.fileSystem = this;
        }
    }

    public string GetFileListPath() => $"{DataDirectory.Path}/{mDir}/FileSystem.txt";

    public string GetLocalFileListPath() => $"{DataDirectory.Path}/{mDir}/LocalFileSystem.txt";

    public string GetFileStreamPath() => $"{DataDirectory.Path}/{mDir}/";

    public string GetFileRoot() => mDir == EResDownloadDir.ResourcesDisk ? GameConst.GetCDNUrl() : GameConst.GetCDNUrl() + "Android/";

    /// <summary>Sets the kind and starts fetching the remote list; the root is ready once it has arrived.</summary>
    public void Init(EResDownloadDir dir)
    {
        mDir = dir;
        if (dir == EResDownloadDir.ResourcesInternal)
        {
            OnInitLoadFinished(new DownloadFileInfo { status = EResDownloadStatus.Success });
            return;
        }

        RequestRemoteList();
    }

    public bool IsReady() => mReady;

    public bool IsFileExists(string fileName) => stream.IsFileExists(fileName);

    /// <summary>Listed remotely and locally with the same digest.</summary>
    public bool IsFileExistsInFileList(string fileName)
    {
        var key = stream.ToLocalFileName(mDir, fileName);
        var remote = mNetFileList.FindInfo(key);
        var local = mLocalFileList.FindInfo(key);
        return remote != null && local != null && string.Equals(remote.md5, local.md5, StringComparison.Ordinal);
    }

    public FileSystemInfo? FindFileInfo(string fileName) => mNetFileList.FindInfo(stream.ToLocalFileName(mDir, fileName));

    /// <summary>The device path of a listed file, whether or not it has been downloaded; empty when not listed.</summary>
    public string GetFullPath(string fileName)
    {
        var entry = FindFileInfo(fileName);
        return entry == null ? "" : stream.GetFullPath(entry.fileName);
    }

    /// <summary>Starts the download of a listed file that is missing or out of date; none when nothing is needed.</summary>
    public DownloadFileInfo? DownloadFile(string fileName, bool isSaveDisk)
    {
        var key = stream.ToLocalFileName(mDir, fileName);
        var remote = mNetFileList.FindInfo(key);
        if (remote == null)
        {
            return null;
        }

        var local = mLocalFileList.FindInfo(key);
        if (local != null && string.Equals(local.md5, remote.md5, StringComparison.Ordinal))
        {
            return null;
        }

        // The remote list is outside input: a name that would land outside this root is never fetched.
        if (!IsSafeListedName(remote.fileName))
        {
            Log.Error("refusing a listed file name that leaves the resource folder: " + remote.fileName);
            return null;
        }

        var mgr = ResDownloadMgr.Get();
        if (mgr == null)
        {
            return null;
        }

        var info = mgr.StartLoad($"{mDir}/{remote.fileName}", GetFileRoot(), remote.md5, isSaveDisk, OnFileLoadFinished);
        info.size = remote.size;
        return info;
    }

    /// <summary>A relative name inside the root: no "..", no absolute path, drive letter or backslash.</summary>
    public static bool IsSafeListedName(string name) =>
        name.Length > 0
        && !name.StartsWith('/')
        && !name.Contains('\\', StringComparison.Ordinal)
        && !(name.Length >= 2 && name[1] == ':')
        && !name.Split('/').Contains("..")
        && !name.Contains('\0', StringComparison.Ordinal);

    /// <summary>Records a completed download in the local list, saved at once; only when its bytes were saved whole.</summary>
    public void OnFileLoadFinished(DownloadFileInfo info)
    {
        if (info.status != EResDownloadStatus.Success || (info.saveToDisk && !info.savedWhole))
        {
            return;
        }

        var name = info.url.Replace($"{mDir}/", "", StringComparison.Ordinal);
        mLocalFileList.Add(name, info.size, info.md5, info.lastWriteTime);
        mLocalFileList.Save();
    }

    public void RemoveBookRes(string bookName) => mLocalFileList.RemoveBookRes(this, bookName);

    public Dictionary<string, FileListDir> GetAllBookDir() => mLocalFileList.GetAllBookDir();

    public void CollectBookRes(string bookName, string subDir, List<FileSystemInfo> fileList) =>
        mNetFileList.CollectBookRes(bookName, subDir, fileList);

    public void CollectSystemRes(List<FileSystemInfo> fileList) => mNetFileList.CollectSystemRes(fileList);

    public void CollectEditorRoleRes(List<FileSystemInfo> fileList) => mNetFileList.CollectEditorRoleRes(fileList);

    public void CollectEditorBgRes(List<FileSystemInfo> fileList) => mNetFileList.CollectEditorBgRes(fileList);

    public void CollectEditorRoleOutfitRes(string roleName, List<FileSystemInfo> fileList) =>
        mNetFileList.CollectEditorRoleOutfitRes(roleName, fileList);

    public void CollectBookList(List<string> bookList) => mNetFileList.CollectBookList(bookList);

    void IFileRemover.Remove(string fileName) => stream.Remove(fileName);

    private void RequestRemoteList() =>
        ResDownloadMgr.Get()?.StartLoad($"{mDir}/FileSystem.txt", GetFileRoot(), "", true, OnInitLoadFinished);

    private void OnInitLoadFinished(DownloadFileInfo info)
    {
        if (info.status != EResDownloadStatus.Success)
        {
            // Each try is a full series of attempts; the root keeps asking until the list arrives.
            RequestRemoteList();
            return;
        }

        mReady = true;
        mNetFileList.Load(GetFileListPath());
        mLocalFileList.Load(GetLocalFileListPath());
        if (mDir == EResDownloadDir.ResourcesInternal || GameConst.editorMode)
        {
            mLocalFileList = mNetFileList;
        }
    }
}
