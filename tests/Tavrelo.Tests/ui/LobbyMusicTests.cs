/*
 * Follows the lobby's music from its start through mute, volume change and stop, reading both the
 * headless audio device's log and the live player.
 */
using Tavrelo.Platform;
using Tavrelo.State;
using Tavrelo.Tests.App;
using Tavrelo.UI;

namespace Tavrelo.Tests.UI;

public sealed class LobbyMusicTests : IDisposable
{
    private readonly GameRun m_run = new();

    public void Dispose() => m_run.Dispose();

    /// <summary>
    /// Filters the device's log afresh at each use, so later checks see entries added since.
    /// </summary>
    private IEnumerable<AudioEntry> Music => m_run.Host.AudioDevice.Entries.Where(e => e.Channel.Contains("music", StringComparison.Ordinal));

    [Fact]
    public void The_lobby_loops_its_music_the_switch_silences_it_and_closing_the_lobby_stops_it()
    {
        m_run.StartToLobby();
        m_run.RunUntil(() => Music.Any(e => e.Action == AudioAction.Play));
        // Single also fails if the music was started twice.
        var play = Music.Single(e => e.Action == AudioAction.Play);
        Assert.Equal(("lobby_music", true, 1f), (play.Clip, play.Loop, play.Volume));

        UserDataManager.Instance.m_UserData.SetVoiceStateChange(VoiceType.Music);
        Assert.Equal(0f, VoicePlayers.Music!.Volume);
        // The call toggles, so this second one turns the music back on before the volume is set.
        UserDataManager.Instance.m_UserData.SetVoiceStateChange(VoiceType.Music);
        UserDataManager.Instance.m_UserData.SetVolume(VoiceType.Music, 0.4f);
        Assert.Equal(0.4f, VoicePlayers.Music.Volume, 3);

        // The lobby closes as a book opens: its loop ends with it.
        UIManager.CloseUI<UILobbyTodayWindow>();
        m_run.Host.RunFrames(2);
        Assert.Equal(AudioAction.Stop, Music.Last().Action);
        Assert.False(VoicePlayers.Music.IsPlaying);
    }
}
