namespace Tavrelo.Cli.Tests.Cover;

public sealed class CoverJobsTests : IDisposable
{
    private readonly CoverBook m_book = new(chapters: 2);

    public void Dispose() => m_book.Dispose();

    [Fact]
    public void Several_workers_give_the_same_report_as_one()
    {
        // Four choices of three options that count clues differently: the states merge by clue count, yet the last
        // choice's wave (seven states, three options each) is wide enough to be shared out over four workers.
        var chapter = new List<string> { "begin" };
        for (var choice = 1; choice <= 4; choice++)
        {
            chapter.AddRange([$"#option_t1_c{choice}", "A. Look", "B. Ask", "C. Wait", "A", "* clue + 1", "B", "* clue + 2", "C", "narrator: Time passes.", "* * *"]);
        }

        chapter.AddRange(["* goto far (condition: clue >= 8)", "Mia: Not far enough.", "* goto done", "far", "Mia: Far enough.", "done", "end"]);
        m_book.Chapter(1, [.. chapter]);
        m_book.Chapter(2, "begin", "* goto rich (condition: clue >= 6)", "narrator: A quiet day.", "* goto out", "rich", "narrator: A full day.", "out", "end");

        var one = m_book.Run("cover", "tide", "--jobs", "1");
        var several = m_book.Run("cover", "tide", "--jobs", "4");
        var severalJson = m_book.Run("cover", "tide", "--jobs", "4", "--json");
        var oneJson = m_book.Run("cover", "tide", "--jobs", "1", "--json");

        Assert.Contains(one.Lines, l => l.StartsWith("chapter 1: ", StringComparison.Ordinal) && l.Contains("49 paths, 17 states", StringComparison.Ordinal));
        Assert.Equal(one.Code, several.Code);
        Assert.Equal(one.Lines, several.Lines);
        Assert.Equal(oneJson.Lines, severalJson.Lines);
    }
}
