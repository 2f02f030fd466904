/*
 * Runs the app's host without a window and checks it from outside, once by the pixels of its
 * screenshots and once by what its audio device, input and preference store report. A test moves
 * the host on with RunFrames or Advance, so animation and playback can be measured against known
 * amounts of time. Disposing the host ends its life and removes its store, which is why the last
 * checks stand after the using block.
 */
using System.Numerics;
using SkiaSharp;
using Tavrelo.App;
using Tavrelo.Platform;

namespace Tavrelo.Tests.Platform;

public sealed class HeadlessHostTests
{
    [Fact]
    public void The_start_screen_draws_the_name_over_a_moving_bar()
    {
        var folder = Path.Combine(Path.GetTempPath(), "tavrelo-boot-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var host = new HeadlessHost(540, 960);
            BootScreen.Register(host.Engine);
            host.LoadScene(BootScreen.SceneName);
            host.RunFrames(1);
            host.Screenshot(Path.Combine(folder, "a.png"));
            host.Advance(0.5);
            host.Screenshot(Path.Combine(folder, "b.png"));

            using var a = SKBitmap.Decode(Path.Combine(folder, "a.png"));
            using var b = SKBitmap.Decode(Path.Combine(folder, "b.png"));
            Assert.Equal((540, 960), (a.Width, a.Height));

            // The title: white pixels around the middle of the screen, in several columns.
            var titleColumns = Enumerable.Range(0, 540)
                .Count(x => Enumerable.Range(380, 120).Any(y => a.GetPixel(x, y) is { Red: > 240, Green: > 240, Blue: > 240 }));
            // A column counts once if any of its rows 380 to 499 is nearly white, so the title
            // must spread over more than 150 of the 540 columns.
            Assert.True(titleColumns > 150, $"title spans {titleColumns} columns");

            // The bar's row (42% up the screen) changes as the segment runs.
            var barY = (int)(960 * (1 - 0.42f));
            // Bitmap rows count from the top, so 42% up is 960 × 0.58 = 556.8, cut to row 556.
            var changed = Enumerable.Range(0, 540).Count(x => a.GetPixel(x, barY) != b.GetPixel(x, barY));
            Assert.True(changed > 20, $"{changed} pixels of the bar moved");
            var bright = Enumerable.Range(0, 540).Count(x => a.GetPixel(x, barY).Blue > 200);
            // Some of the segment must be in view, but it may cover no more than about a fifth of
            // the 540 pixels.
            Assert.InRange(bright, 1, 105);
        }
        finally
        {
            if (Directory.Exists(folder))
            {
                Directory.Delete(folder, true);
            }
        }
    }

    [Fact]
    public void The_host_keeps_audio_time_records_requests_delivers_keys_and_removes_its_store()
    {
        string storePath;
        var keys = new List<Key>();
        using (var host = new HeadlessHost())
        {
            // Kept outside the block because the path is needed once the host is gone.
            storePath = host.Preferences.Path;
            Prefs.SetInt("probe", 7);
            Assert.Equal(7, host.Preferences.GetInt("probe"));

            host.Engine.Input.KeyPressed += keys.Add;
            host.PressKey(Key.Escape);
            host.PressKey(Key.Digit2);

            var music = global::Tavrelo.Platform.Audio.Device!.CreateChannel("Music");
            var clip = new AudioClip("theme", new float[44100 * 2], 44100, 2); // one second of stereo
            host.Advance(0.25);
            music.Volume = 0.5f;
            music.Play(clip, loop: false);
            // The clip lasts 1 s: after 0.75 s it still plays, and after another 0.3 s it has run
            // out by itself, without a Stop entry in the record.
            host.Advance(0.75);
            Assert.True(music.IsPlaying);
            host.Advance(0.3);
            Assert.False(music.IsPlaying);
            music.PlayOneShot(clip, 0.5f);
            music.Stop();

            var entries = host.AudioDevice.Entries;
            Assert.Equal([AudioAction.Volume, AudioAction.Play, AudioAction.PlayOneShot, AudioAction.Stop], entries.Select(e => e.Action));
            Assert.Equal("theme", entries[1].Clip);
            // A one-shot is recorded with its own volume times the channel's: 0.5 × 0.5 = 0.25.
            Assert.Equal((0.5f, 0.25f), (entries[1].Volume, entries[2].Volume));
            // The clock has not moved since the one-shot, so Play lies 0.75 + 0.3 = 1.05 s back.
            Assert.Equal(host.Clock.Seconds - 1.05, entries[1].Time, 3);
            Assert.Equal(entries[1].Time + 1.05, entries[2].Time, 3);
        }

        Assert.Equal([Key.Escape, Key.Digit2], keys);
        Assert.False(File.Exists(storePath));
        Assert.False(Directory.Exists(Path.GetDirectoryName(storePath)));
    }
}
