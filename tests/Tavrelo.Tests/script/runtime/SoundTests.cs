/*
 * Checks how music and sounds requested by a script or directly from the loader reach the audio
 * device, whose log of entries is the evidence. Clips load in the background, so the tests call
 * SettleAudio before judging what played. Some tests replace the static ClipDecoder, wrapping the
 * one already in place, to control the order of loads or count them.
 */
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Tests.Script.Runtime;

public sealed class SoundTests
{
    /// <summary>
    /// Keeps only the entries that start a clip, in logged order, so stops do not disturb the
    /// comparisons.
    /// </summary>
    private static List<(string Channel, AudioAction Action, string? Clip, float Volume)> Plays(ReadingFixture read) =>
        read.AudioDevice.Entries.Where(e => e.Action is AudioAction.Play or AudioAction.PlayOneShot)
            .Select(e => (e.Channel, e.Action, e.Clip, e.Volume)).ToList();

    [Theory]
    [InlineData(true, true, 1f, 1f)]
    [InlineData(false, true, 0f, 1f)]
    [InlineData(true, false, 1f, 0f)]
    public void Music_and_sounds_start_on_their_channels_at_the_volume_of_the_switches(bool musicOn, bool soundOn, float musicVolume, float soundVolume)
    {
        using var read = new ReadingFixture("* play music theme\n* play sound door\n* play sound rain\nMia: hi\n");
        // The switches are set before Open so that they already hold when the first clip is
        // requested. A switch that is off does not suppress the clip: it still starts, at volume
        // 0.
        var user = UserDataManager.Instance.m_UserData;
        user.m_voiceState[VoiceType.Music] = musicOn;
        user.m_voiceState[VoiceType.Sound] = soundOn;
        read.Open();
        read.RunToWait();
        read.SettleAudio();

        // Clips decode side by side, so they may start in any order.
        Assert.Equal(
            [("sound", AudioAction.PlayOneShot, "door", soundVolume), ("sound", AudioAction.PlayOneShot, "rain", soundVolume), ("music", AudioAction.Play, "theme", musicVolume)],
            Plays(read).OrderBy(p => p.Clip));
        var music = read.AudioDevice.Channels["music"];
        Assert.True(music.Loop && music.IsPlaying);
        // Sounds are laid over each other: nothing stopped the sound channel for the second.
        Assert.DoesNotContain(read.AudioDevice.Entries, e => e is { Channel: "sound", Action: AudioAction.Stop });
    }

    [Fact]
    public void Music_replaces_music_in_the_order_asked_even_when_loads_finish_out_of_order()
    {
        using var read = new ReadingFixture("Mia: hi\n");
        read.Open();
        var sound = read.Reader.storyResLoader;
        var decode = Tavrelo.Reader.BookSoundMgr.ClipDecoder;
        var rainDone = new ManualResetEventSlim();
        Tavrelo.Reader.BookSoundMgr.ClipDecoder = path =>
        {
            // The first music asked for finishes loading after the second.
            if (path.Contains("theme", StringComparison.Ordinal))
            {
                // Theme's decode is held until rain's has finished, and the short sleep then lets
                // rain's result get ahead. The five-second limit keeps the test from hanging if
                // rain is never decoded.
                rainDone.Wait(TimeSpan.FromSeconds(5));
                Thread.Sleep(20);
                return decode(path);
            }

            var clip = decode(path);
            rainDone.Set();
            return clip;
        };
        sound.PlayMusic("theme", true);
        sound.PlayMusic("rain", true);
        read.SettleAudio();
        // Theme must not start at all, even though its load ends last: the latest request decides,
        // not the latest load.
        Assert.Equal([("music", AudioAction.Play, "rain", 1f)], Plays(read));
        Assert.Equal("rain", read.AudioDevice.Channels["music"].Clip!.Name);
    }

    [Fact]
    public void A_second_request_for_a_clip_still_loading_plays_it_once_loaded_and_the_file_is_read_once()
    {
        using var read = new ReadingFixture("Mia: hi\n");
        read.Open();
        var decodes = 0;
        var decode = Tavrelo.Reader.BookSoundMgr.ClipDecoder;
        Tavrelo.Reader.BookSoundMgr.ClipDecoder = path =>
        {
            // The count is raised atomically because decodes can run side by side on other
            // threads; the sleep keeps the first load open while the second request comes in.
            Interlocked.Increment(ref decodes);
            Thread.Sleep(20);
            return decode(path);
        };
        var loader = read.Reader.storyResLoader;
        // Passing false plays the clip once on the sound channel, where true loops it as music.
        // Two requests during the load and one after it make three plays from one decode.
        loader.PlayMusic("door", false);
        loader.PlayMusic("door", false);
        Assert.Empty(Plays(read));
        read.SettleAudio();
        loader.PlayMusic("door", false);
        Assert.Equal(3, Plays(read).Count(p => p == ("sound", AudioAction.PlayOneShot, "door", 1f)));
        Assert.Equal(1, decodes);
    }

    [Fact]
    public void A_clip_that_fails_to_load_plays_nothing_and_is_logged_and_an_unlisted_name_is_reported()
    {
        using var read = new ReadingFixture("* play music lost\n* play music nothing\nMia: hi\n");
        read.Open();
        read.RunToWait();
        read.SettleAudio();
        Assert.Empty(Plays(read));
        // The two names fail at different stages: lost gets as far as a file path and fails on
        // loading, while nothing is refused at the name lookup.
        Assert.Contains(read.Errors, e => e.StartsWith("Load audio failed:file://", StringComparison.Ordinal) && e.EndsWith("Books/tide/music/lost.mp3", StringComparison.Ordinal));
        Assert.Contains("PlayMusic music name not found:nothing", read.Errors);
    }

    [Fact]
    public void Stopping_stops_the_channel_and_music_asked_for_before_the_stop_never_starts()
    {
        using var read = new ReadingFixture("* play music theme\n* stop music\n* play sound door\n* stop sound\nMia: hi\n");
        // Slower decoding lets the stop arrive while theme is still loading, the case in which a
        // late load could wrongly start the music.
        read.DecodeMilliseconds = 30;
        read.Open();
        read.RunToWait();
        read.SettleAudio();
        Assert.DoesNotContain(Plays(read), p => p.Channel == "music");
        Assert.Null(read.AudioDevice.Channels["music"].Clip);
        Assert.Contains(read.AudioDevice.Entries, e => e is { Channel: "sound", Action: AudioAction.Stop });
    }
}
