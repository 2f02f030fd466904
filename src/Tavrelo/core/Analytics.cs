using System.Collections.Concurrent;
using System.Text.Json;
using Tavrelo.Platform;

namespace Tavrelo.Core;

/// <summary>Where analytics reports go. Reports are fire-and-forget: nothing reads them back.</summary>
public interface IAnalyticsSink
{
    void Send(string line);

    void Flush();
}

/// <summary>The progress reports of the game, each sent as one JSON line to the current sink.</summary>
public static class Analytics
{
    public const string SettingKey = "Analytics";
    public const string FileName = "analytics.jsonl";

    private static DateTime s_clockBase
    {
        get => RunState.s_clockBase;
        set => RunState.s_clockBase = value;
    }

    private static double s_clockAt
    {
        get => RunState.s_clockAt;
        set => RunState.s_clockAt = value;
    }

    /// <summary>The sink of this run; none drops every report.</summary>
    public static IAnalyticsSink? Sink
    {
        get => RunState.Sink;
        set => RunState.Sink = value;
    }

    /// <summary>The shipped sink: a file in the data directory when the setting is on, else none.</summary>
    public static void Init(Settings settings) =>
        Sink = settings.GetBool(SettingKey, false) ? new FileAnalyticsSink(DataDirectory.Combine(FileName)) : null;

    /// <summary>Ties the report clock to <paramref name="now"/> (the device time, then the network time).</summary>
    public static void CalibrateClock(DateTime now)
    {
        s_clockBase = now;
        s_clockAt = Engine.Current?.RealtimeSinceStartup ?? 0;
    }

    public static DateTime Now => s_clockBase.AddSeconds((Engine.Current?.RealtimeSinceStartup ?? 0) - s_clockAt);

    /// <summary>A numbered start-up step.</summary>
    public static void Step(int step) => Report("start_step", ("step", step));

    public static void Report(string name, params (string Key, object? Value)[] fields)
    {
        if (Sink is not { } sink)
        {
            return;
        }

        var record = new Dictionary<string, object?> { ["event"] = name, ["time"] = Now.ToString("o") };
        foreach (var (key, value) in fields)
        {
            record[key] = value;
        }

        sink.Send(JsonSerializer.Serialize(record));
    }

    public static void Flush() => Sink?.Flush();

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public DateTime s_clockBase = DateTime.Now;
        public double s_clockAt;
        public IAnalyticsSink? Sink;
    }
}

/// <summary>Appends report lines to a file beside the main thread, so a slow disk never holds up a frame.</summary>
public sealed class FileAnalyticsSink(string path) : IAnalyticsSink
{
    private readonly ConcurrentQueue<string> m_lines = new();
    private readonly object m_writeLock = new();
    private Task m_writing = Task.CompletedTask;

    public string Path { get; } = path;

    public void Send(string line)
    {
        m_lines.Enqueue(line);
        Flush();
    }

    public void Flush()
    {
        lock (m_writeLock)
        {
            m_writing = m_writing.ContinueWith(_ => WriteQueued(), TaskScheduler.Default);
        }
    }

    /// <summary>Waits until every line sent so far is on disk (for tools and tests; the game never waits).</summary>
    public void Drain()
    {
        Task writing;
        lock (m_writeLock)
        {
            writing = m_writing;
        }

        writing.Wait();
    }

    private void WriteQueued()
    {
        if (m_lines.IsEmpty)
        {
            return;
        }

        try
        {
            Directory.CreateDirectory(System.IO.Path.GetDirectoryName(Path)!);
            using var writer = File.AppendText(Path);
            while (m_lines.TryDequeue(out var line))
            {
                writer.WriteLine(line);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Log.Warning($"Analytics: cannot write {Path}: {e.Message}");
        }
    }
}
