/*
 * Keeps one component as the run's owner of the music and sound channels and publishes both
 * through VoicePlayers. Start claims the slot in the run's state, or destroys its own object when
 * another holds it, and OnDestroy gives the slot up. Until Start has filled the slot for the
 * current run, Get returns null.
 */
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Reader;

/// <summary>The application's two audio channels, music and sound effects; one instance that survives scene changes.</summary>
public sealed class SoundManager : Component
{
    public static SoundManager? instance
    {
        get => RunState.instance;
        set => RunState.instance = value;
    }

    public IAudioChannel? audioSourceSound;
    public IAudioChannel? audioSourceMusic;

    public static SoundManager? Get() => instance;

    protected internal override void Start()
    {
        if (instance != null && instance != this)
        {
            GameObject.Destroy(GameObject);
            return;
        }

        instance = this;
        GameObject.DontDestroyOnLoad(GameObject);
        var device = Audio.Device;
        if (device != null)
        {
            // A channel assigned beforehand is kept; without a device, one not assigned stays null
            // and is published as null.
            audioSourceMusic ??= device.CreateChannel("music");
            audioSourceSound ??= device.CreateChannel("sound");
        }

        VoicePlayers.Music = audioSourceMusic;
        VoicePlayers.Sound = audioSourceSound;
        UserDataManager.Instance.m_UserData.Init();
    }

    protected internal override void OnDestroy()
    {
        // A duplicate turned away by Start must not clear the channels that the holder still uses.
        if (instance != this)
        {
            return;
        }

        instance = null;
        VoicePlayers.Music = null;
        VoicePlayers.Sound = null;
    }

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public SoundManager? instance;
    }
}
