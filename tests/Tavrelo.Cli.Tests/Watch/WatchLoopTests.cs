/*
 * Runs the watch loop on a background task over a one-chapter book, rewrites that chapter, and
 * checks what the loop prints next. The test thread and the loop share one Screen, which gathers
 * the output under a lock while the test polls it. Order matters: wait for the clean first run,
 * edit, wait for the finding, cancel, and read the screen only once the loop has ended.
 */
using System.Text;
using Tavrelo.Cli.Tests.Cover;
using Tavrelo.Cli.Watch;

namespace Tavrelo.Cli.Tests.Watch;

public sealed class WatchLoopTests : IDisposable
{
    private static readonly TimeSpan Patience = TimeSpan.FromSeconds(20);

    private readonly CoverBook m_book = new(chapters: 1);

    public void Dispose() => m_book.Dispose();

    [Theory]
    [InlineData("cover", "* goto done|narrator: Lost.|done", ":4: never reached")]
    [InlineData("check", "Mai: Who is there?", ":3: no command matches this line")]
    public async Task Editing_a_chapter_runs_again_and_shows_only_what_changed(string command, string added, string expected)
    {
        m_book.Chapter(1, "begin", "narrator: Morning.", "end");
        var screen = new Screen();
        using var stop = new CancellationTokenSource();
        var loop = new WatchLoop(m_book.Package, screen) { Quiet = TimeSpan.FromMilliseconds(100) };
        string[] args = command == "check" ? ["check", "--package", m_book.Package, "--content", m_book.Content, "tide"] : ["cover", "--package", m_book.Package, "tide"];
        var watching = Task.Run(() => loop.Run(output => CliApp.Run(args, output, TextWriter.Null), stop.Token));

        Assert.True(screen.WaitFor(t => t.Contains("tavrelo: all clear", StringComparison.Ordinal), Patience), screen.Text);
        // Screen only ever appends, so this length marks where the output after the edit begins.
        var first = screen.Text;
        m_book.Chapter(1, ["begin", "narrator: Morning.", .. added.Split('|'), "end"]);

        Assert.True(screen.WaitFor(t => t.Contains(expected, StringComparison.Ordinal), Patience), screen.Text);
        stop.Cancel();
        // Awaiting the loop before reading the screen lets the last lines, such as the exit code,
        // arrive first.
        Assert.Equal(0, await watching.WaitAsync(Patience));

        // After the change the screen is cleared and shows the changed file, the new finding marked "+", and the summary.
        var after = screen.Text[first.Length..];
        // The clear-and-home sequence is 7 characters long (4 + 3), so the slice starts just after
        // the last clear.
        var lines = after[(after.LastIndexOf("\u001b[2J\u001b[H", StringComparison.Ordinal) + 7)..].Split('\n', StringSplitOptions.RemoveEmptyEntries);
        Assert.EndsWith("changed: Books/tide/script/chapter(1).txt", lines[0], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.StartsWith("+ " + m_book.Script(1) + expected, StringComparison.Ordinal));
        Assert.Equal("tavrelo: exit code 1", lines[^1]);
        Assert.DoesNotContain(lines, l => l.Contains("narrator", StringComparison.Ordinal) && l.StartsWith('-'));
    }

    /// <summary>A terminal that a test can read while the loop writes to it from another thread.</summary>
    private sealed class Screen : TextWriter
    {
        private readonly StringBuilder m_text = new();
        private readonly Lock m_gate = new();

        public override Encoding Encoding => Encoding.UTF8;

        public string Text
        {
            get
            {
                lock (m_gate)
                {
                    return m_text.ToString();
                }
            }
        }

        public override void Write(char value)
        {
            lock (m_gate)
            {
                m_text.Append(value);
            }
        }

        public override void Write(string? value)
        {
            lock (m_gate)
            {
                m_text.Append(value);
            }
        }

        /// <summary>
        /// Polls about every 20 ms, running the predicate on a copy of the text outside the lock;
        /// the last look after the deadline catches text written during the final sleep.
        /// </summary>
        public bool WaitFor(Func<string, bool> seen, TimeSpan timeout)
        {
            var until = DateTime.UtcNow + timeout;
            while (DateTime.UtcNow < until)
            {
                if (seen(Text))
                {
                    return true;
                }

                Thread.Sleep(20);
            }

            return seen(Text);
        }
    }
}
