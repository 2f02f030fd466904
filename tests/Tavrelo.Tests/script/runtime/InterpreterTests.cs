/*
 * Follows the interpreter frame by frame: when a command begins, when it waits, how a tap releases
 * it, how goto moves between frames and when the chapter counts as finished. The exact number of
 * Frame calls is part of what is tested, so a change that makes a command start or end a frame
 * earlier or later breaks these tests. The static links in BookGameLinks are checked against the
 * fixture's current scene as well.
 */
using Tavrelo.Platform;
using Tavrelo.Script.Model;

namespace Tavrelo.Tests.Script.Runtime;

public sealed class InterpreterTests
{
    [Fact]
    public void Plain_commands_take_a_frame_each_then_the_chapter_climbs_out_and_finishes_once()
    {
        using var read = new ReadingFixture("* mia name Mimi\nhere\n* stop sound\n");
        read.Open();
        var root = read.Interpreter.mCurFrame!.cmdList;
        // The script has three commands; the End after them is added when the chapter is compiled.
        Assert.Equal([ECmdType.Name, ECmdType.Flag, ECmdType.StopSound, ECmdType.End], root.Select(c => c.GetCmdType()));

        var begun = new List<int>();
        for (var frame = 1; frame <= 4; frame++)
        {
            read.Frame();
            // The index outlives its command: each command here completes within its own frame, so
            // there is no current command left to ask.
            begun.Add(read.Story.cmdIndex);
            Assert.Null(read.Interpreter.GetCurCmd());
        }

        Assert.Equal([0, 1, 2, 3], begun);
        Assert.Equal("Mimi", read.Story.FindRole("mia")!.nickName);
        // End ran in the fourth frame, but the fifth does not yet report the finish; the sixth
        // does, and later frames do not repeat it.
        read.Frame();
        Assert.Equal(0, read.Finishes);
        Assert.False(read.Interpreter.IsFinish());
        read.Frame();
        Assert.Equal(1, read.Finishes);
        Assert.True(read.Interpreter.IsFinish());
        read.Frame(3);
        Assert.Equal(1, read.Finishes);
    }

    [Fact]
    public void The_commands_reach_the_reader_and_interpreter_of_the_scene_up_now_and_none_once_it_is_gone()
    {
        using var read = new ReadingFixture("Mia: hi\n");
        read.Open();
        // Kept aside because Restart replaces the fixture's Reader and Interpreter.
        var (reader, interpreter) = (read.Reader, read.Interpreter);
        Assert.Same(reader, BookGameLinks.Reader);
        Assert.Same(interpreter, BookGameLinks.Interpreter);

        read.Restart();
        Assert.NotSame(reader, read.Reader);
        Assert.Same(read.Reader, BookGameLinks.Reader);
        Assert.Same(read.Interpreter, BookGameLinks.Interpreter);

        // Reader and interpreter are components of the same game object, so destroying it has to
        // clear both links.
        GameObject.DestroyImmediate(read.Reader.GameObject);
        Assert.Null(BookGameLinks.Reader);
        Assert.Null(BookGameLinks.Interpreter);
    }

    [Fact]
    public void A_line_waits_for_one_tap_which_it_consumes_and_the_next_command_comes_a_frame_later()
    {
        using var read = new ReadingFixture("narrator: First\nMia: Second\n");
        read.Open();
        read.Frame();
        var first = read.Interpreter.GetCurCmd()!;
        Assert.Equal(ECmdType.Narrator, first.GetCmdType());
        Assert.True(read.Interpreter.IsWaiting());
        read.Frame(3);
        Assert.Same(first, read.Interpreter.GetCurCmd());

        read.Tap();
        Assert.True(read.Interpreter.IsContinued());
        // This frame uses up the tap and ends the line without starting the next one, which is why
        // there is no current command until the frame after.
        read.Frame();
        Assert.Null(read.Interpreter.GetCurCmd());
        Assert.False(read.Interpreter.IsContinued());
        read.Frame();
        Assert.Equal(ECmdType.RoleTalk, read.Interpreter.GetCurCmd()!.GetCmdType());
        Assert.Equal([(0, true), (1, true)], read.View.Stream.Select(s => (s.Cmd.index, s.IsUpdate)));
        // Each shown line saved the live record with its own position.
        Assert.Equal(1, Tavrelo.State.BookGameRecord.GetChapterRecord(ReadingFixture.BookId)!.cmdIndex);
    }

    /// <summary>
    /// The goto stands inside branch A. "inner" is found in that branch's own frame, while "root"
    /// is found only one frame further out, which also passes over "Leo: after choice".
    /// </summary>
    [Theory]
    [InlineData("root", new[] { "Mia: in branch", "Leo: at root flag" })]
    [InlineData("inner", new[] { "Mia: in branch", "Mia: at inner flag" })]
    public void Goto_searches_from_the_innermost_frame_outward_and_drops_the_frames_above(string flag, string[] lines)
    {
        var script = $"""
            # option_pick
            A. Go
            A
            Mia: in branch
            * goto {flag}
            Mia: skipped
            inner
            Mia: at inner flag
            * * *
            Leo: after choice
            root
            Leo: at root flag
            """;
        using var read = new ReadingFixture(script);
        read.Open();
        read.ReadToChoice();
        read.View.Pick("A");
        read.ReadToChoice();
        read.Tap();
        read.RunToWait();
        read.Tap();
        read.RunToWait();
        var texts = read.View.Stream.Select(s => s.Cmd.lineContent).ToList();
        // Later lines of the chapter may follow in the stream, so only the line before the jump
        // and the one it landed on are compared.
        Assert.Equal(lines, texts.Take(2));
        if (flag == "root")
        {
            // At most the root frame may remain; a branch frame left behind by the jump would be a
            // second entry.
            Assert.Empty(read.Interpreter.mFrameStack.Skip(1));
        }
    }

    [Fact]
    public void A_missing_flag_is_logged_and_the_next_command_runs()
    {
        using var read = new ReadingFixture("* goto nowhere\nMia: next\n");
        read.Open();
        read.RunToWait();
        Assert.Contains("goto nowhere failed", read.Errors);
        Assert.Equal("Mia: next", read.Interpreter.GetCurCmd()!.lineContent);
    }
}
