using System.Collections.Concurrent;
using Tavrelo.Cli.Commands;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Testing;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// A headless read depends on its frames alone: a sound decoded slowly (as on a machine full of other work) is
/// heard after the same frame, between the same lines, as one decoded at once, and every line comes at the same frame.
/// </summary>
public sealed class PlayPaceTests
{
    // Decoded clips kept across reads by file name: with no delay a clip comes back at once.
    private static readonly ConcurrentDictionary<string, AudioClip?> s_clips = [];

    [Fact]
    public void A_read_is_told_at_the_same_frames_whether_sounds_decode_at_once_or_slowly()
    {
        var quick = Read("Saltmere", "BA", TimeSpan.Zero);
        Assert.Contains(quick, l => l.EndsWith(" sound: sm_sfx_paper", StringComparison.Ordinal));
        Assert.EndsWith(" end: Next Chapter", quick[^1], StringComparison.Ordinal);
        foreach (var delay in new[] { TimeSpan.FromMilliseconds(5), TimeSpan.FromMilliseconds(120) })
        {
            Assert.Equal(quick, Read("Saltmere", "BA", delay));
        }
    }

    /// <summary>The read's lines, each after the frame it was told at.</summary>
    private static List<string> Read(string book, string letters, TimeSpan decodeDelay)
    {
        OwnRuns.Restart();
        using var game = new PlayFixture();
        BookSoundMgr.ClipDecoder = path =>
        {
            var clip = s_clips.GetOrAdd(Path.GetFileName(path), _ => Mp3.Decode(path));
            Thread.Sleep(decodeDelay);
            return clip;
        };
        var lines = new List<string>();
        var session = new PlaySession(game.Host, l => lines.Add($"{game.Host.Engine.FrameCount} {l}"));
        Assert.Equal(0, session.Read(PlayFixture.Book(book), string.Concat(Enumerable.Repeat(letters, 20)), 2000, null));
        return lines;
    }
}
