using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.UI;

/// <summary>
/// The lobby's music: a loop built into the package, decoded beside the main thread and played on the music
/// channel while the lobby is open, at the reader's music volume (silent with the music switch off).
/// </summary>
public sealed class LobbyMusic : Component
{
    public const string ClipPath = "Audio/lobby_music";

    private bool m_playing;

    // The clip is the same file for the whole run: decoded once, kept with the run.
    private static AudioClip? Decoded
    {
        get => RunContext.Current.Part<OfRun>().Clip;
        set => RunContext.Current.Part<OfRun>().Clip = value;
    }

    private sealed class OfRun
    {
        public AudioClip? Clip;
    }

    protected internal override void Start()
    {
        if (Decoded is { } known)
        {
            Play(known);
            return;
        }

        var file = PackageStore.Current.Find(ClipPath, ".mp3");
        if (file == null)
        {
            Log.Warning("The lobby has no music: " + ClipPath + " is not in the package");
            return;
        }

        GameObject.Engine.MainThread.RunBeside(() => Mp3.Decode(file), clip =>
        {
            Decoded ??= clip;
            if (clip != null && !GameObject.IsDestroyed && GameObject.ActiveInHierarchy)
            {
                Play(clip);
            }
        });
    }

    protected internal override void OnDestroy()
    {
        if (m_playing && VoicePlayers.Music is { } music && music.Clip == Decoded)
        {
            music.Stop();
        }
    }

    private void Play(AudioClip clip)
    {
        if (VoicePlayers.Music is not { } music)
        {
            return;
        }

        music.Volume = UserDataManager.Instance.m_UserData.VolumeOf(VoiceType.Music);
        if (music.Clip != clip || !music.IsPlaying)
        {
            music.Play(clip, loop: true);
        }

        m_playing = true;
    }
}
