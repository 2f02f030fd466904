using Tavrelo.Cli.Commands;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// A read is bounded by its taps: frames bound only a stretch without a tap or a pick, so a read of more frames
/// than that bound still reaches its end, and one that goes too long without a tap gives up.
/// </summary>
public sealed class PlayBoundTests
{
    [Fact]
    public void A_read_of_more_frames_than_the_bound_reaches_its_end()
    {
        // The loading screen takes about 65 frames before the first line, a line under 10 to the next.
        const int bound = 120;
        using var game = new PlayFixture();
        var session = new PlaySession(game.Host, game.Lines.Add) { MaxFramesWithoutTap = bound };
        var start = game.Host.Engine.FrameCount;
        Assert.Equal(0, session.Read(PlayFixture.Book("QuietLine"), "AAA", 2000, null));
        var frames = game.Host.Engine.FrameCount - start;
        Assert.True(frames > bound, $"the read took {frames} frames, too few to show that the bound is not on all frames");
        Assert.Equal("end: Next Chapter", game.Lines[^1]);
    }

    [Fact]
    public void A_stretch_without_a_tap_longer_than_the_bound_gives_up()
    {
        using var game = new PlayFixture();
        // Too few frames to get through the loading screen to the first line.
        var session = new PlaySession(game.Host, game.Lines.Add) { MaxFramesWithoutTap = 2 };
        Assert.Equal(1, session.Read(PlayFixture.Book("QuietLine"), "AAA", 2000, null));
    }
}
