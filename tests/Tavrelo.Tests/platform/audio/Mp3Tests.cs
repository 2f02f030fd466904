/*
 * Checks MP3 decoding on real tone files, on files that are not MP3, and in the background from a
 * coroutine. The tone tests measure the decoded sound itself, counting its waves in
 * MeasuredFrequency, so a wrong rate or mixed-up channels show as a wrong pitch. The failure tests
 * listen to Log.Written, because a failed decode returns null and gives its reason only there. The
 * coroutine test runs engine frames in a loop until the clip arrives.
 */
using System.Collections;
using Tavrelo.Platform;

namespace Tavrelo.Tests.Platform.Audio;

// The fixtures are sine tones made with: sox -n -r RATE -c CH t.wav synth SECONDS sine HZ vol 0.5; lame -b 64 t.wav
public sealed class Mp3Tests
{
    private static string Fixture(string name) => Path.Combine(AppContext.BaseDirectory, "platform", "audio", "fixtures", name);

    [Theory]
    [InlineData("tone-440hz-1.5s-44100-mono.mp3", 44100, 1, 1.5, 440)]
    [InlineData("tone-1000hz-0.8s-22050-stereo.mp3", 22050, 2, 0.8, 1000)]
    public void A_file_decodes_to_its_rate_channels_duration_and_pitch(string file, int rate, int channels, double seconds, double hertz)
    {
        var clip = Mp3.Decode(Fixture(file));

        Assert.NotNull(clip);
        Assert.Equal((rate, channels), (clip.SampleRate, clip.Channels));
        // Samples are interleaved, so a remainder would mean a last frame cut short.
        Assert.Equal(0, clip.Samples.Length % channels);
        // MP3 frames round the length up, and the encoder adds its start-up delay: a few hundredths of a second.
        Assert.InRange(clip.Length, seconds, seconds + 0.1);
        Assert.InRange(MeasuredFrequency(clip), hertz * 0.98, hertz * 1.02);
        // The tones were made at volume 0.5, and the margin allows for lossy coding; a wrongly
        // scaled decode would fall outside it.
        Assert.InRange(clip.Samples.Max(), 0.4f, 0.6f);
    }

    [Theory]
    [InlineData("text", "not valid MP3")]
    [InlineData("noise", "not valid MP3")]
    [InlineData("empty", "not valid MP3")]
    [InlineData("missing", "Could not read audio file")]
    public void A_file_that_is_not_MP3_gives_no_clip_and_an_error(string kind, string message)
    {
        var dir = Directory.CreateTempSubdirectory("tavrelo-mp3-");
        var path = Path.Combine(dir.FullName, kind + ".mp3");
        // "missing" has no case here, so its file is never created and the decode fails on reading
        // instead of on content.
        switch (kind)
        {
            case "text":
                File.WriteAllText(path, "This is a chapter script, not a sound.\n");
                break;
            case "noise":
                var noise = new byte[4096];
                // The fixed seed gives the same bytes on each run, so the case cannot pass or fail
                // by chance.
                new Random(7).NextBytes(noise);
                File.WriteAllBytes(path, noise);
                break;
            case "empty":
                File.WriteAllBytes(path, []);
                break;
        }

        var errors = new List<string>();
        void Record(LogLevel level, string text)
        {
            if (level == LogLevel.Error)
            {
                errors.Add(text);
            }
        }

        // Log.Written outlives the test, so the handler is taken off in finally; left on, it would
        // go on collecting errors from later tests.
        Log.Written += Record;
        try
        {
            Assert.Null(Mp3.Decode(path));
        }
        finally
        {
            Log.Written -= Record;
            dir.Delete(recursive: true);
        }

        Assert.True(errors.Exists(e => e.Contains(message, StringComparison.Ordinal)), string.Join("\n", errors));
    }

    [Fact]
    public async Task A_routine_waits_on_a_decode_and_resumes_on_the_main_thread_with_the_clip()
    {
        var engine = new Engine(new ManualClock());
        var mainThread = Environment.CurrentManagedThreadId;
        AudioClipRequest? request = null;
        AudioClip? received = null;
        var completedOn = -1;

        IEnumerator Load()
        {
            request = Mp3.DecodeAsync(Fixture("tone-440hz-1.5s-44100-mono.mp3"));
            // Completed may be raised on any thread, so the handler notes which one it was for the
            // comparison with the test's own thread below.
            request.Completed += _ => completedOn = Environment.CurrentManagedThreadId;
            yield return request;
            received = request.Clip;
        }

        engine.StartCoroutine(Load());
        // The deadline turns a decode that never finishes into a failed assertion instead of a
        // hang.
        var deadline = DateTime.UtcNow.AddSeconds(20);
        while (received == null && DateTime.UtcNow < deadline)
        {
            // The routine goes on only while frames are run, so this thread must keep running them
            // and cannot simply block on the task.
            engine.RunFrame();
            Thread.Sleep(1);
        }

        Assert.NotNull(received);
        Assert.Same(await request!.Task, received);
        Assert.Equal(mainThread, completedOn);
        Assert.Equal(44100, received.SampleRate);
    }

    /// <summary>
    /// Counts the points where the first channel rises through zero. N such points span N - 1 whole
    /// waves, so the frequency is (N - 1) * rate / frames between the first and the last. At 44100
    /// Hz a 440 Hz tone rises about every 100 frames. At least two crossings are needed, or the
    /// divisor is zero.
    /// </summary>
    private static double MeasuredFrequency(AudioClip clip)
    {
        var frames = clip.Samples.Length / clip.Channels;
        var crossings = 0;
        var first = -1;
        var last = -1;
        // The middle half only: the encoder's start-up delay and the tail are near silence with noise in it.
        for (var f = (frames / 4) + 1; f < frames * 3 / 4; f++)
        {
            if (clip.Samples[(f - 1) * clip.Channels] < 0 && clip.Samples[f * clip.Channels] >= 0)
            {
                crossings++;
                first = first < 0 ? f : first;
                last = f;
            }
        }

        return (crossings - 1) * (double)clip.SampleRate / (last - first);
    }
}
