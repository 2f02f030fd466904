using System.Globalization;
using Tavrelo.Platform;

namespace Tavrelo.Cli.Watch;

/// <summary>
/// Runs a command again whenever a script or table of the package changes: file-system events, gathered until
/// the folder has been quiet for a moment, then the screen cleared and only what changed in the output shown.
/// Ctrl+C (or the token) ends it with exit code 0.
/// </summary>
public sealed class WatchLoop(string root, TextWriter stdout)
{
    public const string Option = "--watch";

    // Editors save in bursts (a temporary file, a rename, a touch): wait for the folder to be quiet this long.
    public static readonly TimeSpan DefaultQuiet = TimeSpan.FromMilliseconds(250);

    private const string ClearScreen = "\u001b[2J\u001b[H";

    public TimeSpan Quiet { get; init; } = DefaultQuiet;

    /// <summary>Whether <paramref name="args"/> ask for watching; <paramref name="rest"/> are the arguments without the option.</summary>
    public static bool Wants(string[] args, out string[] rest)
    {
        rest = [.. args.Where(a => a != Option)];
        return rest.Length != args.Length;
    }

    /// <summary>Runs <paramref name="command"/> with <paramref name="args"/> now and after every change of the package it names.</summary>
    public static int Rerun(ICliCommand command, string[] args, TextWriter stdout, TextWriter stderr)
    {
        var at = Array.IndexOf(args, "--package");
        var root = at >= 0 && at + 1 < args.Length ? args[at + 1] : PackageStore.Current.Root;
        if (!Directory.Exists(root))
        {
            stderr.WriteLine($"tavrelo {command.Name}: no such package folder: {root}");
            return CliApp.Usage;
        }

        using var stop = new CancellationTokenSource();
        ConsoleCancelEventHandler onCancel = (_, e) =>
        {
            e.Cancel = true;
            stop.Cancel();
        };
        Console.CancelKeyPress += onCancel;
        try
        {
            return new WatchLoop(root, stdout).Run(output => command.Run(args, output, stderr), stop.Token);
        }
        finally
        {
            Console.CancelKeyPress -= onCancel;
        }
    }

    /// <summary>Runs <paramref name="once"/> now and after every change, until <paramref name="token"/> is cancelled; answers 0.</summary>
    public int Run(Func<TextWriter, int> once, CancellationToken token)
    {
        using var changes = new ChangeQueue(root);
        var previous = Capture(once, out var code);
        stdout.Write(ClearScreen);
        stdout.WriteLine($"tavrelo: watching {root} (Ctrl+C ends)");
        foreach (var line in previous)
        {
            stdout.WriteLine(line);
        }

        stdout.WriteLine(Status(code));
        stdout.Flush();
        while (!token.IsCancellationRequested)
        {
            var changed = changes.Next(Quiet, token);
            if (changed.Count == 0)
            {
                continue;
            }

            var current = Capture(once, out code);
            stdout.Write(ClearScreen);
            stdout.WriteLine($"tavrelo: {DateTime.Now.ToString("HH:mm:ss", CultureInfo.InvariantCulture)} changed: {string.Join(", ", changed)}");
            Diff(previous, current);
            stdout.WriteLine(Status(code));
            stdout.Flush();
            previous = current;
        }

        return 0;
    }

    // Lines that came and went; the last line (the summary) is always shown as it is now.
    private void Diff(List<string> previous, List<string> current)
    {
        var before = new HashSet<string>(previous, StringComparer.Ordinal);
        var after = new HashSet<string>(current, StringComparer.Ordinal);
        var summary = current.Count > 0 ? current[^1] : null;
        var shown = 0;
        foreach (var line in previous.Where(l => !after.Contains(l) && l != (previous.Count > 0 ? previous[^1] : null)))
        {
            stdout.WriteLine("- " + line);
            shown++;
        }

        foreach (var line in current.Where(l => !before.Contains(l) && l != summary))
        {
            stdout.WriteLine("+ " + line);
            shown++;
        }

        if (shown == 0)
        {
            stdout.WriteLine("(nothing else changed)");
        }

        if (summary != null)
        {
            stdout.WriteLine(summary);
        }
    }

    private static string Status(int code) => code == 0 ? "tavrelo: all clear" : $"tavrelo: exit code {code}";

    private static List<string> Capture(Func<TextWriter, int> once, out int code)
    {
        using var output = new StringWriter(CultureInfo.InvariantCulture);
        try
        {
            code = once(output);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException or FormatException)
        {
            // A file caught half-written can make a run fail; the next change runs it again.
            output.WriteLine("tavrelo: the run failed: " + e.Message);
            code = 1;
        }

        return [.. output.ToString().Split('\n').Select(l => l.TrimEnd('\r')).Where(l => l.Length > 0)];
    }

    /// <summary>The package's changed scripts and tables, as file-system events report them.</summary>
    private sealed class ChangeQueue : IDisposable
    {
        private readonly FileSystemWatcher m_watcher;
        private readonly string m_root;
        private readonly SortedSet<string> m_pending = new(StringComparer.Ordinal);
        private readonly SemaphoreSlim m_signal = new(0);
        private readonly Lock m_gate = new();

        public ChangeQueue(string root)
        {
            m_root = Path.GetFullPath(root);
            m_watcher = new FileSystemWatcher(m_root)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.LastWrite | NotifyFilters.Size | NotifyFilters.DirectoryName,
            };
            m_watcher.Changed += (_, e) => Note(e.FullPath);
            m_watcher.Created += (_, e) => Note(e.FullPath);
            m_watcher.Deleted += (_, e) => Note(e.FullPath);
            m_watcher.Renamed += (_, e) => Note(e.FullPath);
            m_watcher.EnableRaisingEvents = true;
        }

        /// <summary>Waits for a change, then for the folder to be quiet; answers the changed files (none when cancelled).</summary>
        public List<string> Next(TimeSpan quiet, CancellationToken token)
        {
            try
            {
                m_signal.Wait(token);
                while (m_signal.Wait(quiet, token))
                {
                }
            }
            catch (OperationCanceledException)
            {
                return [];
            }

            lock (m_gate)
            {
                var changed = m_pending.ToList();
                m_pending.Clear();
                return changed;
            }
        }

        public void Dispose()
        {
            m_watcher.Dispose();
            m_signal.Dispose();
        }

        // Scripts and tables are text files; editors' backups and swap files are not.
        private void Note(string path)
        {
            if (!path.EndsWith(".txt", StringComparison.OrdinalIgnoreCase))
            {
                return;
            }

            lock (m_gate)
            {
                m_pending.Add(Path.GetRelativePath(m_root, path));
            }

            m_signal.Release();
        }
    }
}
