using Tavrelo.Script.Model;
using Tavrelo.State;

namespace Tavrelo.Cli.Cover;

/// <summary>How the purse changes with a priced pick.</summary>
public enum CoverPurse
{
    /// <summary>As it is: a full purse pays, an empty one opens the shop.</summary>
    Keep,

    /// <summary>The reader with no diamonds buys some in the shop, then picks.</summary>
    FillFirst,

    /// <summary>The price takes the reader's last diamonds.</summary>
    EmptyAfter,
}

/// <summary>What a step begins with: the reader's pick at the choice the walk stands at, or none at a chapter's start.</summary>
public readonly record struct CoverPick(string Letter, bool RunOut, CoverPurse Purse = CoverPurse.Keep);

/// <summary>Where a walk stands and what the story holds there; restoring it into a reading puts the reading there.</summary>
public sealed record CoverNode(CoverPosition Position, CoverState State)
{
    /// <summary>Walks that meet with equal keys meet the same future, so the later ones are not walked again.</summary>
    public string Key => Position.Key + "|" + State.Key;
}

/// <summary>
/// The interpreter's place: its frames, innermost last, each by its number in the chapter's tree and its cursor.
/// At a choice the current frame's cursor points at the choice, so the step pops and begins it as on arrival.
/// </summary>
public sealed record CoverPosition(int[] Frames, int[] Cursors)
{
    public static readonly CoverPosition ChapterStart = new([0], [0]);

    public string Key => string.Join(",", Frames.Zip(Cursors, (f, c) => f + ":" + c));
}

/// <summary>
/// The story state, the reader's purse (no diamonds, or as many as any price asks) and a countdown armed for the
/// next choice. The key leaves out what no line can ask about: the choice records, the reading position and the
/// background's name.
/// </summary>
public sealed record CoverState(string StoryJson, string StoryKey, bool Rich, float CountdownSeconds, string CountdownDefault)
{
    public string Key { get; } = (Rich ? "rich|" : "poor|")
        + (CountdownSeconds > 0f ? CountdownSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture) + CountdownDefault : "")
        + "|" + StoryKey;

    /// <summary>The state of <paramref name="story"/> with a purse and no countdown armed.</summary>
    public static CoverState Of(StoryDataMgr story, bool rich) => Of(story, rich, -1f, "");

    public static CoverState Of(StoryDataMgr story, bool rich, float countdownSeconds, string countdownDefault) =>
        new(StateJson.ToJson(story), KeyOf(story), rich, countdownSeconds, countdownDefault);

    // The story as lines can ask about it: written out with the parts no line reads set aside for the moment.
    private static string KeyOf(StoryDataMgr story)
    {
        // The count of commands taken and the picks in order say how the reader got here, which no line reads.
        var (choices, index, readTime, scene, total) = (story.m_dicChoice, story.cmdIndex, story.readTime, story.sceneName, story.totalCmdCount);
        var (taken, picks) = (story.cmdRunCount, story.pickList);
        story.m_dicChoice = new(StringComparer.Ordinal);
        story.cmdIndex = 0;
        story.readTime = 0;
        story.sceneName = "";
        story.totalCmdCount = 0;
        story.cmdRunCount = 0;
        story.pickList = picks == null ? null : [];
        try
        {
            return StateJson.ToJson(story);
        }
        finally
        {
            (story.m_dicChoice, story.cmdIndex, story.readTime, story.sceneName, story.totalCmdCount) = (choices, index, readTime, scene, total);
            (story.cmdRunCount, story.pickList) = (taken, picks);
        }
    }
}

/// <summary>How a step ended.</summary>
public enum CoverStepEnd
{
    /// <summary>At a choice: <see cref="CoverStepResult.Next"/> stands there, with the options on show.</summary>
    Choice,

    /// <summary>The chapter ran out; <see cref="CoverStepResult.Next"/> holds the state it ended in.</summary>
    ChapterEnd,

    /// <summary>The pick was a priced option the purse could not pay: the shop opened instead.</summary>
    Shop,

    /// <summary>The story ran on without a choice or an end: a loop that never ends.</summary>
    Endless,
}

/// <summary>One step's result: what it ran and showed, and where it stopped.</summary>
public sealed class CoverStepResult
{
    public CoverStepEnd End { get; set; }

    public CoverNode? Next { get; set; }

    /// <summary>Lines (counted from 1) of the commands the step began.</summary>
    public HashSet<int> Begun { get; } = [];

    /// <summary>Lines of the options a choice showed, or that a choice decided by conditions took.</summary>
    public HashSet<int> Offered { get; } = [];

    /// <summary>At a choice: the letters on show.</summary>
    public List<string> Letters { get; } = [];

    /// <summary>At a choice: the letters on show whose price is not paid yet.</summary>
    public HashSet<string> PricedLetters { get; } = [];

    /// <summary>At a choice: the armed countdown's default, when it is one of the letters on show.</summary>
    public string? RunOutLetter { get; set; }

    /// <summary>The jump that closed a loop given up as endless.</summary>
    public BookScriptCmd? LoopingCmd { get; set; }
}
