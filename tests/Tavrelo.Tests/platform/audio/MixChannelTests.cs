/*
 * Checks how MixChannel turns clips into output samples: resampling, looping, one-shots, channel
 * fitting, volume and empty clips. Each test plays small hand-made clips on a channel and pulls a
 * few frames through Render, then compares the samples with values worked out by hand. Rendering
 * is what moves playback on, so IsPlaying and the next samples depend on how many frames were
 * pulled before.
 */
using Tavrelo.Platform;

namespace Tavrelo.Tests.Platform.Audio;

public sealed class MixChannelTests
{
    private static AudioClip Mono(int rate, params float[] samples) => new("mono", samples, rate, 1);

    /// <summary>
    /// Samples of a frame lie side by side, so the buffer needs frames times channels entries: 5
    /// stereo frames take 10 floats.
    /// </summary>
    private static float[] Render(MixChannel channel, int frames)
    {
        var output = new float[frames * channel.OutputChannels];
        channel.Render(output);
        return output;
    }

    [Fact]
    public void A_looping_clip_at_half_the_output_rate_is_interpolated_and_wraps_to_its_start()
    {
        var channel = new MixChannel("Music", 48000, 1);
        // 24000 into 48000 moves half a source frame per output frame, so every second sample is
        // the midpoint of two neighbours, such as 0.125 between 0 and 0.25.
        channel.Play(Mono(24000, 0f, 0.25f, 0.5f, 0.75f), loop: true);

        var output = Render(channel, 10);

        // Two output frames per source frame; the last one blends back into the first.
        Assert.Equal([0f, 0.125f, 0.25f, 0.375f, 0.5f, 0.625f, 0.75f, 0.375f, 0f, 0.125f], output);
        Assert.True(channel.IsPlaying);
        Assert.True(channel.Loop);
    }

    [Fact]
    public void A_clip_played_once_ends_in_silence_and_the_channel_stops_playing()
    {
        var channel = new MixChannel("Sound", 48000, 2);
        var clip = Mono(48000, 0.5f, 0.5f, 0.5f);
        channel.Play(clip, loop: false);

        var output = Render(channel, 5);

        // Three mono frames, each copied to both channels, fill six samples; the other two frames
        // must be written as zeros.
        Assert.Equal([0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0.5f, 0f, 0f, 0f, 0f], output);
        Assert.False(channel.IsPlaying);
        // Running out does not clear the clip; the channel still holds it.
        Assert.Same(clip, channel.Clip);
    }

    [Fact]
    public void One_shots_are_mixed_over_the_clip_at_the_channel_volume_and_leave_when_done()
    {
        var channel = new MixChannel("Sound", 8000, 1) { Volume = 0.5f };
        channel.Play(Mono(8000, 0.4f, 0.4f, 0.4f, 0.4f, 0.4f, 0.4f), loop: true);
        // The scale may go above 1: this shot adds 0.2 * 2 = 0.4 to the mix before the channel
        // volume is applied.
        channel.PlayOneShot(Mono(8000, 0.2f, 0.2f), volumeScale: 2f);
        channel.PlayOneShot(Mono(8000, 0.1f), volumeScale: 1f);

        var output = Render(channel, 4);

        // (0.4 + 0.2 * 2 + 0.1) * 0.5, then the short shot is gone, then both are.
        Assert.Equal(0.45f, output[0], 5);
        Assert.Equal(0.4f, output[1], 5);
        Assert.Equal(0.2f, output[2], 5);
        Assert.Equal(0.2f, output[3], 5);

        channel.Stop();
        Assert.False(channel.IsPlaying);
        // Stop came while the looping clip was still going, so without it these samples would be
        // 0.2.
        Assert.All(Render(channel, 4), s => Assert.Equal(0f, s));
    }

    /// <summary>
    /// Stereo into mono is the average, (0.2 + 0.6) / 2 = 0.4, not the sum; mono into stereo is
    /// copied to both sides at full level.
    /// </summary>
    [Theory]
    [InlineData(2, 1, new[] { 0.2f, 0.6f }, new[] { 0.4f })]
    [InlineData(1, 2, new[] { 0.3f }, new[] { 0.3f, 0.3f })]
    [InlineData(2, 2, new[] { 0.1f, 0.9f }, new[] { 0.1f, 0.9f })]
    public void Channels_of_the_clip_are_fitted_to_the_output(int clipChannels, int outChannels, float[] frame, float[] expected)
    {
        var channel = new MixChannel("Sound", 1000, outChannels);
        // Two identical frames, so the interpolation between them changes nothing.
        channel.Play(new AudioClip("c", [.. frame, .. frame], 1000, clipChannels), loop: true);

        var output = Render(channel, 1);

        Assert.Equal(expected.Length, output.Length);
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], output[i], 5);
        }
    }

    /// <summary>
    /// NaN needs care of its own, since it fails every comparison and would pass through an
    /// ordinary clamp into the output.
    /// </summary>
    [Theory]
    [InlineData(1.5f, 1f)]
    [InlineData(-1f, 0f)]
    [InlineData(float.NaN, 0f)]
    [InlineData(0.3f, 0.3f)]
    public void Volume_stays_between_silent_and_full(float set, float expected)
    {
        var channel = new MixChannel("Music", 1000, 1) { Volume = set };
        channel.Play(Mono(1000, 1f, 1f), loop: true);

        Assert.Equal(expected, channel.Volume);
        // The clip is at full level, so the rendered sample equals the volume itself.
        Assert.Equal(expected, Render(channel, 1)[0], 5);
    }

    [Fact]
    public void An_empty_clip_plays_nothing()
    {
        var channel = new MixChannel("Sound", 1000, 1);
        // Looping is asked for on purpose: a clip with no frames has no start to wrap to, so it
        // must count as not playing from the outset.
        channel.Play(Mono(1000), loop: true);
        channel.PlayOneShot(Mono(1000));

        Assert.False(channel.IsPlaying);
        Assert.Equal([0f, 0f], Render(channel, 2));
    }
}
