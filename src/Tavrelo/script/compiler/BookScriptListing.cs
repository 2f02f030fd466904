using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

/// <summary>The readable dump of a compiled chapter: the initial frame with sections, then the command tree.</summary>
public static class BookScriptListing
{
    public static void Write(BookScriptCmdFrame initial, BookScriptCmdFrame tree, TextWriter output)
    {
        output.WriteLine("initial");
        foreach (var cmd in initial.cmdList)
        {
            output.WriteLine($"{cmd.lineNumber}\t{cmd.GetCmdType()}\t{cmd.sectionName ?? "-"}\t{cmd.sectionRemainLine}\t{cmd.Format()}");
        }

        output.WriteLine("tree");
        WriteFrame(tree, 0, output);
    }

    public static string ToText(BookScriptCmdFrame initial, BookScriptCmdFrame tree)
    {
        using var writer = new StringWriter { NewLine = "\n" };
        Write(initial, tree, writer);
        return writer.ToString();
    }

    // A walk with its own stack: choices left open nest a frame per choice, deeper than the thread's stack allows.
    private static void WriteFrame(BookScriptCmdFrame frame, int depth, TextWriter output)
    {
        var work = new Stack<Step>();
        work.Push(new Step(frame.cmdList, null, 0, depth));
        while (work.Count > 0)
        {
            var step = work.Pop();
            if (step.Structure is { } open)
            {
                // The next branch of a structure: its label, then its frame, then the branches after it.
                if (step.Next < open.mBranchList.Count)
                {
                    var branch = open.mBranchList[step.Next];
                    work.Push(step with { Next = step.Next + 1 });
                    output.WriteLine($"{Indent(step.Depth)}branch {branch.option}");
                    work.Push(new Step(branch.frame.cmdList, null, 0, step.Depth + 1));
                }

                continue;
            }

            if (step.Next >= step.Cmds!.Count)
            {
                continue;
            }

            var cmd = step.Cmds[step.Next];
            work.Push(step with { Next = step.Next + 1 });
            output.WriteLine($"{Indent(step.Depth)}{cmd.index}\t{cmd.GetCmdType()}\t{cmd.Format()}");
            if (cmd is not BookScriptCmd_SwitchModule structure)
            {
                continue;
            }

            var inner = Indent(step.Depth + 1);
            foreach (var option in structure.mButtonCmdList)
            {
                output.WriteLine(option == null ? $"{inner}option\t-\t" : $"{inner}option\t{option.GetCmdType()}\t{option.Format()}");
            }

            work.Push(new Step(null, structure, 0, step.Depth + 1));
        }
    }

    // Deeper than this, a line is indented no further and says its depth: full indentation of a deeply nested
    // chapter would grow with the square of its depth.
    private const int IndentedDepth = 40;

    private static readonly string s_deepest = new(' ', 2 * IndentedDepth);

    private static string Indent(int depth) => depth <= IndentedDepth ? new string(' ', 2 * depth) : $"{s_deepest}[depth {depth}] ";

    /// <summary>What is left to write: the commands of a frame from <see cref="Next"/> on, or the branches of a structure.</summary>
    private readonly record struct Step(List<BookScriptCmd>? Cmds, BookScriptCmd_SwitchModule? Structure, int Next, int Depth);
}
