using System.Diagnostics;

namespace Tavrelo.Platform;

/// <summary>The host's clock: a monotonic count of seconds that the engine turns into frame times.</summary>
public interface IHostClock
{
    double Seconds { get; }
}

/// <summary>The machine's clock.</summary>
public sealed class SystemClock : IHostClock
{
    private readonly Stopwatch m_watch = Stopwatch.StartNew();

    public double Seconds => m_watch.Elapsed.TotalSeconds;
}

/// <summary>A clock that moves only when told, so a test can run a minute of play in a millisecond.</summary>
public sealed class ManualClock : IHostClock
{
    public double Seconds { get; private set; }

    public void Advance(double seconds)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(seconds);
        Seconds += seconds;
    }
}

/// <summary>Frame times of the running engine.</summary>
public static class Time
{
    /// <summary>Scaled seconds since the previous frame.</summary>
    public static float DeltaTime => Engine.Require().DeltaTime;

    public static float UnscaledDeltaTime => Engine.Require().UnscaledDeltaTime;

    /// <summary>Scaled seconds since the engine started.</summary>
    public static float ElapsedTime => (float)Engine.Require().Time;

    public static float RealtimeSinceStartup => (float)Engine.Require().RealtimeSinceStartup;

    public static float TimeScale
    {
        get => Engine.Require().TimeScale;
        set => Engine.Require().TimeScale = value;
    }

    public static int FrameCount => Engine.Require().FrameCount;

    /// <summary>The local date and time, moving with the host's clock.</summary>
    public static DateTime LocalNow => Engine.Current?.LocalNow ?? DateTime.Now;
}
