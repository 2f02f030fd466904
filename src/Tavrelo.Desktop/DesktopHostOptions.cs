namespace Tavrelo.Desktop;

/// <summary>How the window is opened and run.</summary>
public sealed class DesktopHostOptions
{
    public string Title { get; init; } = "Tavrelo";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 960;

    /// <summary>An SDL video driver to use instead of SDL's choice ("offscreen", "dummy"); null leaves it to SDL and its environment.</summary>
    public string? VideoDriver { get; init; }

    /// <summary>An SDL audio driver to use instead of SDL's choice ("dummy", "disk").</summary>
    public string? AudioDriver { get; init; }

    public bool EnableAudio { get; init; } = true;

    /// <summary>Notes every request to the audio channels (see <see cref="ObservedAudioDevice"/>) for a transcript.</summary>
    public bool ObserveAudio { get; init; }

    /// <summary>Frames to run before stopping; 0 runs until the window closes.</summary>
    public int Frames { get; init; }

    /// <summary>Asked after every frame; answering true ends the loop as the frame count would.</summary>
    public Func<bool>? StopAfterFrame { get; init; }

    /// <summary>Where to write what the window shows once the frames ran, as PNG.</summary>
    public string? ScreenshotPath { get; init; }

    /// <summary>Frames per second the loop aims at; 0 runs as fast as it can.</summary>
    public int TargetFrameRate { get; init; } = 60;

    /// <summary>
    /// The longest the loop sleeps when nothing is due (no input, no animation, no timer, no work posted to the
    /// main thread), before it runs a frame anyway; only a loop that runs until the window closes sleeps.
    /// </summary>
    public TimeSpan LongestIdleWait { get; init; } = TimeSpan.FromSeconds(1);
}
