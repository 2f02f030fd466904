/*
 * Checks that resuming copes with extreme nesting, by building a chapter of choices that are each
 * opened inside the previous one and never closed. The picks and the position are written straight
 * into the story, then StartScript runs again and has to rebuild the whole frame stack.
 */
using System.Text;
using Tavrelo.Script.Model;
using Tavrelo.Testing;

namespace Tavrelo.Tests.Script.Runtime;

/// <summary>Resuming at a saved position under choices nested tens of thousands deep.</summary>
[Long]
public sealed class DeepNestingResumeTests
{
    private const int Depth = 60_000;

    [Fact]
    public void A_position_under_sixty_thousand_open_choices_is_found_and_resumed()
    {
        var chapter = new StringBuilder("Mia: start\n");
        for (var i = 0; i < Depth; i++)
        {
            chapter.Append("# option_").Append(i).Append("\nA. Go\nB. Stay\nA\n");
        }

        chapter.Append("Mia: deep\n");
        using var read = new ReadingFixture(chapter.ToString());
        read.Open();
        var deep = FindByText(read.Interpreter.mCurFrame!, "Mia: deep");
        for (var i = 0; i < Depth; i++)
        {
            // Every level needs its pick recorded, because the picks tell which branch leads down
            // to the saved position.
            read.Story.SetChoiceRecord("option_" + i, "a");
            read.Story.NotePick("option_" + i, "a");
        }

        read.Story.cmdIndex = deep.index;
        read.Reader.StartScript();

        Assert.Equal("Mia: deep", read.Interpreter.GetCurCmd()?.lineContent);
        Assert.Equal(deep.index, read.Interpreter.GetCurCmd()?.index);
        // The stack holds the root frame plus one frame for each entered branch.
        Assert.Equal(Depth, read.Interpreter.mFrameStack.Count - 1);
    }

    /// <summary>
    /// Walks the frames with a stack of its own, so the nesting depth does not use up the call
    /// stack.
    /// </summary>
    private static BookScriptCmd FindByText(BookScriptCmdFrame root, string text)
    {
        var frames = new Stack<BookScriptCmdFrame>([root]);
        while (frames.TryPop(out var frame))
        {
            foreach (var cmd in frame.cmdList)
            {
                if (cmd.lineContent == text)
                {
                    return cmd;
                }

                if (cmd is BookScriptCmd_SwitchModule choice)
                {
                    choice.mBranchList.ForEach(b => frames.Push(b.frame));
                }
            }
        }

        throw new InvalidOperationException("no command " + text);
    }
}
