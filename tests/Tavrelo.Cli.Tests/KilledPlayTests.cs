/*
 * Starts the built command-line tool as a child process, reads its output up to a chosen number of
 * stream lines, kills it and opens the store it left. The commands marked as read there must
 * number as many as the lines printed, or one fewer. Each run has its own data folder, so none
 * resumes the reading of another.
 */
using System.Diagnostics;
using System.Globalization;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Testing;

namespace Tavrelo.Cli.Tests;

/// <summary>The tool reading a chapter as its own process, killed (SIGKILL) right after a line showed.</summary>
[Long]
public sealed class KilledPlayTests : IDisposable
{
    private readonly string m_root = Directory.CreateTempSubdirectory("tavrelo-killed-play-").FullName;

    public void Dispose() => Directory.Delete(m_root, recursive: true);

    [Fact]
    public void A_reading_killed_right_after_a_line_showed_has_saved_every_line_before_that_one()
    {
        // The fixed seed repeats the same targets on each test run; the upper bound is exclusive,
        // so they lie between 2 and 49.
        var random = new Random(2412);
        for (var run = 0; run < 6; run++)
        {
            var data = Path.Combine(m_root, $"run{run}");
            var target = random.Next(2, 50);
            using var play = Start(data);
            var shown = 0;
            while (shown < target && play.StandardOutput.ReadLine() is { } line)
            {
                shown += ReaderDrive.IsStreamLine(line) ? 1 : 0;
            }

            play.Kill();
            play.WaitForExit();
            // If the tool ended early, ReadLine returned null and the loop stopped short of the
            // target, which this catches.
            Assert.Equal(target, shown);
            // Every whole line it printed before it died was shown.
            shown += play.StandardOutput.ReadToEnd().Split('\n')[..^1].Count(ReaderDrive.IsStreamLine);

            // In a first reading each line shown marks one command read, in the commit that saves the record too.
            using var store = new SqlitePreferenceStore(Path.Combine(data, SqlitePreferenceStore.DefaultFileName));
            var marks = store.Keys.Single(k => k.StartsWith("reader_read_", StringComparison.Ordinal));
            // The last line may have been printed before its own commit was made: with 20 lines
            // shown, 19 or 20 marks are right.
            Assert.InRange(Count(store.GetString(marks)), shown - 1, shown);
            Assert.Contains(store.Keys, k => k.EndsWith("_Chapter_Record", StringComparison.Ordinal));
        }
    }

    private static Process Start(string data)
    {
        var exe = Path.Combine(AppContext.BaseDirectory, OperatingSystem.IsWindows() ? "Tavrelo.Cli.exe" : "Tavrelo.Cli");
        var start = new ProcessStartInfo(exe) { WorkingDirectory = AppContext.BaseDirectory, RedirectStandardOutput = true, RedirectStandardError = true };
        foreach (var a in new[] { "play", "--book", "QuietLine", "--pick", "AAAAAAAAAAAAAAAAAAAA", "--data", data })
        {
            start.ArgumentList.Add(a);
        }

        start.Environment["TAVRELO_RECORDKEY"] = "TestRecordKey016";
        start.Environment["TAVRELO_RECORDIV"] = "TestRecordIV0016";
        var process = Process.Start(start)!;
        // The empty handler and BeginErrorReadLine keep draining stderr, since a full pipe would
        // block the child while the test waits on its stdout.
        process.ErrorDataReceived += (_, _) => { };
        process.BeginErrorReadLine();
        return process;
    }

    // How many commands the ranges text ("4-6,8,10-12") holds.
    private static int Count(string ranges) => ranges.Split(',', StringSplitOptions.RemoveEmptyEntries)
        .Select(r => r.Split('-').Select(n => int.Parse(n, CultureInfo.InvariantCulture)).ToArray())
        .Sum(r => r[^1] - r[0] + 1);
}
