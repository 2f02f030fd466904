/*
 * Holds the regular expressions of the editor extension's package.json against the output of real
 * check and cover runs on a one-chapter book written by the test. Matchers finds and parses the
 * package file; its first entry is used for findings, its second for the start and end of a watch
 * run. The expected line numbers and messages follow from the script given to Chapter, so the two
 * have to change together.
 */
using System.Text.Json;
using System.Text.RegularExpressions;
using Tavrelo.Cli.Tests.Cover;

namespace Tavrelo.Cli.Tests.Editors;

/// <summary>The editor extension's problem matchers read against what check and cover really print.</summary>
public sealed class ProblemMatcherTests : IDisposable
{
    private readonly CoverBook m_book = new(chapters: 1);

    public void Dispose() => m_book.Dispose();

    private static JsonElement Matchers()
    {
        var dir = new DirectoryInfo(AppContext.BaseDirectory);
        // Walks up from the folder of the test binaries to the first ancestor that holds the
        // extension's package.json; past the root dir is null and the assertion below fails.
        while (dir != null && !File.Exists(Path.Combine(dir.FullName, "editors", "vscode", "package.json")))
        {
            dir = dir.Parent;
        }

        Assert.NotNull(dir);
        using var json = JsonDocument.Parse(File.ReadAllText(Path.Combine(dir.FullName, "editors", "vscode", "package.json")));
        // Clone detaches the element from the document, which is disposed on return; reading an
        // uncloned one afterwards would throw.
        return json.RootElement.GetProperty("contributes").GetProperty("problemMatchers").Clone();
    }

    [Fact]
    public void Every_finding_of_check_and_cover_becomes_a_problem_with_file_and_line_and_no_summary_does()
    {
        m_book.Chapter(1, "begin", "Mai: Who is there?", "* goto done", "narrator: Lost.", "done", "end");
        var (_, checkLines) = m_book.Run("check", "--content", m_book.Content, "tide");
        var (_, coverLines) = m_book.Run("cover", "tide");
        var matchers = Matchers();
        var pattern = new Regex(matchers[0].GetProperty("pattern").GetProperty("regexp").GetString()!);

        var problems = checkLines.Concat(coverLines).Select(l => pattern.Match(l)).Where(m => m.Success)
            .Select(m => (File: m.Groups[1].Value, Line: m.Groups[2].Value, Message: m.Groups[3].Value)).ToList();

        Assert.Equal(
        [
            (m_book.Script(1), "2", "no command matches this line [book tide][chapter 1][line 2][script:Mai: Who is there?] (no role 'Mai' in the book's role list)"),
            (m_book.Script(1), "4", "never reached"),
        ], problems);
        Assert.Equal(checkLines.Length + coverLines.Length - 2, checkLines.Concat(coverLines).Count(l => !pattern.IsMatch(l)));

        // The watch matcher's run begins with the screen cleared and ends with the loop's status line.
        var background = matchers[1].GetProperty("background");
        var begins = new Regex(background.GetProperty("beginsPattern").GetString()!);
        var ends = new Regex(background.GetProperty("endsPattern").GetString()!);
        Assert.Matches(begins, "\u001b[2J\u001b[Htavrelo: 08:15:16 changed: Books/tide/script/chapter(1).txt");
        Assert.Matches(begins, "\u001b[2J\u001b[Htavrelo: watching /books (Ctrl+C ends)");
        Assert.Matches(ends, "tavrelo: exit code 1");
        Assert.Matches(ends, "tavrelo: all clear");
        Assert.Matches(pattern, "+ " + m_book.Script(1) + ":4: never reached");
    }
}
