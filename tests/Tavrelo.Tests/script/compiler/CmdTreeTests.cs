using System.Text;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;

namespace Tavrelo.Tests.Script.Compiler;

/// <summary>The tree numbers its commands as it builds them, as a depth-first walk of the finished tree does.</summary>
public sealed class CmdTreeTests : IDisposable
{
    private readonly ScriptFixture m_fixture = new();

    public void Dispose() => m_fixture.Dispose();

    public static TheoryData<int> Seeds() => [0, 1, 2, 3, 4, 5];

    [Theory]
    [MemberData(nameof(Seeds))]
    public void Numbers_match_a_walk_of_the_finished_tree(int seed)
    {
        // Seed 0: the golden scripts in order. Others: their lines shuffled, so that options come before any
        // structure, branches before their options, and structures are opened inside ones without a branch.
        var cmds = m_fixture.Compile(Script(seed));
        foreach (var cmd in cmds)
        {
            cmd.index = -1;
        }

        var tree = m_fixture.Compiler.BuildCmdTree();

        // The top level is sized before it is built, to exactly what it comes to hold.
        Assert.Equal(tree.cmdList.Count, tree.cmdList.Capacity);
        var placed = Commands(cmds, tree);

        // So are each choice's options and each branch's commands, once they are complete.
        Assert.All(placed.OfType<BookScriptCmd_SwitchModule>(), s =>
        {
            Assert.Equal(s.mButtonCmdList.Count, s.mButtonCmdList.Capacity);
            Assert.All(s.mBranchList, b => Assert.Equal(b.frame.cmdList.Count, b.frame.cmdList.Capacity));
        });
        var numbered = placed.Select(c => c.index).ToArray();

        foreach (var cmd in placed)
        {
            cmd.index = -1;
        }

        BookScriptParserCmdTree.SetFrameCmdIndex(tree, 0);
        Assert.Equal(placed.Select(c => c.index), numbered);
        Assert.Contains(numbered, i => i > 0);
        if (seed == 0)
        {
            Assert.Contains(placed, c => c is BookScriptCmd_SwitchModule { mBranchList.Count: > 0 });
        }
        else
        {
            // Commands the tree does not reach keep no number.
            Assert.Contains(numbered, i => i == -1);
        }
    }

    // The compiled commands, then the structures the tree made, each once.
    private static List<BookScriptCmd> Commands(List<BookScriptCmd> cmds, BookScriptCmdFrame tree)
    {
        var all = new List<BookScriptCmd>(cmds);
        var seen = new HashSet<BookScriptCmd>(cmds, ReferenceEqualityComparer.Instance);
        var frames = new Stack<BookScriptCmdFrame>([tree]);
        while (frames.TryPop(out var frame))
        {
            foreach (var cmd in frame.cmdList)
            {
                if (cmd is BookScriptCmd_SwitchModule structure)
                {
                    if (seen.Add(structure))
                    {
                        all.Add(structure);
                    }

                    foreach (var branch in structure.mBranchList)
                    {
                        frames.Push(branch.frame);
                    }
                }
            }
        }

        return all;
    }

    private static string Script(int seed)
    {
        var lines = Directory.EnumerateFiles(ScriptFixture.GoldenDir, "*.txt", SearchOption.AllDirectories)
            .Order(StringComparer.Ordinal)
            .SelectMany(f => File.ReadAllText(f).Split('\n'))
            .Where(l => !l.TrimStart().StartsWith("//end", StringComparison.Ordinal))
            .ToArray();
        if (seed != 0)
        {
            new Random(seed).Shuffle(lines);
        }

        return new StringBuilder("begin\n").AppendJoin('\n', lines).ToString();
    }
}
