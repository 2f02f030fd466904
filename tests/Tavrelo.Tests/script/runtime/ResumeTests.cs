/*
 * Checks that a reading saved at any command can be rebuilt from its record. The main test reads
 * one branching chapter under four sets of picks: Path lists the commands each reading takes, and
 * Check then reads again up to each of them, saves, restarts and compares what came back. Drive
 * does the frame-by-frame reading for both, and Numbered maps the command tree by number. The
 * remaining tests cover records that no longer fit: an unknown number, an edited chapter, a loop
 * pass that is gone and a record without a run count.
 */
using Tavrelo.Platform;
using Tavrelo.Script.Model;
using Tavrelo.State;
using Tavrelo.Testing;

namespace Tavrelo.Tests.Script.Runtime;

/// <summary>
/// Saving at every command number a reading reaches, then rebuilding the reading scene from the records and
/// resuming: the replayed stream, the branch, the balances, the purchases and the music must match.
/// </summary>
[Long]
public sealed class ResumeTests(ITestOutputHelper output)
{
    /// <summary>
    /// A command added here must lie on the path of at least one entry in Policies, or the
    /// comparison of all numbers fails. The outer option B costs 5, which is why the readings of
    /// this chapter start with 5 diamonds.
    /// </summary>
    private const string Chapter = """
        Mia: start
        * play music theme
        narrator: one
        # option_outer
        A. Go left
        B. Go right (cost: 5)
        A
        Mia: left 1
        * gain ring
        * play sound door
        # option_inner
        A. Up
        B. Down
        A
        Leo: up
        * play music rain
        B
        Leo: down
        * stop music
        * * *
        Mia: left end
        B
        Leo: right 1
        * time 3 (default: A)
        # option_deep
        A. Yes * goto tail
        B. No
        B
        Mia: deep no
        * * *
        Leo: right end
        * * *
        Mia: middle
        * condition
        A. (condition: ring)
        B. (condition: key)
        A
        Mia: has ring
        * * *
        tail
        Mia: tail
        * play music rain
        Leo: last
        """;

    // Four readings that between them enter every branch.
    private static readonly Dictionary<string, string>[] Policies =
    [
        new() { ["option_outer"] = "A", ["option_inner"] = "A" },
        new() { ["option_outer"] = "A", ["option_inner"] = "B" },
        new() { ["option_outer"] = "B", ["option_deep"] = "A" },
        new() { ["option_outer"] = "B", ["option_deep"] = "B" },
    ];

    [Fact]
    public void Resuming_at_every_reachable_command_replays_the_same_reading()
    {
        // Readings share commands, so the points counted exceed the distinct numbers. A shared
        // command is still checked once per policy, because the branch, items and music behind it
        // can differ.
        var points = 0;
        var numbers = new HashSet<int>();
        foreach (var policy in Policies)
        {
            foreach (var target in Path(policy))
            {
                Check(policy, target);
                points++;
                numbers.Add(target);
            }
        }

        output.WriteLine($"{points} resume points, {numbers.Count} distinct command numbers");
        using var read = new ReadingFixture(Chapter);
        read.Open();
        // Every number of the tree is reached by one of the readings.
        Assert.Equal(Numbered(read.Interpreter.mCurFrame!).Keys.Order(), numbers.Order());
    }

    [Fact]
    public void A_number_not_in_the_tree_is_logged_and_the_chapter_plays_from_its_start()
    {
        using var read = new ReadingFixture(Chapter, diamonds: 5);
        read.Open();
        // 999 is far beyond the chapter's numbers, so the lookup must fail. StartScript is called
        // directly to make the reader act on the planted position without a restart.
        read.Story.cmdIndex = 999;
        read.Reader.StartScript();
        Assert.Contains("指令查找失败:999", read.Errors);
        read.RunToWait();
        Assert.Equal(0, read.Interpreter.GetCurCmd()!.index);
    }

    [Fact]
    public void A_chapter_changed_since_the_save_keeps_the_saved_record_and_says_once_how_the_replay_differs()
    {
        using var read = new ReadingFixture("Mia: start\n* gain ring\nMia: got it\nLeo: end\n");
        read.Open();
        read.RunToWait();
        read.Tap();
        read.RunToWait();
        BookGameRecord.SaveChapterRecord();

        // Only the item changes, from ring to key, so the command count stays the same and the
        // saved position, command 2, is still reached by the replay. What differs is the item the
        // replay would have given.
        read.WriteChapter(1, "Mia: start\n* gain key\nMia: got it\nLeo: end\n");
        read.Restart();
        read.Open();

        var told = read.Warnings.Where(w => w.StartsWith("resume:", StringComparison.Ordinal)).ToList();
        Assert.Equal(
            ["resume: the saved record of chapter 1 differs from a replay of the chapter up to command 2 (the chapter may have changed since it was saved); the saved record is kept: Mia's item key: 0 saved, 1 replayed; Mia's item ring: 1 saved, 0 replayed"],
            told);
        // The saved balance wins over the replayed one: ring stays 1 and key stays 0, although the
        // chapter as it now stands gives a key.
        Assert.Equal((1, 0), (read.Reader.ItemCount("ring"), read.Reader.ItemCount("key")));
        Assert.Equal(["Mia: start", "Mia: got it"], read.View.Stream.Select(s => s.Cmd.lineContent));
        Assert.Equal("Mia: got it", read.Interpreter.GetCurCmd()!.lineContent);
        read.RunToWait();
        read.Tap();
        read.RunToWait();
        Assert.Equal("Leo: end", read.Interpreter.GetCurCmd()!.lineContent);
        Assert.Equal(1, BookGameRecord.GetChapterRecord(ReadingFixture.BookId)!.roleList[0].ItemCount("ring"));
        Assert.Single(read.Warnings, w => w.StartsWith("resume:", StringComparison.Ordinal));
    }

    [Fact]
    public void A_pass_the_changed_chapter_no_longer_makes_starts_the_chapter_afresh_from_its_starting_state()
    {
        const string loop = "Mia: before\nloop\n* clue + 1\nLeo: pass\n* goto loop (condition: clue < {0})\nMia: after\n";
        using var read = new ReadingFixture(
            [string.Format(null, loop, 3)], [.. ReadingFixture.DefaultTables, ("item_sign.txt", "id\tname\n1\tclue\n")]);
        read.Open();
        // The three taps leave "Mia: before", the first pass and the second pass, so the next wait
        // is on the third. Commands taken by then are 0 to 3, then 4, 1, 2, 3 twice: 4 + 4 + 4 =
        // 12, the count in the expected warning.
        for (var tap = 0; tap < 3; tap++)
        {
            read.RunToWait();
            read.Tap();
        }

        read.RunToWait();
        // The third pass.
        Assert.Equal((3, 3), (read.Interpreter.GetCurCmd()!.index, read.Reader.ItemCount("clue")));
        BookGameRecord.SaveChapterRecord();

        // With the limit at 2 the second pass ends with clue at 2 and the jump is not made.
        // Command 3 is then taken only as the 4th and 8th command, so the saved position after 12
        // cannot be found.
        read.WriteChapter(1, string.Format(null, loop, 2));
        read.Restart();
        read.Open();
        Assert.Contains("resume: the saved position, command 3 after 12 commands taken, is not reached by the chapter as it is now; it starts from its beginning", read.Warnings);
        // The stream is empty and clue is back at 0 because nothing is replayed and the saved
        // count of 3 is dropped; the first line appears only once frames run again.
        Assert.Empty(read.View.Stream);
        Assert.Equal(0, read.Reader.ItemCount("clue"));
        read.RunToWait();
        Assert.Equal(["Mia: before"], read.View.Stream.Select(s => s.Cmd.lineContent));
    }

    [Fact]
    public void A_record_from_before_passes_were_counted_resumes_at_the_first_pass_and_keeps_what_it_saved()
    {
        using var read = new ReadingFixture(
            ["loop\n* clue + 1\nLeo: pass\n* goto loop (condition: clue < 3)\nMia: after\n"],
            [.. ReadingFixture.DefaultTables, ("item_sign.txt", "id\tname\n1\tclue\n")]);
        read.Open();
        for (var tap = 0; tap < 2; tap++)
        {
            read.RunToWait();
            read.Tap();
        }

        read.RunToWait();
        // Three passes over four commands, without the jump after the last, give 3 + 4 + 4 = 11
        // commands taken, with "Leo: pass" as number 2.
        var record = BookGameRecord.GetChapterRecord(ReadingFixture.BookId)!;
        Assert.Equal((2, 11), (record.cmdIndex, record.cmdRunCount));
        // An older version wrote no count: the document has no such member.
        record.cmdRunCount = 0;
        BookGameRecord.SaveChapterRecord(ReadingFixture.BookId, record);
        Assert.DoesNotContain("cmdRunCount", Tavrelo.State.StateJson.ToJson(record), StringComparison.Ordinal);

        read.Restart();
        read.Open();
        // Without a count the first arrival at command 2 is taken as the position, so one pass is
        // streamed, not three. The replay gives clue 1, yet the saved 3 stays.
        Assert.Equal(["Leo: pass"], read.View.Stream.Select(s => s.Cmd.lineContent));
        Assert.Equal(3, read.Reader.ItemCount("clue"));
        Assert.Contains(read.Warnings, w => w.StartsWith("resume: the saved record of chapter 1 differs", StringComparison.Ordinal) && w.EndsWith("Mia's item clue: 3 saved, 1 replayed", StringComparison.Ordinal));
        // The kept balance decides how the story goes on: clue is 3, so the jump's condition fails
        // and the next line is "Mia: after" instead of another pass.
        read.RunToWait();
        read.Tap();
        read.RunToWait();
        Assert.Equal("Mia: after", read.Interpreter.GetCurCmd()!.lineContent);
    }

    /// <summary>The command numbers a reading under the policy takes, in order.</summary>
    private static List<int> Path(Dictionary<string, string> policy)
    {
        // A full reading is spent just to learn the order of commands; Check then opens a fresh
        // fixture for each target, so no point inherits state from another.
        using var read = new ReadingFixture(Chapter, diamonds: 5);
        read.Open();
        var taken = new List<int>();
        Drive(read, policy, taken, stopAt: -1);
        return taken;
    }

    /// <summary>Reads frame by frame, tapping lines and picking by the policy, until <paramref name="stopAt"/> is taken.</summary>
    private static void Drive(ReadingFixture read, Dictionary<string, string> policy, List<int> taken, int stopAt)
    {
        // The frame cap turns a stuck reading into a failed assertion instead of an endless loop,
        // when a target was given.
        for (var frame = 0; frame < 500 && !read.Interpreter.IsFinish(); frame++)
        {
            // A taken command is noticed by the number changing across a frame. Command 0 leaves
            // the number at 0, so the first frame needs its own test or the chapter's first
            // command would be missing from the list.
            var before = read.Story.cmdIndex;
            read.Frame();
            if (read.Story.cmdIndex != before || (frame == 0 && read.Story.cmdIndex == 0))
            {
                taken.Add(read.Story.cmdIndex);
                // Returning before the tap or pick leaves the target as the latest command taken,
                // with a line untapped or a choice unanswered, which is the state to be saved.
                if (read.Story.cmdIndex == stopAt)
                {
                    return;
                }
            }

            // The pick waits until the view shows the very choice in progress. A policy must name
            // each choice its path meets, since a missing name throws; choices on other paths may
            // be left out.
            if (read.Interpreter.GetCurCmd() is BookScriptCmd_SwitchModule choice && read.View.ChoiceOnScreen == choice)
            {
                read.View.Pick(policy[choice.optionName]);
            }
            else
            {
                read.Tap();
            }
        }

        // A stopAt of -1 matches no command and asks for the whole reading, so reaching this point
        // is a failure only for a real target.
        Assert.True(stopAt < 0, $"command {stopAt} was never taken");
    }

    /// <summary>
    /// Flattens a frame and the branches of its choices into one dictionary, which the recursion
    /// passes along. Callers run it right after Open, while the current frame still holds the whole
    /// chapter.
    /// </summary>
    private static Dictionary<int, BookScriptCmd> Numbered(BookScriptCmdFrame frame, Dictionary<int, BookScriptCmd>? into = null)
    {
        into ??= [];
        foreach (var cmd in frame.cmdList)
        {
            into[cmd.index] = cmd;
            if (cmd is BookScriptCmd_SwitchModule choice)
            {
                choice.mBranchList.ForEach(b => Numbered(b.frame, into));
            }
        }

        return into;
    }

    private static void Check(Dictionary<string, string> policy, int target)
    {
        using var read = new ReadingFixture(Chapter, diamonds: 5);
        read.Open();
        var commands = Numbered(read.Interpreter.mCurFrame!);
        var taken = new List<int>();
        Drive(read, policy, taken, target);
        var where = $"resuming at {target} ({commands[target].lineContent}) after {string.Join(",", taken)}";

        // Leaving the reader saves the live record.
        BookGameRecord.SaveChapterRecord();
        // The stream, choices and purchases are copied before the restart, so the later
        // comparisons hold the values from the moment of leaving.
        var stream = read.View.StreamIndices.ToList();
        var choices = new Dictionary<string, string?>(read.Story.m_dicChoice);
        var diamonds = read.Diamonds;
        var bought = read.Book.m_buyItems?.ToList();
        var rings = read.Reader.ItemCount("ring");
        var depth = read.Interpreter.mFrameStack.Count;
        string? music = null;
        // Folds the commands before the target into the music in force there; the target itself is
        // left out and handled further down. At the first "* play music rain" this gives theme.
        foreach (var index in taken.SkipLast(1))
        {
            music = commands[index] switch
            {
                BookScriptCmd_PlayMusic play => play.musicName,
                BookScriptCmd_StopMusic => null,
                _ => music,
            };
        }

        read.Restart();
        read.Open();
        if (target == 0)
        {
            // Number 0 is no saved position: the chapter starts at its first command in the next frame.
            read.Frame();
        }

        Assert.True(stream.SequenceEqual(read.View.StreamIndices), where + ": the stream differs");
        // The last entry is exempt because it can be the target line itself, shown as a current
        // line and not as a replayed one.
        Assert.True(read.View.Stream.SkipLast(1).All(s => !s.IsUpdate), where + ": a replayed line saved the record");
        if (commands[target] is BookScriptWaitingCmd)
        {
            Assert.Equal(target, read.Interpreter.GetCurCmd()?.index);
        }
        else
        {
            // A command that completes in its frame had run before the save: the reading goes on after it.
            Assert.True(read.Interpreter.GetCurCmd() == null && read.Story.cmdIndex == target, where + ": a command that had run is in progress again");
        }

        // Equal depth shows that the reading came back inside the same nesting of branches; the
        // same command number alone would not tell.
        Assert.Equal(depth, read.Interpreter.mFrameStack.Count);
        Assert.Equal(choices, read.Story.m_dicChoice);
        Assert.Equal(diamonds, read.Diamonds);
        Assert.Equal(bought, read.Book.m_buyItems);
        Assert.True(rings == read.Reader.ItemCount("ring"), where + ": items were applied again");

        // Let the clip loads finish without moving the story on.
        read.Interpreter.Enabled = false;
        read.SettleAudio();
        // Lists the music the resume may start, in order: the one in force before the target, then
        // the target's own. For the first "* play music rain" that is theme, rain.
        var expected = new List<string>();
        if (music != null)
        {
            expected.Add(music);
        }

        if (commands[target] is BookScriptCmd_PlayMusic targetMusic)
        {
            expected.Add(targetMusic.musicName);
        }
        else if (commands[target] is BookScriptCmd_StopMusic)
        {
            // The target stops the music before the restarted one has loaded: none may start after it.
            expected.Clear();
        }

        var played = read.AudioDevice.Entries.Where(e => e.Channel == "music" && e.Action == AudioAction.Play).Select(e => e.Clip!).ToList();
        var what = $"{where}: music {string.Join(",", played)} for {string.Join(",", expected)}";
        // Each music asked for starts at most once, and the one asked for last is what plays.
        var next = 0;
        // Each clip is searched for from just after the previous match, and a miss gives -1 + 1 =
        // 0, which fails. Against theme, rain, playing only rain passes with next at 2, while rain
        // followed by theme fails.
        Assert.True(played.All(p => (next = expected.IndexOf(p, next) + 1) > 0), what);
        // Skipping an earlier music is allowed, as its load may be overtaken, but the last one
        // asked for has to be the last started. With nothing expected, nothing may have played.
        Assert.True(expected.Count == 0 ? played.Count == 0 : played.LastOrDefault() == expected[^1], what);
    }
}
