/*
 * Runs a throwaway chronyd process that tests can query for network time. The constructor finds
 * the binary, prepares a temporary folder with a configuration on a free port, starts the process
 * and returns only once a time query to it succeeds, so an instance is ready to use as soon as it
 * exists. Both output streams are gathered in one buffer, which ends up in the failure messages.
 * Disposal stops the process before it deletes the folder that the process works in.
 */
using System.Diagnostics;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Tavrelo.Core;

namespace Tavrelo.Tests.App;

/// <summary>
/// A real NTP server: chronyd on 127.0.0.1 at a spare port, serving the local clock and never adjusting it
/// (-x), in the foreground (-d). Started for the tests that use it, killed on dispose.
/// </summary>
public sealed class ChronyServer : IDisposable
{
    private static readonly string[] s_places = ["/usr/sbin/chronyd", "/sbin/chronyd", "/usr/local/sbin/chronyd"];

    /// <summary>
    /// Assigned only after the folder, the configuration and the start have succeeded;
    /// WaitUntilAnswering and Dispose both rely on it.
    /// </summary>
    private readonly Process m_process;
    /// <summary>
    /// Filled from the callbacks of two streams and read by the test thread, so each access takes a
    /// lock on it.
    /// </summary>
    private readonly StringBuilder m_output = new();
    private readonly string m_dir;

    public ChronyServer()
    {
        var chronyd = Find();
        Assert.True(chronyd != null,
            "chronyd is not installed: the network time tests need Debian's chrony package (./test.sh installs it as root; or apt-get install chrony)");

        m_dir = Directory.CreateTempSubdirectory("tavrelo-chrony-").FullName;
        // chronyd drops root to _chrony, which must reach the pid file's folder and own it.
        if (!OperatingSystem.IsWindows())
        {
            // A new temporary folder is open to its owner only (0700); this widens it to 0755, so
            // another account can pass through but not write.
            File.SetUnixFileMode(m_dir, UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute |
                UnixFileMode.GroupRead | UnixFileMode.GroupExecute | UnixFileMode.OtherRead | UnixFileMode.OtherExecute);
        }
        var run = Path.Combine(m_dir, "run");
        RunTool("install", "-d", "-o", "_chrony", "-g", "_chrony", run);

        Port = SparePort();
        // "local" lets chronyd serve its own clock with no upstream source, and the two command
        // settings close its control channels, so it can't clash with a chronyd already running on
        // the machine.
        var conf = Path.Combine(m_dir, "chrony.conf");
        // chrony rejects comments at the end of a line, so the file has none.
        File.WriteAllLines(conf,
        [
            $"port {Port}",
            "bindaddress 127.0.0.1",
            "allow 127.0.0.1",
            "local stratum 10",
            "cmdport 0",
            "bindcmdaddress /",
            $"pidfile {Path.Combine(run, "chronyd.pid")}",
        ]);

        var info = new ProcessStartInfo(chronyd!)
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
            UseShellExecute = false,
        };
        foreach (var arg in new[] { "-x", "-d", "-f", conf })
        {
            info.ArgumentList.Add(arg);
        }

        m_process = Process.Start(info) ?? throw new InvalidOperationException("chronyd did not start");
        m_process.OutputDataReceived += (_, e) => Collect(e.Data);
        m_process.ErrorDataReceived += (_, e) => Collect(e.Data);
        // Both pipes have to be drained while chronyd runs, or it would block once one of them
        // filled up.
        m_process.BeginOutputReadLine();
        m_process.BeginErrorReadLine();
        WaitUntilAnswering();
    }

    public int Port { get; }

    public string Server => $"127.0.0.1:{Port}";

    public string Output
    {
        get
        {
            lock (m_output)
            {
                return m_output.ToString();
            }
        }
    }

    public void Dispose()
    {
        try
        {
            if (!m_process.HasExited)
            {
                m_process.Kill(entireProcessTree: true);
                // Waits for the killed process to end, for 5 s at most, so that it's gone before
                // its folder is deleted.
                m_process.WaitForExit(5000);
            }
        }
        finally
        {
            m_process.Dispose();
            Directory.Delete(m_dir, recursive: true);
        }
    }

    private void WaitUntilAnswering()
    {
        var watch = Stopwatch.StartNew();
        while (watch.Elapsed < TimeSpan.FromSeconds(10))
        {
            if (m_process.HasExited)
            {
                Assert.Fail($"chronyd exited with {m_process.ExitCode}:\n{Output}");
            }

            if (NetworkTimeQuery.Ask(Server, 200) != null)
            {
                return;
            }

            // Until it binds, the port refuses at once.
            Thread.Sleep(50);
        }

        // The constructor is about to throw, so no caller will get an instance to dispose: the
        // live process and its folder must go now. The output buffer outlives both and still feeds
        // the message.
        Dispose();
        Assert.Fail($"chronyd did not answer on {Server} within 10 s:\n{Output}");
    }

    private void Collect(string? line)
    {
        // A null line marks the end of a stream.
        if (line != null)
        {
            lock (m_output)
            {
                m_output.AppendLine(line);
            }
        }
    }

    /// <summary>
    /// Looks through PATH first and then the fixed places, because an ordinary user's PATH often
    /// lacks the sbin folders. Returns null when no candidate exists.
    /// </summary>
    private static string? Find()
    {
        var path = Environment.GetEnvironmentVariable("PATH") ?? "";
        return path.Split(':', StringSplitOptions.RemoveEmptyEntries)
            .Select(d => Path.Combine(d, "chronyd"))
            .Concat(s_places)
            .FirstOrDefault(File.Exists);
    }

    private static int SparePort()
    {
        using var probe = new Socket(AddressFamily.InterNetwork, SocketType.Dgram, ProtocolType.Udp);
        // Binding to port 0 makes the system pick a free UDP port; the probe closes on return,
        // which frees the number for chronyd.
        probe.Bind(new IPEndPoint(IPAddress.Loopback, 0));
        return ((IPEndPoint)probe.LocalEndPoint!).Port;
    }

    private static void RunTool(string file, params string[] args)
    {
        var info = new ProcessStartInfo(file) { RedirectStandardError = true, UseShellExecute = false };
        foreach (var arg in args)
        {
            info.ArgumentList.Add(arg);
        }

        using var p = Process.Start(info)!;
        // Reading to the end before waiting keeps the tool from blocking on a full error pipe.
        var err = p.StandardError.ReadToEnd();
        p.WaitForExit();
        Assert.True(p.ExitCode == 0, $"{file} {string.Join(' ', args)} failed: {err}");
    }
}
