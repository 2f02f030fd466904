/*
 * Checks how a chapter's choices, paired blocks and jumps fit together. CheckStructures walks
 * m_cmds once, keeping the open choices on a stack, and fills m_choices, m_flags and m_jumps; it
 * then passes each choice to CheckChoice. CheckJumps reads those lists, so it must run after
 * CheckStructures, while CheckPairs needs only m_cmds. A position is a path of (choice, branch)
 * pairs from the outermost frame inwards, and an empty path means outside any branch.
 */
using Tavrelo.Script.Model;

namespace Tavrelo.Cli.Check;

// Choices, paired blocks and jumps, walked the way the command tree is built, so each command knows which
// branch it lands in.
public sealed partial class ChapterChecker
{
    /// <summary>
    /// One choice as met during the walk. The id must equal its index in m_choices, because
    /// CheckJumps uses it to find the choice again. The kind is the latest role, condition, item or
    /// searching command seen before it, or null, and decides which rules CheckChoice applies.
    /// </summary>
    private sealed class Choice(int id, BookScriptCmd start, BookScriptCmd_SwitchModuleBegin? opener, IReadOnlyList<(int, int)> parentPath, BookScriptCmd? kind)
    {
        public int Id => id;

        public BookScriptCmd Start => start;

        public BookScriptCmd_SwitchModuleBegin? Opener => opener;

        public IReadOnlyList<(int Choice, int Branch)> ParentPath => parentPath;

        public BookScriptCmd? Kind => kind;

        public List<BookScriptCmd_SelectBranchOption> Options { get; } = [];

        /// <summary>
        /// Paths refer to branches by their index in this list, so labels must stay in the order
        /// they were met.
        /// </summary>
        public List<BookScriptCmd_SwitchModuleFlag> Branches { get; } = [];

        public bool Closed { get; set; }

        public BookScriptCmd_TimeOption? Countdown { get; set; }

        /// <summary>
        /// Builds a new path and leaves the parent's untouched. For choice 2 inside branch 1 of
        /// choice 0, BranchPath(0) is (0, 1), (2, 0).
        /// </summary>
        public IReadOnlyList<(int, int)> BranchPath(int branch) => [.. parentPath, (id, branch)];
    }

    private sealed record Placed(BookScriptCmd Cmd, IReadOnlyList<(int Choice, int Branch)> Path);

    /// <summary>
    /// Only ever appended to, since the index of a choice is its id.
    /// </summary>
    private readonly List<Choice> m_choices = [];

    // Flags and jumps with the frame they land in, for the jump checks.
    private readonly List<Placed> m_flags = [];
    /// <summary>
    /// The path is where the jump starts from, and the command is kept so that errors can point at
    /// its line.
    /// </summary>
    private readonly List<(BookScriptCmd Cmd, string Flag, IReadOnlyList<(int, int)> Path)> m_jumps = [];

    private void CheckStructures()
    {
        Choice? current = null;
        var stack = new Stack<Choice>();
        // Changes only at a branch label or a closing line, so everything between a choice's start
        // and its first label still has the path of the surrounding frame.
        IReadOnlyList<(int, int)> path = [];
        BookScriptCmd? kind = null;
        BookScriptCmd_TimeOption? countdown = null;

        // Starts a choice inside the current one, which is put on the stack for the closing line
        // to bring back. The caller must assign the result to current. A waiting countdown is
        // handed to this choice and cleared, so that it cannot time a second one.
        Choice Open(BookScriptCmd start, BookScriptCmd_SwitchModuleBegin? opener)
        {
            if (current != null)
            {
                stack.Push(current);
            }

            var choice = new Choice(m_choices.Count, start, opener, path, kind) { Countdown = countdown };
            countdown = null;
            m_choices.Add(choice);
            return choice;
        }

        // The breaks below leave only the switch. TakeWhile tests this variable again before each
        // further command, so setting it ends the walk.
        var cutOff = false;
        foreach (var cmd in m_cmds.TakeWhile(_ => !cutOff))
        {
            switch (cmd)
            {
                case BookScriptCmd_SwitchModuleBegin opener:
                    current = Open(cmd, opener);
                    break;
                case BookScriptCmd_SelectBranchOption option:
                    // An option joins the current choice until that choice has a branch label.
                    // After a label, the option belongs to a new choice nested in that branch, so
                    // options A and B, label A, then option C opens a second choice.
                    if (current == null || current.Branches.Count > 0)
                    {
                        current = Open(cmd, null);
                    }

                    current.Options.Add(option);
                    if (option.gotoFlag.Length > 0)
                    {
                        // An option stands outside the branches of its own choice, so its jump
                        // starts from the frame around the choice.
                        m_jumps.Add((cmd, option.gotoFlag, current.ParentPath));
                    }

                    break;
                case BookScriptCmd_SwitchModuleFlag label:
                    if (current == null)
                    {
                        // The command tree ends at such a label, so nothing after it is placed.
                        Error(cmd, null, $"branch label '{label.option}' is outside any choice: the reader's chapter ends here, and every line after it is lost");
                        cutOff = true;
                        break;
                    }

                    current.Branches.Add(label);
                    // The label was just added, so its index is the last one; the lines that
                    // follow land in this branch until the next label or closing line.
                    path = current.BranchPath(current.Branches.Count - 1);
                    break;
                case BookScriptCmd_SwitchModuleEnd:
                    if (current == null)
                    {
                        Warning(cmd, null, "'* * *' closes no choice");
                        break;
                    }

                    current.Closed = true;
                    current = stack.Count > 0 ? stack.Pop() : null;
                    // Goes back to where the outer choice was: its latest branch if it has a
                    // label, the frame around it if it has none yet, or the top level when no
                    // choice is left open.
                    path = current == null ? [] : current.Branches.Count > 0 ? current.BranchPath(current.Branches.Count - 1) : current.ParentPath;
                    // Cleared so that the next choice does not take its kind from a command that
                    // belonged to this one.
                    kind = null;
                    break;
                default:
                    if (current != null && current.Branches.Count == 0)
                    {
                        Warning(cmd, null, "this line lies between a choice's options and its first branch label: readers never see it");
                    }

                    if (cmd is BookScriptCmd_Flag flag)
                    {
                        m_flags.Add(new Placed(flag, path));
                    }
                    else if (cmd is BookScriptCmd_Goto jump)
                    {
                        m_jumps.Add((cmd, jump.flag, path));
                    }
                    else if (cmd is BookScriptCmd_TimeOption time)
                    {
                        // Held until the next choice opens and takes it; a later countdown
                        // replaces one still waiting.
                        countdown = time;
                    }

                    if (cmd is BookScriptCmd_Role or BookScriptCmd_Condition or BookScriptCmd_Item or BookScriptCmd_ItemList or BookScriptCmd_Searching)
                    {
                        kind = cmd;
                    }

                    break;
            }
        }

        // Still set after the walk, so no choice opened after this countdown.
        if (countdown != null)
        {
            Warning(countdown, null, "no choice follows this countdown: it times nothing");
        }

        // Choices are checked only now because their options, branches and closing line are
        // complete only when the walk has ended.
        foreach (var choice in m_choices)
        {
            CheckChoice(choice);
        }
    }

    private void CheckChoice(Choice choice)
    {
        if (!choice.Closed)
        {
            // With no closing line, the last branch takes in all that follows; without any branch
            // label, the rest falls to the options.
            var last = choice.Branches.Count > 0 ? $"branch {choice.Branches[^1].option}" : "its options";
            Error(choice.Start, null, $"this choice is never closed with '* * *': everything after it, the chapter's end included, " +
                $"belongs to {last}, so readers who pick another option skip the rest of the chapter");
        }

        // A choice decided by conditions records nothing; the others need a name to record, buy and resume by.
        if (choice.Opener == null && choice.Kind is not BookScriptCmd_Condition)
        {
            Error(choice.Start, null, "this choice has no '#option_name' line before its options: the pick cannot be recorded, bought or resumed");
        }

        // A choice the reader must pick from waits for a pick; with nothing on offer it waits for ever.
        var picked = choice.Kind is not (BookScriptCmd_Condition or BookScriptCmd_Role);
        // The empty list must be tested first, because TrueForAll is true for a list without
        // elements and would give the wrong message.
        if (picked && choice.Options.Count == 0)
        {
            Error(choice.Start, null, "this choice has no options: the chapter stops here with nothing to pick");
        }
        else if (picked && choice.Options.TrueForAll(o => o.propertyList?.conditionInfo != null))
        {
            Warning(choice.Start, null, "every option of this choice has a condition: when none holds, nothing is offered and the chapter cannot go on");
        }

        // Options by letter, ignoring case, so 'a' and 'A' are duplicates. The first one is kept,
        // and a duplicate skips the branch checks below.
        var seen = new Dictionary<string, BookScriptCmd_SelectBranchOption>(StringComparer.OrdinalIgnoreCase);
        foreach (var option in choice.Options)
        {
            if (!seen.TryAdd(option.option, option))
            {
                Error(option, null, $"option {option.option.ToUpperInvariant()} is given twice in this choice (first at line {LineIndex(seen[option.option]) + 1})");
                continue;
            }

            var branch = choice.Branches.Find(b => b.option.Equals(option.option, StringComparison.OrdinalIgnoreCase));
            // An option needs either a jump or a branch with its letter. With neither, picking it
            // does nothing of its own, which is accepted for a role choice; with both, the jump
            // wins and the branch is dead.
            if (option.gotoFlag.Length == 0 && branch == null && choice.Kind is not BookScriptCmd_Role)
            {
                Warning(option, null, $"option {option.option.ToUpperInvariant()} has no branch '{option.option.ToUpperInvariant()}': picking it goes straight on after the choice");
            }
            else if (option.gotoFlag.Length > 0 && branch != null)
            {
                Warning(branch, null, $"branch {branch.option.ToUpperInvariant()} is never entered: option {option.option.ToUpperInvariant()} jumps to '{option.gotoFlag}' instead");
            }
        }

        foreach (var branch in choice.Branches)
        {
            if (!seen.ContainsKey(branch.option))
            {
                Warning(branch, null, $"branch {branch.option.ToUpperInvariant()} has no option {branch.option.ToUpperInvariant()}: it is never entered");
            }
        }

        if (choice.Countdown is { } countdown)
        {
            // The default is matched to the options ignoring case. Its price matters because
            // running out of time picks it without the reader's consent.
            var pick = choice.Options.Find(o => o.option.Equals(countdown.defaultOption, StringComparison.OrdinalIgnoreCase));
            if (pick == null)
            {
                m_out.Error(LineIndex(countdown) + 1, ValueColumn(countdown, "default"), $"the countdown's default '{countdown.defaultOption}' is not an option of the choice at line {LineIndex(choice.Start) + 1}: when time runs out nothing is picked");
            }
            else if (pick.GetCost() > 0)
            {
                m_out.Warning(LineIndex(countdown) + 1, ValueColumn(countdown, "default"), $"the countdown's default {pick.option.ToUpperInvariant()} costs {pick.GetCost()} diamonds: when time runs out the reader pays or is sent to the shop without choosing");
            }
        }
    }

    // Paired blocks: (class that opens, class that closes, what to call it, the line that closes it). Opening and
    // closing the eyes are two effects of their own, not a block: a scene may well end with the eyes open.
    private static readonly (Type Open, Type Close, string Name, string Closer)[] s_pairs =
    [
        (typeof(BookScriptCmd_PhoneCallBegin), typeof(BookScriptCmd_PhoneCallEnd), "call", "* call end"),
        (typeof(BookScriptCmd_PhoneTextBegin), typeof(BookScriptCmd_PhoneTextEnd), "text exchange", "* text end"),
        (typeof(BookScriptCmd_LetterSpineOpen), typeof(BookScriptCmd_LetterSpineClose), "letter", "* spineopen letter close"),
        (typeof(BookScriptCmd_CloseUpBegin), typeof(BookScriptCmd_CloseUpEnd), "close-up", "* - closeup"),
        (typeof(BookScriptCmd_LightBegin), typeof(BookScriptCmd_LightEnd), "light", "* - light"),
        (typeof(BookScriptCmd_FootPrintBegin), typeof(BookScriptCmd_FootPrintEnd), "footprint", "* footprint end"),
        (typeof(BookScriptCmd_MaskBegin), typeof(BookScriptCmd_MaskEnd), "mask", "* - mask"),
        (typeof(BookScriptCmd_VagueBegin), typeof(BookScriptCmd_VagueEnd), "blur", "* - vague"),
        (typeof(BookScriptCmd_VideoBegin), typeof(BookScriptCmd_VideoEnd), "video", "* - video"),
    ];

    /// <summary>
    /// Goes through the chapter once for each kind of pair, so the kinds do not affect one another
    /// and blocks of different kinds may overlap. Commands are taken in sequence without regard to
    /// branches. Types are compared exactly, so a subclass of an opener or closer would not count.
    /// </summary>
    private void CheckPairs()
    {
        foreach (var (open, close, name, closer) in s_pairs)
        {
            BookScriptCmd? opened = null;
            foreach (var cmd in m_cmds)
            {
                var type = cmd.GetType();
                if (type == open)
                {
                    // A second opener goes on with the same block; what matters is that one closes it.
                    opened ??= cmd;
                }
                else if (type == close)
                {
                    if (opened == null)
                    {
                        Warning(cmd, null, $"'{cmd.lineContent.Trim()}' closes no {name}");
                    }

                    // Reset after each closer, so a chapter may hold several blocks of one kind
                    // and a second closer in a row is reported.
                    opened = null;
                }
            }

            if (opened != null)
            {
                Error(opened, null, $"this {name} is never closed with '{closer}'");
            }
        }
    }

    private void CheckJumps()
    {
        // Keeps the first flag of each name, ignoring case. Later duplicates are reported and play
        // no part in the jump checks below.
        var first = new Dictionary<string, Placed>(StringComparer.OrdinalIgnoreCase);
        foreach (var placed in m_flags)
        {
            var name = ((BookScriptCmd_Flag)placed.Cmd).flag;
            if (!first.TryAdd(name, placed))
            {
                Error(placed.Cmd, name, $"flag '{name}' is defined twice; jumps go to the first, at line {LineIndex(first[name].Cmd) + 1}");
            }
        }

        foreach (var (cmd, flag, path) in m_jumps)
        {
            if (!first.TryGetValue(flag, out var target))
            {
                Error(cmd, flag, $"jump to flag '{flag}', which this chapter does not have: the reader's story goes on at the next line{NearName.Hint(flag, first.Keys)}");
                continue;
            }

            // A jump looks for its flag in its own branch and the frames around it, never inside another branch.
            if (target.Path.Count > path.Count || !target.Path.SequenceEqual(path.Take(target.Path.Count)))
            {
                // Finds the outermost frame of the flag that the jump is not in. The flag's path
                // is known not to be a prefix of the jump's, so the loop stops before running past
                // its end. Flag path (0, 1), (2, 0) and jump path (0, 1) give k = 1, so the
                // message names branch 0 of choice 2.
                var k = 0;
                while (k < path.Count && path[k] == target.Path[k])
                {
                    k++;
                }

                var (choiceId, branch) = target.Path[k];
                var choice = m_choices[choiceId];
                Error(cmd, flag, $"jump to flag '{flag}' inside branch {choice.Branches[branch].option.ToUpperInvariant()} of the choice at line " +
                    $"{LineIndex(choice.Start) + 1}: a jump reaches only flags of its own branch and the lines around it, so this one fails");
            }
        }
    }
}
