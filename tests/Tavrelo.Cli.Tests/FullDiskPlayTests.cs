/*
 * Plays one data folder twice on a small mounted disk, first with room to save and then with the
 * disk filled. The second run has to reach the end of the chapter and say on stderr that progress
 * is not saved, while prefs.db keeps the bytes the first run left.
 */
using Tavrelo.Cli.Commands;
using Tavrelo.Testing;
using Tavrelo.Tests.TestSupport;

namespace Tavrelo.Cli.Tests;

[Long]
public sealed class FullDiskPlayTests
{
    [SmallDiskFact]
    public void On_a_full_disk_a_chapter_reads_on_through_its_picks_to_the_end_and_the_saved_store_is_untouched()
    {
        using var disk = SmallDisk.TryMount(out var reason);
        Assert.True(disk != null, reason);
        var data = Path.Combine(disk.Path, "data");
        var (first, _, firstErr) = Play(data);
        // Without picks the first run stops at a choice, which leaves a store with saved progress
        // to compare against later.
        Assert.True(first == PlaySession.NoLetterLeft, firstErr);
        var store = File.ReadAllBytes(Path.Combine(data, "prefs.db"));

        disk.Fill();
        var (code, lines, stderr) = Play(data, "--pick", string.Concat(Enumerable.Repeat("A", 40)));

        Assert.True(code == 0, stderr);
        Assert.Contains("pick: A", lines);
        Assert.Equal("end: Next Chapter", lines[^1]);
        Assert.Contains("progress is not saved", stderr, StringComparison.Ordinal);
        Assert.Equal(store, File.ReadAllBytes(Path.Combine(data, "prefs.db")));
    }

    private static (int Code, List<string> Lines, string Stderr) Play(string data, params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = new PlayCommand().Run(["--book", "QuietLine", "--data", data, .. args], stdout, stderr);
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList(), stderr.ToString());
    }
}
