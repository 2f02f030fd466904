using Tavrelo.Script.Runtime;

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

    private static void WriteFrame(BookScriptCmdFrame frame, int depth, TextWriter output)
    {
        foreach (var cmd in frame.cmdList)
        {
            var indent = new string(' ', 2 * depth);
            output.WriteLine($"{indent}{cmd.index}\t{cmd.GetCmdType()}\t{cmd.Format()}");
            if (cmd is not BookScriptCmd_SwitchModule structure)
            {
                continue;
            }

            var inner = new string(' ', 2 * (depth + 1));
            foreach (var option in structure.mButtonCmdList)
            {
                output.WriteLine(option == null ? $"{inner}option\t-\t" : $"{inner}option\t{option.GetCmdType()}\t{option.Format()}");
            }

            foreach (var branch in structure.mBranchList)
            {
                output.WriteLine($"{inner}branch {branch.option}");
                WriteFrame(branch.frame, depth + 2, output);
            }
        }
    }
}
