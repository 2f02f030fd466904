using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Script.Model;

namespace Tavrelo.Cli.Cover;

/// <summary>What the walks of one chapter reached.</summary>
public sealed class ChapterCover
{
    public int Chapter { get; init; }

    /// <summary>The chapter's script file.</summary>
    public string File { get; init; } = "";

    public bool Missing { get; init; }

    /// <summary>Lines that count: every line that runs or shows, options included; flags and branch labels only skip.</summary>
    public SortedSet<int> Lines { get; } = [];

    public SortedSet<int> Reached { get; } = [];

    /// <summary>Option lines with their letters.</summary>
    public SortedDictionary<int, string> Options { get; } = [];

    /// <summary>Lines where a walk ran on for ever without a choice or an end.</summary>
    public SortedSet<int> Endless { get; } = [];

    public long Paths { get; set; }

    public int States { get; set; }

    public IEnumerable<int> NeverReached => Lines.Where(l => !Reached.Contains(l) && !Options.ContainsKey(l));

    public IEnumerable<KeyValuePair<int, string>> NeverOffered => Options.Where(o => !Reached.Contains(o.Key));

    public int ReachedCount => Lines.Count(Reached.Contains);
}

/// <summary>What the walks of a book reached, chapter by chapter.</summary>
public sealed class BookCover
{
    public string Book { get; init; } = "";

    public List<ChapterCover> Chapters { get; } = [];

    /// <summary>The walk limit was hit: what is listed as never reached may yet be reachable.</summary>
    public bool Stopped { get; set; }

    public long MaxPaths { get; init; }

    public bool Complete => !Stopped && Chapters.All(c => !c.Missing && !c.NeverReached.Any() && !c.NeverOffered.Any() && c.Endless.Count == 0);
}

/// <summary>
/// Walks every path a reader can take through a book: at each choice every option on show (priced ones with a
/// purse that pays and with an empty one), a countdown both answered and run out, chapter after chapter from
/// every distinct state the chapter before ended in. Walks that reach the same choice with the same story state
/// meet the same future, so only the first goes on.
/// </summary>
public sealed class BookExplorer(ConfigBookData config, long maxPaths, int jobs = 0)
{
    public const long DefaultMaxPaths = 100_000;

    // A wave smaller than this is not worth handing out.
    private const int MinStepsPerWorker = 4;

    private readonly int m_jobs = jobs > 0 ? jobs : Environment.ProcessorCount;
    private readonly List<CoverWorker> m_workers = [];
    private int m_chapter;

    private long m_paths;
    private bool m_priced;

    /// <summary>Explores every chapter, or the chapters up to <paramref name="only"/> reporting that one alone.</summary>
    public BookCover Run(int? only = null)
    {
        var cover = new BookCover { Book = config.ResourceName, MaxPaths = maxPaths };
        m_paths = 0;
        var last = only ?? config.ChapterCount;
        using var scope = new CoverScope();
        using var reading = new CoverReading(config);
        try
        {
            return Run(only, cover, last, reading);
        }
        finally
        {
            foreach (var worker in m_workers)
            {
                worker.Dispose();
            }

            m_workers.Clear();
        }
    }

    private BookCover Run(int? only, BookCover cover, int last, CoverReading reading)
    {
        m_priced = Enumerable.Range(1, last).Any(c => reading.LoadChapter(c) && reading.Commands.Any(IsPriced));
        var ends = new List<CoverState?> { null };
        for (var chapter = 1; chapter <= last && !cover.Stopped; chapter++)
        {
            var result = new ChapterCover { Chapter = chapter, File = ScriptFile(chapter), Missing = !reading.LoadChapter(chapter) };
            // A missing chapter is named even when another was asked for: the ones after it cannot be walked.
            if (only == null || only == chapter || result.Missing)
            {
                cover.Chapters.Add(result);
            }

            if (result.Missing)
            {
                break;
            }

            m_chapter = chapter;
            CountLines(reading, result);
            ends = Explore(reading, chapter, ends, result, cover);
        }

        return cover;
    }

    private List<CoverState?> Explore(CoverReading reading, int chapter, List<CoverState?> previousEnds, ChapterCover result, BookCover cover)
    {
        var seen = new HashSet<string>(StringComparer.Ordinal);
        var ends = new Dictionary<string, CoverState>(StringComparer.Ordinal);
        var wave = new List<(CoverNode Node, CoverPick? Pick)>();
        foreach (var end in previousEnds)
        {
            var story = reading.StartState(chapter, end?.StoryJson);
            // The first chapter is read with an empty purse and, when the book asks a price anywhere, with a full
            // one; later chapters keep the purse they came with.
            var purses = end != null ? [end.Rich] : m_priced ? new[] { false, true } : [false];
            foreach (var rich in purses)
            {
                var node = new CoverNode(CoverPosition.ChapterStart, CoverState.Of(story, rich));
                if (seen.Add(node.Key))
                {
                    wave.Add((node, null));
                }
            }
        }

        // Walks go in waves: the steps of a wave do not depend on one another, and their results are merged
        // in the wave's order, so the findings stay the same however the steps are run.
        while (wave.Count > 0)
        {
            var room = maxPaths - m_paths;
            if (wave.Count > room)
            {
                wave.RemoveRange((int)room, wave.Count - (int)room);
                cover.Stopped = true;
            }

            m_paths += wave.Count;
            result.Paths += wave.Count;
            var steps = RunWave(reading, wave);
            var next = new List<(CoverNode Node, CoverPick? Pick)>();
            foreach (var step in steps)
            {
                result.Reached.UnionWith(step.Begun);
                result.Reached.UnionWith(step.Offered);
                switch (step.End)
                {
                    case CoverStepEnd.Choice when step.Next != null && seen.Add(step.Next.Key):
                        foreach (var letter in step.Letters)
                        {
                            next.Add((step.Next, new CoverPick(letter, false)));
                            // A price is met by a reader who has the diamonds and one who has not: this one may buy
                            // some first, that one may spend the last of them on it.
                            if (step.PricedLetters.Contains(letter))
                            {
                                next.Add((step.Next, new CoverPick(letter, false, step.Next.State.Rich ? CoverPurse.EmptyAfter : CoverPurse.FillFirst)));
                            }
                        }

                        if (step.RunOutLetter != null)
                        {
                            next.Add((step.Next, new CoverPick(step.RunOutLetter, true)));
                        }

                        break;
                    case CoverStepEnd.ChapterEnd when step.Next != null:
                        ends.TryAdd(step.Next.State.Key, step.Next.State);
                        break;
                    case CoverStepEnd.Endless when step.LoopingCmd != null:
                        result.Endless.Add(CoverReading.LineOf(step.LoopingCmd));
                        break;
                }
            }

            wave = cover.Stopped ? [] : next;
        }

        result.States = seen.Count;
        return [.. ends.Values];
    }

    // Each step restores all it reads, so a wave is shared out to one reading per worker, each in a run of its
    // own, and the results are put back in the wave's order. A small wave is read in turn by the main reading.
    private List<CoverStepResult> RunWave(CoverReading reading, List<(CoverNode Node, CoverPick? Pick)> wave)
    {
        var count = Math.Min(m_jobs, wave.Count / MinStepsPerWorker);
        if (count < 2)
        {
            return [.. wave.Select(s => reading.Step(s.Node, s.Pick))];
        }

        var package = PackageStore.Current;
        while (m_workers.Count < count)
        {
            m_workers.Add(new CoverWorker(config, package));
        }

        var results = new CoverStepResult[wave.Count];
        var next = -1;
        Parallel.For(0, count, new ParallelOptions { MaxDegreeOfParallelism = count }, w =>
        {
            var worker = m_workers[w];
            using var run = RunContext.Enter(worker.Context);
            worker.Load(m_chapter);
            for (var i = Interlocked.Increment(ref next); i < wave.Count; i = Interlocked.Increment(ref next))
            {
                results[i] = worker.Reading.Step(wave[i].Node, wave[i].Pick);
            }
        });
        return [.. results];
    }

    private static bool IsPriced(BookScriptCmd cmd) => cmd switch
    {
        BookScriptCmd_SelectBranchOption option => option.GetCost() > 0,
        BookScriptCmd_Goto jump => jump.propertyList?.costCount > 0,
        _ => false,
    };

    private static void CountLines(CoverReading reading, ChapterCover result)
    {
        foreach (var cmd in reading.Commands)
        {
            var kind = cmd.GetCmdType();
            // Flags, branch labels and closers are only passed over; the compiler's own closing End has no line.
            if (kind is ECmdType.Flag or ECmdType.SelectButtonFlag or ECmdType.SelectEnd || (kind == ECmdType.End && cmd.lineContent.Length == 0))
            {
                continue;
            }

            var line = CoverReading.LineOf(cmd);
            result.Lines.Add(line);
            if (cmd is BookScriptCmd_SelectBranchOption option)
            {
                result.Options[line] = option.option.ToUpperInvariant();
            }
        }
    }

    private string ScriptFile(int chapter)
    {
        var name = string.Format(null, "Books/{0}/script/chapter({1})", config.ResourceName, chapter);
        var full = PackageStore.Current.Find(name, ".txt") ?? Path.Combine(PackageStore.Current.Root, name + ".txt");
        var relative = Path.GetRelativePath(Environment.CurrentDirectory, full);
        return relative.StartsWith("..", StringComparison.Ordinal) ? full : relative;
    }
}
