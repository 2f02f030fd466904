using System.Runtime.CompilerServices;
using Tavrelo.Testing;

namespace Tavrelo.Tests.Script.Runtime;

/// <summary>
/// The chapters of the reading folder, each read straight through and read again leaving and resuming after
/// every first, second and third tap or pick: every reading must tell the expected transcript.
/// </summary>
[Long]
public sealed class ReadingTranscriptTests
{
    public static string ReadingDir => Path.GetFullPath(Path.Combine(SourceDir(), "..", "reading"));

    public static TheoryData<string, int> Readings()
    {
        var data = new TheoryData<string, int>();
        foreach (var file in Directory.EnumerateFiles(ReadingDir, "*.expected").Order(StringComparer.Ordinal))
        {
            foreach (var leaveEvery in new[] { 0, 1, 2, 3 })
            {
                data.Add(Path.GetFileNameWithoutExtension(file), leaveEvery);
            }
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Readings))]
    public void A_chapter_read_straight_and_resumed_tells_its_expected_transcript(string name, int leaveEvery)
    {
        var (@case, expected) = Load(name);
        var read = TranscriptRead.Run(@case, leaveEvery);
        // For writing a new case: what each reading told, to read through before it becomes the expected file.
        if (Environment.GetEnvironmentVariable("TAVRELO_READING_OUT") is { Length: > 0 } dump)
        {
            File.WriteAllText(Path.Combine(dump, $"{name}.{leaveEvery}.out"), string.Join("\n", read.Lines) + "\n--\n" + string.Join("\n", read.Problems));
        }
        Assert.True(read.Problems.Count == 0, string.Join("\n", read.Problems));
        Assert.Equal(expected, string.Join("\n", read.Lines));
    }

    /// <summary>
    /// A case: "NAME.expected" (header lines, a blank line, the transcript), the chapter "NAME.txt" and any
    /// further chapters "NAME.2.txt", "NAME.3.txt", ..., and the book's tables in "book/".
    /// </summary>
    public static (ReadingCase Case, string Expected) Load(string name)
    {
        var text = File.ReadAllText(Path.Combine(ReadingDir, name + ".expected")).ReplaceLineEndings("\n");
        var split = text.IndexOf("\n\n", StringComparison.Ordinal);
        Assert.True(split >= 0, name + ".expected: the header ends at the first blank line, and there is none");
        var picks = new List<string>();
        var diamonds = 0;
        foreach (var line in text[..split].Split('\n'))
        {
            var colon = line.IndexOf(':', StringComparison.Ordinal);
            var (key, value) = colon < 0 ? (line, "") : (line[..colon].Trim(), line[(colon + 1)..].Trim());
            switch (key)
            {
                case "picks":
                    picks.AddRange(value.Split(' ', StringSplitOptions.RemoveEmptyEntries));
                    break;
                case "diamonds":
                    diamonds = int.Parse(value, System.Globalization.CultureInfo.InvariantCulture);
                    break;
                default:
                    Assert.Fail($"{name}.expected: unknown header line '{line}'");
                    break;
            }
        }

        var chapters = new List<string> { File.ReadAllText(Path.Combine(ReadingDir, name + ".txt")) };
        for (var n = 2; File.Exists(Path.Combine(ReadingDir, $"{name}.{n}.txt")); n++)
        {
            chapters.Add(File.ReadAllText(Path.Combine(ReadingDir, $"{name}.{n}.txt")));
        }

        var tables = Directory.EnumerateFiles(Path.Combine(ReadingDir, "book"), "*.txt").Order(StringComparer.Ordinal)
            .Select(f => (Path.GetFileName(f), File.ReadAllText(f))).ToList();
        return (new ReadingCase(name, chapters, tables, picks, diamonds), text[(split + 2)..].TrimEnd('\n'));
    }

    private static string SourceDir([CallerFilePath] string path = "") => Path.GetDirectoryName(path)!;
}
