/*
 * Checks sound output through a real window and audio device, with the SDL driver picked per test.
 * A test creates a channel on the device, plays a constant-valued clip and polls IsPlaying, giving
 * up after five real seconds, then asserts on timing, the device's pause state or the samples
 * written to disk. The last test uses the manual clock instead of waiting. Each test instance has
 * its own temporary folder, deleted on Dispose.
 */
using System.Diagnostics;
using System.Runtime.InteropServices;
using SDL;
using Tavrelo.Platform;

namespace Tavrelo.Desktop.Tests;

[Collection(InProcessSdl.Name)]
public sealed class SdlAudioTests : IDisposable
{
    private readonly string m_dir = Path.Combine(Path.GetTempPath(), "tavrelo-audio-" + Guid.NewGuid().ToString("N"));

    public SdlAudioTests() => Directory.CreateDirectory(m_dir);

    public void Dispose() => Directory.Delete(m_dir, recursive: true);

    [Fact]
    public void A_clip_played_once_is_taken_by_the_device_in_real_time()
    {
        using var window = new TestWindow(audioDriver: "dummy");
        var device = Assert.IsType<SdlAudioDevice>(window.Host.AudioDevice);
        var channel = device.CreateChannel("Sound");
        var watch = Stopwatch.StartNew();

        channel.Play(Constant(0.25f, 0.3f, 44100), loop: false);
        while (channel.IsPlaying && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(10);
        }

        Assert.False(channel.IsPlaying);
        // The clip holds 0.3 s of sound. Ending before 0.2 s would mean it was drained without
        // pacing, while the upper bound of 3 s leaves room for a slow machine.
        Assert.InRange(watch.Elapsed.TotalSeconds, 0.2, 3.0);
    }

    [Fact]
    public void The_device_rests_while_nothing_plays_and_the_frame_that_starts_a_sound_wakes_it()
    {
        using var window = new TestWindow(audioDriver: "dummy");
        var device = Assert.IsType<SdlAudioDevice>(window.Host.AudioDevice);
        var channel = device.CreateChannel("Sound");
        window.Step();
        Assert.True(device.Paused);

        channel.Play(Constant(0.25f, 0.3f, 44100), loop: false);
        window.Step();
        Assert.False(device.Paused);
        var watch = Stopwatch.StartNew();
        while (channel.IsPlaying && watch.Elapsed < TimeSpan.FromSeconds(5))
        {
            Thread.Sleep(10);
        }

        Assert.False(channel.IsPlaying);
        window.Step();
        Assert.True(device.Paused);
    }

    [Fact]
    public unsafe void What_a_channel_plays_reaches_the_output_at_its_volume()
    {
        var output = Path.Combine(m_dir, "out.raw");
        // The hint has to be set before the window opens its device, because SDL's disk driver
        // picks its output file when the device opens.
        SDL3.SDL_SetHintWithPriority(SDL3.SDL_HINT_AUDIO_DISK_OUTPUT_FILE, output, SDL_HintPriority.SDL_HINT_OVERRIDE);
        using (var window = new TestWindow(audioDriver: "disk"))
        {
            var channel = window.Host.AudioDevice!.CreateChannel("Music");
            channel.Volume = 0.5f;
            channel.Play(Constant(0.5f, 0.2f, 24000), loop: false);
            var watch = Stopwatch.StartNew();
            while (channel.IsPlaying && watch.Elapsed < TimeSpan.FromSeconds(5))
            {
                Thread.Sleep(10);
            }

            Assert.False(channel.IsPlaying);
        }

        // Read only after the using block has disposed the window, so the output is complete. The
        // clip's 0.5 at volume 0.5 gives the 0.25 counted below.
        var samples = MemoryMarshal.Cast<byte, float>(File.ReadAllBytes(output)).ToArray();
        var loud = samples.Count(s => Math.Abs(s - 0.25f) < 1e-4f);
        // 0.2 s at 48 kHz, two channels; the device rate is ours, so nothing was resampled by SDL.
        Assert.InRange(loud, 0.2 * 48000 * 2 - 8, 0.2 * 48000 * 2 + 8);
        // Everything else is silence, bar the last frame that blends into it.
        var other = samples.Count(s => Math.Abs(s) > 1e-6f && Math.Abs(s - 0.25f) >= 1e-4f);
        Assert.InRange(other, 0, 2);
    }

    [Fact]
    public void Without_a_sound_device_the_window_still_opens_and_clips_end_on_the_clock()
    {
        using var window = new TestWindow(audioDriver: "no-such-driver");
        var device = Assert.IsType<RecordingAudioDevice>(Audio.Device);
        var channel = device.CreateChannel("Sound");

        channel.Play(Constant(0.5f, 0.5f, 48000), loop: false);
        Assert.True(channel.IsPlaying);
        // Forty steps of 1/60 s move the manual clock about 0.67 s, past the 0.5 s clip, with no
        // real waiting.
        window.Step(40);

        Assert.False(channel.IsPlaying);
    }

    /// <summary>
    /// The sample count is seconds times rate, cut to an integer: 0.2 s at 24000 gives 4800
    /// samples.
    /// </summary>
    internal static AudioClip Constant(float value, float seconds, int rate) =>
        new("constant", Enumerable.Repeat(value, (int)(seconds * rate)).ToArray(), rate, 1);
}
