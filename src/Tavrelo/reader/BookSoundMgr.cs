using System.Collections;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.State;

namespace Tavrelo.Reader;

/// <summary>
/// Turns a book's sound resource into a playing clip: downloads the file when needed, decodes it once per run
/// (beside the main thread) and plays it on the music or the sound channel.
/// </summary>
public sealed class BookSoundMgr : SingletonObject<BookSoundMgr>
{
    public delegate void OnCB(ClipInfo info);

    public sealed class ClipInfo
    {
        public string fileName = "";
        public AudioClip? audioClip;
        public List<OnCB> cb = [];
    }

    /// <summary>The music a resume walk passed last; the interpreter starts it when the walk ends.</summary>
    public string? musicName;

    public Dictionary<string, ClipInfo> mClipList = [];

    private string? m_musicWanted;

    /// <summary>Clip loads started and not yet ended.</summary>
    public int LoadsInProgress { get; private set; }

    /// <summary>Decodes an audio file into a clip; runs beside the main thread. Null or an exception is a failed load.</summary>
    public static Func<string, AudioClip?> ClipDecoder
    {
        get => RunState.ClipDecoder;
        set => RunState.ClipDecoder = value;
    }

    public bool DownLoadAndPlay(string fileName, bool isMusic)
    {
        var disk = FileSystemMgr.Get()?.diskFileSystem;
        if (disk != null && disk.IsFileExists(fileName))
        {
            LoadAndPlay(fileName, isMusic);
            return true;
        }

        var download = disk?.DownloadFile(fileName, true);
        if (download == null)
        {
            Log.Error("PlayMusic diskFileSystem not found:" + fileName);
            return false;
        }

        download.onDownloadFinished += _ => LoadAndPlay(fileName, isMusic);
        return true;
    }

    /// <summary>
    /// Plays the resource once its clip is loaded. Clips load beside the main thread and may finish out of order,
    /// so music only starts while it is still the music asked for last (and not stopped since).
    /// </summary>
    public void LoadAndPlay(string fileName, bool isMusic)
    {
        if (isMusic)
        {
            m_musicWanted = fileName;
        }

        PlayClip(fileName, info =>
        {
            if (!isMusic || m_musicWanted == fileName)
            {
                Play(info.audioClip, isMusic);
            }
        });
    }

    /// <summary>Hands the clip of a resource to <paramref name="cb"/>: at once when loaded, else when its load ends.</summary>
    public void PlayClip(string fileName, OnCB cb)
    {
        if (mClipList.TryGetValue(fileName, out var info))
        {
            if (info.audioClip != null)
            {
                cb(info);
            }
            else
            {
                info.cb.Add(cb);
            }

            return;
        }

        info = new ClipInfo { fileName = fileName, cb = [cb] };
        mClipList[fileName] = info;
        StartCoroutine(LoadClip(info));
    }

    public void Play(AudioClip? clip, bool isMusic)
    {
        var sound = SoundManager.Get();
        if (sound?.audioSourceMusic == null || clip == null)
        {
            return;
        }

        var channel = isMusic ? sound.audioSourceMusic : sound.audioSourceSound;
        if (channel == null)
        {
            return;
        }

        // The volume goes first, so that music switched off never sounds for a moment.
        channel.Volume = UserDataManager.Instance.m_UserData.VolumeOf(isMusic ? VoiceType.Music : VoiceType.Sound);
        if (isMusic)
        {
            channel.Stop();
            channel.Play(clip, true);
        }
        else
        {
            channel.PlayOneShot(clip);
        }
    }

    public void StopAudio(bool isMusic)
    {
        if (isMusic)
        {
            m_musicWanted = null;
        }

        var sound = SoundManager.Get();
        if (sound?.audioSourceMusic == null)
        {
            return;
        }

        (isMusic ? sound.audioSourceMusic : sound.audioSourceSound)?.Stop();
    }

    public void CheckUrl(string url) => Log.Info(url);

    public void CheckReq(object? request) => Log.Info("");

    private IEnumerator LoadClip(ClipInfo info)
    {
        var path = FileSystemMgr.Get()?.diskFileSystem?.stream is DiskStream disk
            ? disk.GetFilePath(info.fileName, ".mp3")
            : DataDirectory.Path + "/" + EResDownloadDir.ResourcesDisk + "/" + info.fileName + (BaseStream.Extension(info.fileName).Length > 0 ? "" : ".mp3");
        var url = "file://" + path;
        var decoder = ClipDecoder;
        var load = GameObject.Engine.MainThread.CountAway(Task.Run(() => decoder(path)));
        LoadsInProgress++;
        CheckUrl(url);
        // At least a frame, even when the decode is done already: a clip then plays after the same frames
        // whether the decode won the race with this line or lost it.
        do
        {
            yield return null;
        }
        while (!load.IsCompleted);

        LoadsInProgress--;

        if (!load.IsCompletedSuccessfully || load.Result == null)
        {
            Log.Error("Load audio failed:" + url);
            yield break;
        }

        info.audioClip = load.Result;
        var waiting = info.cb.ToArray();
        info.cb.Clear();
        foreach (var cb in waiting)
        {
            cb(info);
        }
    }

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public Func<string, AudioClip?> ClipDecoder = Mp3.Decode;
    }
}
