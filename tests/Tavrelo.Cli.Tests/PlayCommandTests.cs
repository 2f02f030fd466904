/*
 * Runs the play command in this process on the sample books and checks its exit code and printed
 * lines. Play adds this instance's temporary folder as the data folder of each call. xUnit creates
 * a new instance for each case, so a case starts without saved progress, while two calls within
 * one test share it, as the resume test needs. The loop test plays a copied package with a chapter
 * script of its own.
 */
using System.Text.RegularExpressions;
using Tavrelo.Cli.Commands;
using Tavrelo.Platform;
using Tavrelo.Testing;

namespace Tavrelo.Cli.Tests;

/// <summary>The sample books read through the real game, one branch letter at a time.</summary>
[Long]
public sealed class PlayCommandTests : IDisposable
{
    private readonly string m_data = Directory.CreateTempSubdirectory("tavrelo-play-test-").FullName;

    public void Dispose() => Directory.Delete(m_data, recursive: true);

    private (int Code, List<string> Lines) Play(params string[] args)
    {
        using var stdout = new StringWriter();
        using var stderr = new StringWriter();
        var code = new PlayCommand().Run([.. args, "--data", m_data], stdout, stderr);
        return (code, stdout.ToString().Split('\n', StringSplitOptions.RemoveEmptyEntries).ToList());
    }

    [Theory]
    [InlineData("QuietLine", "A")]
    [InlineData("QuietLine", "B")]
    [InlineData("QuietLine", "C")]
    [InlineData("Saltmere", "A")]
    [InlineData("Saltmere", "B")]
    [InlineData("Saltmere", "C")]
    [InlineData("PellFinch", "A")]
    [InlineData("PellFinch", "B")]
    [InlineData("PellFinch", "C")]
    public void The_first_chapter_reads_to_its_end_panel_along_each_letter(string book, string letter)
    {
        // Where an option letter is missing the next one is tried, so "C" falls back to A on two-way choices.
        var picks = string.Concat(Enumerable.Repeat(letter + "A", 20));
        var (code, lines) = Play("--book", book, "--pick", picks);

        Assert.Equal(0, code);
        Assert.Equal("end: Next Chapter", lines[^1]);
        Assert.StartsWith("scene: ", lines[0], StringComparison.Ordinal);
        Assert.Contains(lines, l => l.StartsWith("narration: ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.Contains(" (self): ", StringComparison.Ordinal));
        Assert.Contains(lines, l => l.StartsWith("choice: A. ", StringComparison.Ordinal));
        // Shows that the letter under test was really picked at least once and not replaced by the
        // fallback at each choice.
        Assert.Contains("pick: " + letter, lines);
        Assert.DoesNotContain(lines, l => l.Contains('{', StringComparison.Ordinal));
        // A name markup whose name was never set shows the role's name in lower case: every name it shows was set.
        var speakers = lines.Select(l => Regex.Match(l, @"^(\p{Lu}\w+) \((self|other)\)")).Where(m => m.Success).Select(m => m.Groups[1].Value).ToHashSet();
        // If a line starts with "Mara (self)", the name is Mara and no line may contain the word
        // "mara". The word boundaries keep a longer word that merely contains those letters from
        // counting.
        Assert.All(speakers, name => Assert.DoesNotContain(lines, l => Regex.IsMatch(l, $@"\b{name.ToLowerInvariant()}\b")));
    }

    [Fact]
    public void A_choice_shown_again_by_a_loop_is_told_each_time()
    {
        // The copy lies inside the data folder, so Dispose removes it as well and the sample
        // package stays unchanged.
        var package = Path.Combine(m_data, "package");
        var source = PackageStore.Locate();
        foreach (var file in Directory.EnumerateFiles(source, "*", SearchOption.AllDirectories))
        {
            var copy = Path.Combine(package, Path.GetRelativePath(source, file));
            Directory.CreateDirectory(Path.GetDirectoryName(copy)!);
            File.Copy(file, copy);
        }

        // Options A and B run on past the closing stars to the goto that leads back to ask, while
        // C jumps to done. The picks ABC therefore show the same choice three times before the
        // chapter ends.
        File.WriteAllText(Path.Combine(package, "Books", "QuietLine", "script", "chapter(1).txt"), """
            begin
            Mara: Questions, then.
            ask
            # option_ask
            A. The train
            B. The coat
            C. Enough
            A
            Theo: The train.
            B
            Theo: The coat.
            C
            Theo: Goodbye.
            * goto done
            * * *
            * goto ask
            done
            Mara: Done.
            end
            """);
        // The copied package has no content folder beside it, so the one next to the sample
        // package is passed explicitly.
        var content = Path.Combine(Path.GetDirectoryName(Path.GetFullPath(source))!, "content");

        var (code, lines) = Play("--package", package, "--content", content, "--book", "QuietLine", "--pick", "ABC");

        Assert.Equal(0, code);
        Assert.Equal(
            ["choice: A. The train | B. The coat | C. Enough", "pick: A", "choice: A. The train | B. The coat | C. Enough", "pick: B", "choice: A. The train | B. The coat | C. Enough", "pick: C"],
            lines.Where(l => l.StartsWith("choice: ", StringComparison.Ordinal) || l.StartsWith("pick: ", StringComparison.Ordinal)));
    }

    [Fact]
    public void A_choice_with_no_letter_left_stops_with_exit_code_3()
    {
        // With no picks given, the read stops at the first choice, after printing it, so the
        // choice is the last line.
        var (code, lines) = Play("--book", "QuietLine");
        Assert.Equal(PlaySession.NoLetterLeft, code);
        Assert.StartsWith("choice: ", lines[^1], StringComparison.Ordinal);
    }

    [Fact]
    public void A_second_run_in_the_same_data_folder_resumes_at_the_saved_line()
    {
        // This run stops at the first choice and leaves the saved progress that the second run
        // picks up.
        var (first, _) = Play("--book", "QuietLine");
        Assert.Equal(PlaySession.NoLetterLeft, first);
        var (code, lines) = Play("--book", "QuietLine", "--pick", "AAAAAAAAAAAAAAAAAAAA");
        Assert.Equal(0, code);
        // The replayed stream comes back before the first choice is picked again.
        var choice = lines.FindIndex(l => l.StartsWith("choice: ", StringComparison.Ordinal));
        // FindIndex gives -1 when no choice was printed, which fails here too; otherwise at least
        // six lines must come before the choice.
        Assert.True(choice > 5);
        Assert.Equal("end: Next Chapter", lines[^1]);
    }
}
