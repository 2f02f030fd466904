using System.Diagnostics;

namespace Tavrelo.Platform;

/// <summary>
/// The system's speech synthesizer, run as a program found on the search path: speech-dispatcher's
/// <c>spd-say</c> or, without it, <c>espeak-ng</c>. Each utterance replaces the one before, so the voice keeps
/// up with a reader who taps on. Programs start beside the main thread, one after another in order.
/// </summary>
public sealed class SpeechSynthesizer : IDisposable
{
    public static readonly string[] Programs = ["spd-say", "espeak-ng"];

    private readonly object m_lock = new();
    private Task m_chain = Task.CompletedTask;
    private Process? m_speaking;
    private bool m_disposed;

    private SpeechSynthesizer(string program) => ProgramPath = program;

    /// <summary>The program that speaks.</summary>
    public string ProgramPath { get; }

    /// <summary>The first synthesizer on <paramref name="searchPath"/> (folders joined as in PATH), or null.</summary>
    public static SpeechSynthesizer? Find(string? searchPath)
    {
        var folders = (searchPath ?? "").Split(Path.PathSeparator, StringSplitOptions.RemoveEmptyEntries);
        foreach (var program in Programs)
        {
            foreach (var folder in folders)
            {
                var candidate = Path.Combine(folder, program);
                if (File.Exists(candidate) && IsExecutable(candidate))
                {
                    return new SpeechSynthesizer(candidate);
                }
            }
        }

        return null;
    }

    /// <summary>Speaks <paramref name="text"/>, cutting off what is still being said.</summary>
    public void Say(string text)
    {
        if (string.IsNullOrWhiteSpace(text))
        {
            return;
        }

        lock (m_lock)
        {
            if (m_disposed)
            {
                return;
            }

            m_chain = m_chain.ContinueWith(_ => Speak(text), TaskScheduler.Default);
        }
    }

    /// <summary>Waits until every utterance asked for so far has been handed to the program.</summary>
    public bool Flush(TimeSpan timeout)
    {
        Task chain;
        lock (m_lock)
        {
            chain = m_chain;
        }

        return chain.Wait(timeout);
    }

    public void Dispose()
    {
        lock (m_lock)
        {
            m_disposed = true;
        }

        Flush(TimeSpan.FromSeconds(2));
        Stop();
    }

    private bool IsDispatcher => Path.GetFileName(ProgramPath) == "spd-say";

    private void Speak(string text)
    {
        // speech-dispatcher cancels its earlier messages of the same priority by itself; espeak-ng is stopped.
        Stop();
        var start = new ProcessStartInfo(ProgramPath)
        {
            UseShellExecute = false,
            RedirectStandardInput = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        if (IsDispatcher)
        {
            start.ArgumentList.Add("-P");
            start.ArgumentList.Add("text");
        }

        // "--" keeps a line that starts with a dash from being read as an option.
        start.ArgumentList.Add("--");
        start.ArgumentList.Add(text);
        try
        {
            var process = Process.Start(start);
            if (process != null)
            {
                process.OutputDataReceived += static (_, _) => { };
                process.ErrorDataReceived += static (_, _) => { };
                process.BeginOutputReadLine();
                process.BeginErrorReadLine();
                if (IsDispatcher)
                {
                    // spd-say only hands the text to the speech daemon; waiting for it keeps the order.
                    process.WaitForExit(2000);
                    process.Dispose();
                }
                else
                {
                    m_speaking = process;
                }
            }
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            Log.Warning("read-aloud: " + Path.GetFileName(ProgramPath) + " could not be started: " + e.Message);
        }
    }

    private void Stop()
    {
        var previous = m_speaking;
        m_speaking = null;
        if (previous == null)
        {
            return;
        }

        try
        {
            if (!previous.HasExited)
            {
                previous.Kill();
            }
        }
        catch (InvalidOperationException)
        {
            // It ended on its own meanwhile.
        }

        previous.Dispose();
    }

    private static bool IsExecutable(string path)
    {
        if (OperatingSystem.IsWindows())
        {
            return true;
        }

        return (File.GetUnixFileMode(path) & (UnixFileMode.UserExecute | UnixFileMode.GroupExecute | UnixFileMode.OtherExecute)) != 0;
    }
}
