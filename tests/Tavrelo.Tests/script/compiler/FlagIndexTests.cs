using Tavrelo.Script.Model;

namespace Tavrelo.Tests.Script.Compiler;

/// <summary>The flags of each frame of the command tree, indexed as the tree is built and kept right through edits.</summary>
public sealed class FlagIndexTests
{
    private const string Chapter = """
        start
        Anna: one
        # option_pick
        A. Go
        B. Stay
        A
        Anna: in branch
        inner
        Anna: inner
        INNER
        B
        Ben: stays
        * * *
        later
        Start
        Ben: end
        """;

    // What a jump must find: the first flag of the name in that frame, any letter case.
    private static int Scan(BookScriptCmdFrame frame, string flag) =>
        frame.cmdList.FindIndex(c => c is BookScriptCmd_Flag f && c.GetCmdType() == ECmdType.Flag && string.Equals(f.flag, flag, StringComparison.OrdinalIgnoreCase));

    private static void AssertIndexed(BookScriptCmdFrame frame)
    {
        foreach (var flag in new[] { "start", "START", "inner", "Inner", "later", "missing" })
        {
            Assert.Equal(Scan(frame, flag), frame.FindFlagIndex(flag));
        }
    }

    [Fact]
    public void Each_frame_finds_its_own_first_flag_of_a_name_in_any_case_also_after_edits()
    {
        using var fixture = new ScriptFixture();
        fixture.Compile(Chapter);
        var root = fixture.Compiler.BuildCmdTree();
        var branch = root.cmdList.OfType<BookScriptCmd_SwitchModule>().Single().mBranchList[0].frame;
        Assert.Empty(fixture.Errors);
        Assert.Equal(0, root.FindFlagIndex("START"));
        Assert.True(branch.FindFlagIndex("Inner") > 0);
        Assert.Equal(-1, root.FindFlagIndex("inner"));
        AssertIndexed(root);
        AssertIndexed(branch);

        // Edits move the positions behind them.
        root.InsertCmd(root.cmdList[0], new BookScriptCmd_End());
        AssertIndexed(root);
        root.RemoveCmd(root.cmdList[0]);
        AssertIndexed(root);
        var later = root.cmdList[root.FindFlagIndex("later")];
        root.ReplaceCmd(later, new BookScriptCmd_End());
        Assert.Equal(-1, root.FindFlagIndex("later"));
        root.ReplaceCmd(root.cmdList[0], later);
        Assert.Equal(0, root.FindFlagIndex("later"));
        AssertIndexed(root);
    }
}
