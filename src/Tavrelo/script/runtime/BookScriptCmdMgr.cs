using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;

namespace Tavrelo.Script.Runtime;

/// <summary>
/// The interpreter of one chapter: takes one command per frame from the current frame, runs the command in
/// progress once per frame, descends into branch frames and climbs back out, jumps to flags, and tells the
/// game world when the chapter has run out.
/// </summary>
public partial class BookScriptCmdMgr : SingletonObject<BookScriptCmdMgr>, IBookScriptInterpreter
{
    public BookScriptCmdFrame? mInitFrame;
    public List<BookScriptCmdFrame> mFrameStack = [];
    public BookScriptCmdFrame? mCurFrame = new();
    public BookScriptCmd? mCurCmd;
    public bool mIsGoingAndRun;
    public BookScriptCmd? mOptionTypeCmd;
    public bool mIsContinued;

    public bool pushCloseAllWindow { get; set; }

    public bool curCloseUpWindow { get; set; }

    private BookScriptParserList? m_compiler;

    /// <summary>The book data chapters are compiled against, set before the first chapter loads; unset, no book's.</summary>
    public IBookScriptData? ScriptData { get; set; }

    public BookScriptCmd? optionTypeCmd
    {
        get => mOptionTypeCmd;
        set => mOptionTypeCmd = value;
    }

    public bool IsGoingAndRun => mIsGoingAndRun;

    protected internal override void Awake()
    {
        base.Awake();
        BookGameLinks.Interpreter = this;
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (BookGameLinks.Interpreter == this)
        {
            BookGameLinks.Interpreter = null;
        }
    }

    protected internal override void Update() => UpdateFrame();

    // Before a chapter nothing runs; a command in progress says how long it has nothing to do.
    protected internal override double IdleSeconds =>
        mCurFrame == null || mInitFrame == null ? double.PositiveInfinity : mCurCmd?.IdleSeconds() ?? 0;

    /// <summary>One frame of the interpreter: at most one command begun, the command in progress run once.</summary>
    public void UpdateFrame()
    {
        // Before a chapter is loaded the empty initial frame would read as a finished chapter.
        if (mCurFrame == null || mInitFrame == null)
        {
            return;
        }

        if (mCurCmd == null)
        {
            var cmd = mCurFrame.PopCmd();
            SetCurCmd(cmd);
            if (cmd != null)
            {
                cmd.Begin();
                cmd.Format();
            }
            else if (mFrameStack.Count > 0)
            {
                mCurFrame = mFrameStack[^1];
                mFrameStack.RemoveAt(mFrameStack.Count - 1);
            }
            else if (BookGameLinks.World is { } world)
            {
                mCurFrame = null;
                world.FinishChapter();
            }

            if (mCurCmd == null)
            {
                return;
            }
        }

        mCurCmd.Run();
        if (mCurCmd.isComplete)
        {
            mCurCmd.End();
            mCurCmd = null;
        }
    }

    /// <summary>Compiles a chapter and puts its root frame on top of the frame current now.</summary>
    public void LoadChapterScript(string content, int chapterIndex)
    {
        mFrameStack.Clear();
        mCurCmd = null;
        var compiler = BookScriptParserList.Get() ?? (m_compiler ??= new BookScriptParserList(ScriptData ?? BookScriptData.NoBook));
        if (!compiler.ParseContent(BookGameLinks.Reader?.BookName ?? "", chapterIndex, content))
        {
            return;
        }

        mInitFrame = compiler.GetInitialFrame();
        LoadFrame(compiler.BuildCmdTree());
    }

    /// <summary>The command in progress; its number becomes the story's reading position.</summary>
    public void SetCurCmd(BookScriptCmd? cmd)
    {
        mCurCmd = cmd;
        if (cmd != null && BookGameLinks.Reader?.Story is { } story)
        {
            story.cmdIndex = cmd.index;
            story.cmdRunCount++;
        }
    }

    public BookScriptCmd? GetCurCmd() => mCurCmd;

    public bool IsCurCmdSwitchModule() => mCurCmd != null && mCurCmd.IsSwitchModule();

    public BookScriptCmd? SearchCmd(int index) => mCurFrame?.SearchCmd(index);

    /// <summary>Descends into a frame, which starts again from its first command.</summary>
    public void LoadFrame(BookScriptCmdFrame newFrame)
    {
        if (mCurFrame != null)
        {
            mFrameStack.Add(mCurFrame);
        }

        mCurFrame = newFrame;
        newFrame.curCmdIndex = 0;
        foreach (var cmd in newFrame.cmdList)
        {
            cmd.cmdMgr = this;
        }
    }

    /// <summary>
    /// Jumps to a flag, searching from the innermost frame outward; every frame above the one holding the
    /// flag is abandoned. The command in progress is left to complete.
    /// </summary>
    public void Goto(string flag)
    {
        for (var depth = mFrameStack.Count; depth >= 0; depth--)
        {
            var frame = depth == mFrameStack.Count ? mCurFrame : mFrameStack[depth];
            if (frame == null)
            {
                continue;
            }

            var position = frame.FindFlagIndex(flag);
            if (position < 0)
            {
                continue;
            }

            mFrameStack.RemoveRange(depth, mFrameStack.Count - depth);
            mCurFrame = frame;
            frame.curCmdIndex = position;
            return;
        }

        Log.Error(string.Format(null, "goto {0} failed", flag));
    }

    /// <summary>Enters the branch of the choice in progress labelled <paramref name="flag"/>, when it has one.</summary>
    public void SelectOption(string flag)
    {
        if (mCurCmd is BookScriptCmd_SwitchModule choice && choice.FindBranch(flag) is { } branch)
        {
            LoadFrame(branch.frame);
        }
    }

    public void Continue() => mIsContinued = true;

    public bool IsContinued() => mIsContinued;

    public void UseContinue() => mIsContinued = false;

    public bool IsWaiting() => mCurCmd != null && mCurCmd.IsWaiting();

    public bool IsFinish() => mCurFrame == null && mCurCmd == null;

    public bool IsNextSelectBranchCmd() => mCurFrame?.IsNextSelectBranchCmd() ?? false;

    public bool IsNextRoleTalkCmd() => mCurFrame?.IsNextRoleTalkCmd() ?? false;

    /// <summary>Empties the frame stack and drops the command in progress; the current frame stays.</summary>
    public void ClearCMD()
    {
        mFrameStack.Clear();
        mCurCmd = null;
    }

    public void Reset()
    {
        mFrameStack.Clear();
        mCurFrame = null;
        mCurCmd = null;
    }
}
