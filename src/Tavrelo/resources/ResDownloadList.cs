using Tavrelo.Platform;
using static Tavrelo.Resources.ResDownloadMgr;

namespace Tavrelo.Resources;

/// <summary>
/// A batch of downloads (a chapter's files) with one byte-weighted progress and one completion. A failed
/// file counts as finished: the batch always completes once every download it started has ended.
/// </summary>
public sealed class ResDownloadList
{
    public Action? mOnAllFinished;
    public readonly List<DownloadFileInfo> mFileList = [];
    public readonly List<DownloadFileInfo> mLoadedFileList = [];
    public int mTotalSize;
    public int mLoadedSize;
    public readonly List<string> mUrlList = [];

    public void AddFile(string url) => mUrlList.Add(url);

    /// <summary>Starts every download the batch needs; <paramref name="act"/> runs once all have finished (at once when none).</summary>
    public void DownloadStart(Action act)
    {
        var mgr = FileSystemMgr.Get();
        foreach (var name in mUrlList)
        {
            Log.Warning(name + " Download Start");
            mgr?.DownloadFile(name, mFileList, OnFileLoadFinished);
        }

        SyncTotalSize();
        if (IsCompleted())
        {
            act();
        }
        else
        {
            mOnAllFinished += act;
        }
    }

    public void SyncTotalSize() => mTotalSize = mFileList.Sum(f => f.size);

    public bool IsCompleted() => mLoadedFileList.Count == mFileList.Count;

    public void OnFileLoadFinished(DownloadFileInfo downloadInfo)
    {
        Log.Info($"{downloadInfo.url} Download {downloadInfo.status}");
        mLoadedSize += downloadInfo.size;
        mLoadedFileList.Add(downloadInfo);
        if (IsCompleted())
        {
            mOnAllFinished?.Invoke();
        }
    }

    /// <summary>Bytes finished plus the bytes of the transfer in flight, over the listed total.</summary>
    public float GetProgress()
    {
        if (mTotalSize == 0)
        {
            return 1f;
        }

        var partial = 0;
        var mgr = ResDownloadMgr.Get();
        var current = mgr?.GetCurDownloadInfo();
        var request = mgr?.GetCurWebRequest();
        if (current != null && request is { IsDone: false } && mFileList.Contains(current))
        {
            partial = (int)(request.DownloadProgress * current.size);
        }

        return (partial + mLoadedSize) / (float)mTotalSize;
    }
}
