using System.Collections.Concurrent;
using Tavrelo.Cli.Commands;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Testing;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// A headless read depends on its frames alone: a sound decoded slowly (as on a machine full of other work) is
/// heard after the same frame, between the same lines, as one whose decode is done before its load even looks.
/// </summary>
public sealed class PlayPaceTests
{
    // Decoded clips kept across reads by file name: with no delay a clip comes back at once.
    private static readonly ConcurrentDictionary<string, AudioClip?> s_clips = [];

    [Fact]
    public void A_read_is_told_at_the_same_frames_however_long_its_sounds_take_to_decode()
    {
        var won = Read("Saltmere", "BA", TimeSpan.Zero, decodeWinsTheRace: true);
        Assert.Contains(won, l => l.EndsWith(" sound: sm_sfx_paper", StringComparison.Ordinal));
        Assert.EndsWith(" end: Next Chapter", won[^1], StringComparison.Ordinal);
        foreach (var delay in new[] { TimeSpan.FromMilliseconds(5), TimeSpan.FromMilliseconds(120) })
        {
            Assert.Equal(won, Read("Saltmere", "BA", delay, decodeWinsTheRace: false));
        }
    }

    /// <summary>
    /// The read's lines, each after the frame it was told at. When the decode wins the race, the main thread is held
    /// where the load has started (its log line) until the decode has ended.
    /// </summary>
    private static List<string> Read(string book, string letters, TimeSpan decodeDelay, bool decodeWinsTheRace)
    {
        OwnRuns.Restart();
        using var game = new PlayFixture();
        BookSoundMgr.ClipDecoder = path =>
        {
            var clip = s_clips.GetOrAdd(Path.GetFileName(path), _ => Mp3.Decode(path));
            Thread.Sleep(decodeDelay);
            return clip;
        };
        void HoldUntilDecoded(LogLevel level, string message)
        {
            if (decodeWinsTheRace && message.StartsWith("file://", StringComparison.Ordinal) && message.EndsWith(".mp3", StringComparison.Ordinal))
            {
                Assert.True(game.Host.Engine.MainThread.WaitUntilBack(TimeSpan.FromSeconds(10)));
            }
        }

        Log.Written += HoldUntilDecoded;
        try
        {
            var lines = new List<string>();
            var session = new PlaySession(game.Host, l => lines.Add($"{game.Host.Engine.FrameCount} {l}"));
            Assert.Equal(0, session.Read(PlayFixture.Book(book), string.Concat(Enumerable.Repeat(letters, 20)), 2000, null));
            return lines;
        }
        finally
        {
            Log.Written -= HoldUntilDecoded;
        }
    }
}
