using System.Diagnostics;
using Tavrelo.Cli.Commands;

namespace Tavrelo.Cli.Tests;

/// <summary>
/// Two books read at the same time in one process, each on its own thread. A play is a run of its own (its own
/// data folder and store, its own engine and manual clock, its own content server): each must read exactly as alone.
/// </summary>
public sealed class ReadsAtOnceTests
{
    private static readonly (string Book, string Picks)[] s_reads =
    [
        ("QuietLine", string.Concat(Enumerable.Repeat("AB", 20))),
        ("Saltmere", string.Concat(Enumerable.Repeat("BA", 20))),
    ];

    [Fact]
    public void Two_books_read_at_once_each_give_the_transcript_of_their_read_alone()
    {
        var alone = s_reads.Select(r => RunOnThreads([r], out _)[0]).ToArray();
        foreach (var (code, lines) in alone)
        {
            Assert.Equal(0, code);
            Assert.Equal("end: Next Chapter", lines[^1]);
        }

        Assert.NotEqual(alone[0].Lines, alone[1].Lines);

        for (var round = 0; round < 2; round++)
        {
            var together = RunOnThreads(s_reads, out var overlapped);
            Assert.True(overlapped, "the two reads did not run at the same time");
            for (var i = 0; i < s_reads.Length; i++)
            {
                Assert.Equal(alone[i].Code, together[i].Code);
                Assert.Equal(alone[i].Lines, together[i].Lines);
            }
        }
    }

    /// <summary>Starts every read on a thread of its own at the same moment and waits for all of them.</summary>
    private static (int Code, List<string> Lines)[] RunOnThreads((string Book, string Picks)[] reads, out bool overlapped)
    {
        var results = new (int Code, List<string> Lines)[reads.Length];
        var errors = new Exception?[reads.Length];
        var spans = new (long Start, long End)[reads.Length];
        using var start = new Barrier(reads.Length);
        var threads = reads.Select((read, i) => new Thread(() =>
        {
            var data = Directory.CreateTempSubdirectory("tavrelo-at-once-").FullName;
            try
            {
                start.SignalAndWait();
                var started = Stopwatch.GetTimestamp();
                using var stdout = new StringWriter();
                using var stderr = new StringWriter();
                var code = new PlayCommand().Run(["--book", read.Book, "--pick", read.Picks, "--data", data], stdout, stderr);
                spans[i] = (started, Stopwatch.GetTimestamp());
                results[i] = (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList());
            }
            catch (Exception e)
            {
                errors[i] = e;
            }
            finally
            {
                Directory.Delete(data, recursive: true);
            }
        })).ToList();
        threads.ForEach(t => t.Start());
        threads.ForEach(t => t.Join());
        foreach (var error in errors)
        {
            if (error != null)
            {
                throw new InvalidOperationException("A read failed on its thread.", error);
            }
        }

        // Every read was under way while every other was: the latest start came before the earliest end.
        overlapped = spans.Max(s => s.Start) < spans.Min(s => s.End);
        return results;
    }
}
