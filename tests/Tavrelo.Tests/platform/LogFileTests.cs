/*
 * Checks that a log file past its size limit is moved aside, with ".1" for the newest moved file
 * and ".2" for the one before. The test attaches the log with a small limit, writes enough lines
 * for several moves and then reads the three files left in a temporary folder. Log is static, so
 * its settings and its attached file have to be put back afterwards.
 */
using Tavrelo.Platform;
using Tavrelo.Testing;

namespace Tavrelo.Tests.Platform;

[Collection(ProcessWide.Name)]
public sealed class LogFileTests : IDisposable
{
    private readonly string m_dir = Directory.CreateTempSubdirectory("tavrelo-log-").FullName;

    public void Dispose()
    {
        // Detached first, because deleting a folder that holds an open file fails on Windows.
        Log.DetachFile();
        Directory.Delete(m_dir, recursive: true);
    }

    [Fact]
    public void A_full_log_file_is_moved_aside_and_only_the_last_two_are_kept()
    {
        var path = Path.Combine(m_dir, "tavrelo.log");
        // Left from an earlier run, already past the limit: it is moved aside at once.
        File.WriteAllText(path, new string('x', 3000) + "\n");
        var echo = Log.WriteToStandardError;
        Log.WriteToStandardError = false;
        try
        {
            Log.AttachFile(path, maxBytes: 2000);
            for (var i = 0; i < 200; i++)
            {
                // Each message has 58 characters, so 200 of them make over 11,600, enough to push
                // the first lines out of three files of about 2000 bytes. The three-digit number
                // is what gets parsed back below.
                Log.Error($"rotation line {i:D3} " + new string('y', 40));
            }
        }
        finally
        {
            Log.WriteToStandardError = echo;
            Log.DetachFile();
        }

        Assert.Equal(["tavrelo.log", "tavrelo.log.1", "tavrelo.log.2"], Directory.GetFiles(m_dir).Select(Path.GetFileName).Order());
        var current = File.ReadAllText(path);
        var previous = File.ReadAllText(path + ".1");
        var oldest = File.ReadAllText(path + ".2");
        Assert.Contains("rotation line 199", current, StringComparison.Ordinal);
        Assert.DoesNotContain("rotation line 000", current + previous + oldest, StringComparison.Ordinal);
        // The old file of x's was moved aside first and has since been pushed off the end.
        Assert.DoesNotContain("xxxx", current + previous + oldest, StringComparison.Ordinal);
        // Each moved-aside file stopped at the first line past the limit, and they follow on from each other.
        foreach (var file in new[] { previous, oldest })
        {
            Assert.InRange(file.Length, 2000, 6000);
        }

        // Despite its name, this is the number of the first line in ".1". It must directly follow
        // the last number in ".2", which shows that no line is lost when files are moved.
        var last = int.Parse(previous.Split("rotation line ")[1][..3], System.Globalization.CultureInfo.InvariantCulture);
        var lastOfOldest = int.Parse(oldest.Split("rotation line ")[^1][..3], System.Globalization.CultureInfo.InvariantCulture);
        Assert.Equal(lastOfOldest + 1, last);
    }
}
