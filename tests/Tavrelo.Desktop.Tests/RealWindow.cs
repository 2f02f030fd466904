using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using System.Text;

namespace Tavrelo.Desktop.Tests;

/// <summary>Runs only where an X server and a way to click it exist; elsewhere says what is missing.</summary>
public sealed class RealWindowFactAttribute : FactAttribute
{
    public RealWindowFactAttribute([CallerFilePath] string? sourceFilePath = null, [CallerLineNumber] int sourceLineNumber = -1)
        : base(sourceFilePath, sourceLineNumber)
    {
        if (XDisplay.Missing() is { } missing)
        {
            Skip = missing;
        }
    }
}

/// <summary>A private X server (Xvfb) for one test, with no window manager.</summary>
internal sealed partial class XDisplay : IDisposable
{
    private static readonly string[] s_tools = ["Xvfb", "xdotool", "xprop"];
    private readonly Process m_server;

    public XDisplay()
    {
        var info = new ProcessStartInfo("Xvfb")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        // -displayfd: the server picks a free display and writes its number to standard output once it listens.
        foreach (var a in new[] { "-displayfd", "1", "-screen", "0", "800x1000x24", "-nolisten", "tcp" })
        {
            info.ArgumentList.Add(a);
        }

        m_server = Process.Start(info)!;
        m_server.ErrorDataReceived += (_, _) => { };
        m_server.BeginErrorReadLine();
        var number = m_server.StandardOutput.ReadLineAsync();
        if (!number.Wait(TimeSpan.FromSeconds(30)) || number.Result is not { Length: > 0 } line)
        {
            // The test never gets to dispose of a display that did not start.
            Dispose();
            Assert.Fail("Xvfb did not start");
            return;
        }

        Name = ":" + line.Trim();
    }

    /// <summary>The DISPLAY value, e.g. ":3".</summary>
    public string Name { get; } = "";

    /// <summary>Why the real-window tests cannot run here, or null when they can.</summary>
    public static string? Missing()
    {
        var tools = s_tools.Where(t => !OnPath(t)).ToList();
        if (tools.Count == 0)
        {
            return null;
        }

        // As root, test.sh installs them: a missing tool then is a failure, not a reason to skip.
        return Environment.UserName == "root"
            ? null
            : $"needs {string.Join(" and ", tools)} (Debian packages xvfb, xdotool, x11-utils; ./test.sh installs them as root)";
    }

    /// <summary>Runs xdotool against this display; answers its output.</summary>
    public string XdoTool(params string[] args) => Run("xdotool", args);

    /// <summary>Runs an X client (xdotool, xprop) against this display; answers its output.</summary>
    public string Run(string tool, params string[] args)
    {
        var info = new ProcessStartInfo(tool)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in args)
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = Name;
        using var p = Process.Start(info)!;
        // Read both streams while waiting, so that the time limit holds even when the tool hangs.
        var output = p.StandardOutput.ReadToEndAsync();
        var error = p.StandardError.ReadToEndAsync();
        if (!p.WaitForExit(10_000))
        {
            p.Kill();
            Assert.Fail($"{tool} {string.Join(' ', args)} hung");
        }

        Assert.True(p.ExitCode == 0 || args[0] == "search", $"{tool} {string.Join(' ', args)}: {error.Result}");
        return output.Result;
    }

    /// <summary>
    /// Asks the window to close as a window manager's close button does: a WM_DELETE_WINDOW message of the
    /// WM_PROTOCOLS kind, sent to the window by another X client.
    /// </summary>
    public void RequestClose(long window)
    {
        var display = X11.XOpenDisplay(Name);
        Assert.True(display != 0, "cannot open the X display " + Name);
        try
        {
            var e = new X11.ClientMessage
            {
                Type = X11.ClientMessageType,
                Display = display,
                Window = (nint)window,
                MessageType = X11.XInternAtom(display, "WM_PROTOCOLS", false),
                Format = 32,
                Data0 = X11.XInternAtom(display, "WM_DELETE_WINDOW", false),
                Data1 = 0,
            };
            Assert.NotEqual(0, X11.XSendEvent(display, (nint)window, false, 0, ref e));
            _ = X11.XFlush(display);
        }
        finally
        {
            _ = X11.XCloseDisplay(display);
        }
    }

    public void Dispose()
    {
        // Asked to end, the server removes its socket under /tmp/.X11-unix; killed, it leaves it behind.
        if (!m_server.HasExited && (X11.Kill(m_server.Id, X11.SigTerm) != 0 || !m_server.WaitForExit(5000)))
        {
            m_server.Kill();
            m_server.WaitForExit(5000);
        }

        m_server.Dispose();
    }

    private static bool OnPath(string tool) =>
        (Environment.GetEnvironmentVariable("PATH") ?? "").Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Any(d => File.Exists(Path.Combine(d, tool)));

    private static partial class X11
    {
        public const int ClientMessageType = 33;
        public const int SigTerm = 15;

        [LibraryImport("libc", EntryPoint = "kill")]
        public static partial int Kill(int pid, int signal);

        [StructLayout(LayoutKind.Explicit, Size = 192)]
        public struct ClientMessage
        {
            [FieldOffset(0)] public int Type;
            [FieldOffset(8)] public nuint Serial;
            [FieldOffset(16)] public int SendEvent;
            [FieldOffset(24)] public nint Display;
            [FieldOffset(32)] public nint Window;
            [FieldOffset(40)] public nint MessageType;
            [FieldOffset(48)] public int Format;
            [FieldOffset(56)] public nint Data0;
            [FieldOffset(64)] public nint Data1;
        }

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        public static partial nint XOpenDisplay(string name);

        [LibraryImport("libX11.so.6", StringMarshalling = StringMarshalling.Utf8)]
        public static partial nint XInternAtom(nint display, string name, [MarshalAs(UnmanagedType.Bool)] bool onlyIfExists);

        [LibraryImport("libX11.so.6")]
        public static partial int XSendEvent(nint display, nint window, [MarshalAs(UnmanagedType.Bool)] bool propagate, nint mask, ref ClientMessage e);

        [LibraryImport("libX11.so.6")]
        public static partial int XFlush(nint display);

        [LibraryImport("libX11.so.6")]
        public static partial int XCloseDisplay(nint display);
    }
}

/// <summary>
/// The desktop program in a real X11 window with --transcript: its lines are collected as they come, questions
/// go to its standard input, and taps are real pointer clicks sent with xdotool to the window.
/// </summary>
internal sealed class ProgramInWindow : IDisposable
{
    /// <summary>Frames a target must hold still before a tap: a quarter of a second at 60 frames a second.</summary>
    public const int SettleFrames = 15;

    /// <summary>Frames given to the story to take a tap or a key before the next.</summary>
    public const int TapFrames = 7;

    private readonly XDisplay m_display;
    private readonly Process m_process;
    private readonly List<string> m_lines = [];
    private readonly BlockingCollection<string> m_answers = [];
    private readonly StringBuilder m_stderr = new();
    private long m_window;

    /// <param name="display">The X server.</param>
    /// <param name="command">The program and its first words (e.g. dotnet and the dll, or dotnet run ...).</param>
    /// <param name="environment">Extra environment variables.</param>
    public ProgramInWindow(XDisplay display, IReadOnlyList<string> command, IReadOnlyDictionary<string, string> environment)
    {
        m_display = display;
        var info = new ProcessStartInfo(command[0])
        {
            RedirectStandardInput = true,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var a in command.Skip(1))
        {
            info.ArgumentList.Add(a);
        }

        info.Environment["DISPLAY"] = display.Name;
        info.Environment["SDL_VIDEO_DRIVER"] = "x11";
        info.Environment["SDL_AUDIO_DRIVER"] = "dummy";
        foreach (var (k, v) in environment)
        {
            info.Environment[k] = v;
        }

        m_process = Process.Start(info)!;
        m_process.OutputDataReceived += (_, e) =>
        {
            if (e.Data is not { } line)
            {
                return;
            }

            if (line.StartsWith("at ", StringComparison.Ordinal) || line.StartsWith("shot", StringComparison.Ordinal)
                || line.StartsWith("balance ", StringComparison.Ordinal) || line.StartsWith("entry ", StringComparison.Ordinal)
                || line.StartsWith("focus ", StringComparison.Ordinal) || line.StartsWith("frame ", StringComparison.Ordinal))
            {
                m_answers.Add(line);
                return;
            }

            lock (m_lines)
            {
                m_lines.Add(line);
            }
        };
        m_process.ErrorDataReceived += (_, e) =>
        {
            lock (m_stderr)
            {
                m_stderr.AppendLine(e.Data);
            }
        };
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
    }

    /// <summary>The transcript so far (answers to questions left out).</summary>
    public List<string> Lines
    {
        get
        {
            lock (m_lines)
            {
                return [.. m_lines];
            }
        }
    }

    public string Stderr
    {
        get
        {
            lock (m_stderr)
            {
                return m_stderr.ToString();
            }
        }
    }

    public string Ask(string question)
    {
        m_process.StandardInput.WriteLine(question);
        m_process.StandardInput.Flush();
        Assert.True(m_answers.TryTake(out var answer, TimeSpan.FromSeconds(10)), $"no answer to '{question}'. {Tail()}");
        return answer;
    }

    /// <summary>Where <paramref name="target"/> is, in window points; null when it is not on show.</summary>
    public (int X, int Y)? Where(string target)
    {
        var words = Ask("where " + target).Split(' ');
        return words[^1] == "none"
            ? null
            : (int.Parse(words[^2], CultureInfo.InvariantCulture), int.Parse(words[^1], CultureInfo.InvariantCulture));
    }

    /// <summary>Waits until a transcript line matches, tapping <paramref name="tapEach"/> meanwhile when given; answers the line's index.</summary>
    public int WaitFor(Func<string, bool> match, string? tapEach = null, int from = 0, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed.TotalSeconds < seconds)
        {
            var lines = Lines;
            for (var i = from; i < lines.Count; i++)
            {
                if (match(lines[i]))
                {
                    return i;
                }
            }

            EnsureRunning();
            if (tapEach == null)
            {
                Thread.Sleep(50);
            }
            else
            {
                // A tap, then a few frames for the story to take it, however slowly they come.
                if (Where(tapEach) is { } p)
                {
                    Click(p);
                }

                WaitFrames(TapFrames);
            }
        }

        Assert.Fail($"no such line came within {seconds} s. {Tail()}");
        return -1;
    }

    public int WaitFor(string line, string? tapEach = null, int from = 0, double seconds = 20) =>
        WaitFor(l => l == line, tapEach, from, seconds);

    /// <summary>Waits until <paramref name="done"/> holds.</summary>
    public void WaitUntil(Func<bool> done, double seconds = 10)
    {
        var watch = Stopwatch.StartNew();
        while (!done())
        {
            EnsureRunning();
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"not there within {seconds} s. {Tail()}");
            Thread.Sleep(100);
        }
    }

    /// <summary>The frames the program has run so far.</summary>
    public int Frame() => int.Parse(Ask("frame").Split(' ')[^1], CultureInfo.InvariantCulture);

    /// <summary>Waits until the program has run <paramref name="count"/> more frames (a question is answered once a frame).</summary>
    public void WaitFrames(int count, double seconds = 20)
    {
        var watch = Stopwatch.StartNew();
        var end = Frame() + count;
        while (Frame() < end)
        {
            EnsureRunning();
            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"{count} frames did not come within {seconds} s. {Tail()}");
        }
    }

    /// <summary>
    /// Waits until <paramref name="target"/> is on show and has settled (windows and panels slide in, and a window
    /// closing over the target may still take the click while it fades): at the same point for
    /// <see cref="SettleFrames"/> frames, however slowly they come; then clicks it.
    /// </summary>
    public void Tap(string target, double seconds = 10) => Tap(target, seconds, whileShown: false);

    /// <summary>As <see cref="Tap(string, double)"/> for a target that may go away by itself (a window that closes once done): false, with no click, once it is off show.</summary>
    public bool TapIfShown(string target, double seconds = 10) => Tap(target, seconds, whileShown: true);

    private bool Tap(string target, double seconds, bool whileShown)
    {
        var watch = Stopwatch.StartNew();
        (int X, int Y)? held = null;
        var since = 0;
        while (true)
        {
            var p = Where(target);
            if (p == null && whileShown)
            {
                return false;
            }

            var frame = Frame();
            if (p == null || p != held)
            {
                held = p;
                since = frame;
            }
            else if (frame - since >= SettleFrames)
            {
                Click(p.Value);
                return true;
            }

            Assert.True(watch.Elapsed.TotalSeconds < seconds, $"'{target}' did not show and hold still within {seconds} s. {Tail()}");
        }
    }

    /// <summary>Turns the mouse wheel down over the middle of the window until <paramref name="target"/> is on show.</summary>
    public void ScrollTo(string target, int maxTurns = 40)
    {
        for (var i = 0; i < maxTurns && Where(target) == null; i++)
        {
            m_display.XdoTool("mousemove", "--window", Window.ToString(CultureInfo.InvariantCulture), "270", "500", "click", "5");
            WaitFrames(TapFrames);
        }
    }

    /// <summary>A real left click at window point <paramref name="p"/>: pointer motion and button events from the X server.</summary>
    public void Click((int X, int Y) p) =>
        m_display.XdoTool("mousemove", "--window", Window.ToString(CultureInfo.InvariantCulture),
            p.X.ToString(CultureInfo.InvariantCulture), p.Y.ToString(CultureInfo.InvariantCulture), "click", "1");

    public void Key(string key) =>
        m_display.XdoTool("key", "--window", Window.ToString(CultureInfo.InvariantCulture), key);

    /// <summary>The program's X window, found by its title.</summary>
    public long Window
    {
        get
        {
            if (m_window == 0)
            {
                var watch = Stopwatch.StartNew();
                while (m_window == 0 && watch.Elapsed.TotalSeconds < 20)
                {
                    var ids = m_display.XdoTool("search", "--onlyvisible", "--name", "^Tavrelo$").Split('\n', StringSplitOptions.RemoveEmptyEntries);
                    if (ids.Length > 0)
                    {
                        m_window = long.Parse(ids[0], CultureInfo.InvariantCulture);
                    }
                    else
                    {
                        Thread.Sleep(100);
                    }
                }

                Assert.True(m_window != 0, "the window did not show. " + Tail());
            }

            return m_window;
        }
    }

    public void RequestClose() => m_display.RequestClose(Window);

    /// <summary>Waits for the program to end; answers its exit code.</summary>
    public int WaitForExit(double seconds = 20)
    {
        Assert.True(m_process.WaitForExit(TimeSpan.FromSeconds(seconds)), "the program did not end. " + Tail());
        m_process.WaitForExit();
        return m_process.ExitCode;
    }

    public void Dispose()
    {
        if (!m_process.HasExited)
        {
            m_process.Kill(entireProcessTree: true);
            m_process.WaitForExit(5000);
        }

        m_process.Dispose();
        m_answers.Dispose();
    }

    private void EnsureRunning()
    {
        if (m_process.HasExited)
        {
            Assert.Fail($"the program ended ({m_process.ExitCode}). {Tail()}");
        }
    }

    private string Tail()
    {
        var lines = Lines;
        return "Last lines: " + string.Join(" / ", lines.Skip(Math.Max(0, lines.Count - 8)))
            + "\nStderr tail: " + string.Join("\n", Stderr.Split('\n').TakeLast(15));
    }
}
