using System.Collections;
using System.Security.Cryptography;
using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.Resources;

public enum EResDownloadStatus
{
    Loading = 0,
    Success = 1,
    Failed = 2,
}

/// <summary>
/// Fetches files from the content server one at a time in request order, checks each against its MD5
/// digest, saves it under the data directory and calls back the requesters. Requests for a file that is
/// waiting or in flight share one download.
/// </summary>
public sealed class ResDownloadMgr : SingletonObject<ResDownloadMgr>
{
    public delegate void OnFileLoaded(DownloadFileInfo info);

    /// <summary>One download, shared by everybody who asked for the same file.</summary>
    public sealed class DownloadFileInfo
    {
        public string url = "";
        public int size;
        public string md5 = "";
        public int lastWriteTime;
        public OnFileLoaded? onDownloadFinished;
        public EResDownloadStatus status = EResDownloadStatus.Loading;
        public bool saveToDisk = true;
        public string rootDir = "";

        /// <summary>The received bytes are on disk in full; a failed save leaves the file unrecorded.</summary>
        public bool savedWhole;
    }

    public const int MaxAttempts = 5;
    public const int SlowAttemptMilliseconds = 20000;
    public static readonly TimeSpan RequestTimeout = TimeSpan.FromSeconds(110);

    /// <summary>The most a file without a listed size (a file list, the client table) may weigh.</summary>
    public const long UnlistedMaxBytes = 8L * 1024 * 1024;

    /// <summary>An attempt that receives no byte for this long ends and is retried.</summary>
    public TimeSpan StallLimit { get; set; } = TimeSpan.FromSeconds(20);

    private MD5? mMd5Provider;
    private readonly List<DownloadFileInfo> mFiles = [];
    private HttpRequest? mCurWebRequest;
    private DownloadFileInfo? mCurInfo;

    /// <summary>The server-corrected clock; the network time once the start-up sequence has it.</summary>
    public static Func<DateTime> ServerNow
    {
        get => RunContext.Current.Part<ServerClock>().Now;
        set => RunContext.Current.Part<ServerClock>().Now = value;
    }

    /// <summary>The waiting downloads, first in first out.</summary>
    public IReadOnlyList<DownloadFileInfo> Queue => mFiles;

    public DownloadFileInfo? GetCurDownloadInfo() => mCurInfo;

    public HttpRequest? GetCurWebRequest() => mCurWebRequest;

    /// <summary>The device clock in seconds since 1970 divided by 120: a version that changes every two minutes.</summary>
    public static long GetDateVersion() => (long)Math.Round(DateTimeOffset.UtcNow.ToUnixTimeMilliseconds() / 1000.0) / 120;

    public DownloadFileInfo StartLoad(string url, string rootDir, string md5) => StartLoad(url, rootDir, md5, true, null);

    /// <summary>Requests a file; the callback runs once when its download finishes.</summary>
    public DownloadFileInfo StartLoad(string url, string rootDir, string md5, bool saveToDisk, OnFileLoaded? cb)
    {
        var info = FindUnfinished(url);
        if (info == null)
        {
            info = new DownloadFileInfo
            {
                url = url,
                md5 = md5 ?? "",
                saveToDisk = saveToDisk,
                rootDir = rootDir ?? "",
                lastWriteTime = (int)new DateTimeOffset(ServerNow()).ToUnixTimeSeconds(),
                status = EResDownloadStatus.Loading,
            };
            mFiles.Add(info);
        }

        if (cb != null)
        {
            info.onDownloadFinished += cb;
        }

        return info;
    }

    /// <summary>
    /// Fetches a picture from an absolute address outside the queue: no digest, version, time-out or saving;
    /// up to five attempts a second apart. On success it goes on <paramref name="image"/> and <paramref name="cb"/> runs.
    /// </summary>
    public Coroutine LoadImageFromNet(string url, RawImage? image, Action<Texture2D, string>? cb) =>
        StartCoroutine(FetchImage(url, image, cb));

    private IEnumerator FetchImage(string url, RawImage? image, Action<Texture2D, string>? cb)
    {
        for (var attempt = 0; attempt < MaxAttempts; attempt++)
        {
            var request = HttpRequest.Get(url, Timeout.InfiniteTimeSpan, new HttpLimits(UnlistedMaxBytes, StallLimit), GameObject.Engine);
            yield return request;
            var texture = request.Succeeded ? Texture2D.Decode(request.Bytes, url) : null;
            if (texture != null)
            {
                if (image != null)
                {
                    image.Texture = texture;
                }

                cb?.Invoke(texture, url);
                yield break;
            }

            yield return new WaitForSeconds(1f);
        }

        Log.Error("LoadFromNet failed:" + url);
    }

    /// <summary>Empties the queue. The download in flight goes on; the dropped ones never finish.</summary>
    public void ClearDownFils() => mFiles.Clear();

    protected internal override void Start() => StartCoroutine(RunQueue());

    protected internal override void OnDestroy() => mMd5Provider?.Dispose();

    private DownloadFileInfo? FindUnfinished(string url)
    {
        if (mCurInfo is { status: EResDownloadStatus.Loading } current && current.url == url)
        {
            return current;
        }

        return mFiles.Find(f => f.url == url);
    }

    private WaitForEndOfFrameUntil? m_queueFilled;

    private WaitForEndOfFrameUntil QueueFilled => m_queueFilled ??= new WaitForEndOfFrameUntil(() => mFiles.Count > 0);

    private IEnumerator RunQueue()
    {
        while (true)
        {
            mCurInfo = null;
            if (mFiles.Count > 0)
            {
                mCurInfo = mFiles[0];
                mFiles.RemoveAt(0);
            }

            if (mCurInfo != null)
            {
                yield return Fetch(mCurInfo);
                yield return WaitForEndOfFrame.Instance;
            }
            else
            {
                // The queue fills on the main thread; an empty one costs the idle loop no frames.
                yield return QueueFilled;
            }
        }
    }

    private IEnumerator Fetch(DownloadFileInfo info)
    {
        var version = info.md5.Length == 0 ? GetDateVersion().ToString() : info.md5;
        var failures = 0;
        while (true)
        {
            var timer = TimerHeap.Get()?.CreateTimer(SlowAttemptMilliseconds,
                _ => EvtDispatcher.Dispatch(EvtType.DownloadNetworkError, info.url));
            var limits = new HttpLimits(info.size > 0 ? info.size : UnlistedMaxBytes, StallLimit);
            var request = HttpRequest.Get($"{info.rootDir}{info.url}?v={version}", RequestTimeout, limits, GameObject.Engine);
            mCurWebRequest = request;
            yield return request;

            if (!request.Succeeded)
            {
                Log.Info($"download attempt failed: {info.url}: {request.Error}");
                yield return new WaitForSeconds(1f);
            }
            else
            {
                var bytes = request.Bytes;
                if (info.md5.Length == 0 || Md5Hex(bytes) == info.md5)
                {
                    info.size = bytes.Length;
                    if (info.saveToDisk)
                    {
                        info.savedWhole = SaveToDisk(info, bytes);
                    }

                    OnLoadFinished(info, EResDownloadStatus.Success);
                    timer?.Clear();
                    yield break;
                }

                Log.Error("download file md5 error:" + info.url);
            }

            failures++;
            if (failures >= MaxAttempts)
            {
                OnLoadFinished(info, EResDownloadStatus.Failed);
                EvtDispatcher.Dispatch(EvtType.DownloadNetworkError, info.url);
                Log.Error("ResDownloadMgr load file error:" + GameConst.GetCDNUrl() + info.url);
                yield break;
            }
        }
    }

    private void OnLoadFinished(DownloadFileInfo info, EResDownloadStatus status)
    {
        info.status = status;
        var callbacks = info.onDownloadFinished;
        if (callbacks != null)
        {
            foreach (var cb in callbacks.GetInvocationList().Cast<OnFileLoaded>())
            {
                try
                {
                    cb(info);
                }
                catch (Exception e)
                {
                    Log.Error(e.ToString());
                }
            }
        }

        mCurWebRequest = null;
    }

    /// <summary>The digest as 32 upper-case hexadecimal digits.</summary>
    public string Md5Hex(byte[] bytes)
    {
        mMd5Provider ??= MD5.Create();
        return Convert.ToHexString(mMd5Provider.ComputeHash(bytes));
    }

    /// <summary>
    /// Writes the bytes under the data directory at the download's relative path. A path that would leave
    /// the data directory (the name comes from the server's list) is refused like a failed write.
    /// </summary>
    public static bool SaveToDisk(DownloadFileInfo info, byte[] bytes)
    {
        try
        {
            var root = Path.GetFullPath(DataDirectory.Path);
            var path = Path.GetFullPath(Path.Combine(root, info.url.TrimStart('/', '\\')));
            if (!path.StartsWith(root + Path.DirectorySeparatorChar, StringComparison.Ordinal))
            {
                throw new IOException($"refusing to write outside the data directory: {info.url}");
            }

            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var temp = path + ".part";
            File.WriteAllBytes(temp, bytes);
            File.Move(temp, path, overwrite: true);
            return true;
        }
        catch (Exception e)
        {
            Log.Error(e.ToString());
            return false;
        }
    }

    private sealed class ServerClock
    {
        public Func<DateTime> Now = () => NetworkTime.m_bNetTimeGet ? NetworkTime.GetInstance().GetCurrentTime() : DateTime.Now;
    }
}
