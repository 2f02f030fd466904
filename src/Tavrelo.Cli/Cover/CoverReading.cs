using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Resources;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;
using Tavrelo.State;

namespace Tavrelo.Cli.Cover;

/// <summary>
/// One book read headlessly by the real reader and interpreter, with the reading window and the game world
/// replaced by recorders. A step restores a node (frames, story state, purse, countdown), makes one pick, and
/// reads on (tapping through lines) to the next choice or the chapter's end. Every step stands alone, so steps
/// can be handed to several readings once readings can run side by side.
/// </summary>
public sealed class CoverReading : IDisposable
{
    /// <summary>A purse that covers every price a book asks.</summary>
    public const int RichDiamonds = 1_000_000;

    // A chapter read line by line takes two frames a line; this many frames without a choice is a loop.
    public const int MaxFramesPerStep = 200_000;

    private const int NoCommand = -1;

    private readonly ManualClock m_clock = new();
    private readonly Engine m_engine;
    private readonly GameObject m_scene;
    private readonly BookScriptCmdMgr m_interpreter;
    private readonly BookReaderMgr m_reader;
    private readonly BookData m_book;
    private readonly CoverView m_view = new();
    private readonly CoverWorld m_world = new();
    private readonly List<BookScriptCmdFrame> m_frames = [];
    private readonly Dictionary<BookScriptCmdFrame, int> m_frameIds = new(ReferenceEqualityComparer.Instance);

    public CoverReading(ConfigBookData config)
    {
        m_engine = new Engine(m_clock);
        var catalogue = new ConfigBookDataList();
        catalogue.values.Add(config);
        var books = new BookDataManager();
        books.Init(catalogue);
        m_book = books.GetBook(config.id);
        m_scene = new GameObject("BookReader");
        m_interpreter = m_scene.AddComponent<BookScriptCmdMgr>();
        m_scene.AddComponent<BookRoleMgr>();
        m_reader = m_scene.AddComponent<BookReaderMgr>();
        // The chapters compile against this reading's book.
        m_interpreter.ScriptData = new BookReaderScriptData(m_reader);
        BookGameLinks.View = m_view;
        BookGameLinks.World = m_world;
        m_engine.RunFrame();
        m_reader.OpenBook(m_book);
    }

    public BookReaderMgr Reader => m_reader;

    /// <summary>The chapter's flat command list, as compiled: every line the script holds.</summary>
    public IReadOnlyList<BookScriptCmd> Commands { get; private set; } = [];

    // The chapter's commands in its tree, by number.
    private readonly Dictionary<int, BookScriptCmd> m_treeCommands = [];
    private BookScriptCmd? m_lastJump;

    /// <summary>
    /// The state chapter <paramref name="chapter"/> starts from after a chapter that ended in <paramref name="previousEnd"/>
    /// (none: the book's first reading), through the same records the game world moves on with.
    /// </summary>
    public StoryDataMgr StartState(int chapter, string? previousEnd)
    {
        var id = m_book.GetId();
        BookGameRecord.DelBookRecord(id);
        if (previousEnd != null)
        {
            BookGameRecord.SaveChapterRecord(id, StateJson.ReadStoryData(previousEnd));
            BookGameRecord.CarryChapterIntoBook(id);
        }

        var story = BookGameRecord.ChooseChapterStart(id, chapter);
        foreach (var row in m_reader.configResList.OfKind(EResSubDir.role))
        {
            story.GetRole(row.sourceName);
        }

        return story;
    }

    /// <summary>Compiles a chapter into this reading; false when the package has no script for it.</summary>
    public bool LoadChapter(int chapter)
    {
        m_book.m_iChapterIndex = chapter - 1;
        m_reader.mCurChapterIndex = chapter;
        if (!m_reader.LoadChapterScript(chapter, out var text))
        {
            return false;
        }

        m_interpreter.mCurFrame = null;
        m_interpreter.LoadChapterScript(text, chapter);
        Commands = m_interpreter.mInitFrame?.cmdList ?? [];
        m_frames.Clear();
        m_frameIds.Clear();
        m_treeCommands.Clear();
        if (m_interpreter.mCurFrame is not { } root)
        {
            return false;
        }

        NumberFrame(root);
        return true;
    }

    /// <summary>Restores <paramref name="node"/>, makes <paramref name="pick"/> (none: read from where it stands) and reads on.</summary>
    public CoverStepResult Step(CoverNode node, CoverPick? pick)
    {
        var result = new CoverStepResult();
        Restore(node);
        if (pick is { } p)
        {
            RunFrame(result);
            if (!m_interpreter.IsCurCmdSwitchModule() || !m_interpreter.IsWaiting())
            {
                throw new InvalidOperationException("the node does not stand at a choice");
            }

            var diamonds = UserDataManager.Instance.m_UserData.m_Moneys;
            if (p.Purse == CoverPurse.FillFirst)
            {
                diamonds[MoneyType.Diamond] = RichDiamonds;
            }

            if (!(p.RunOut ? m_view.RunOut() : m_view.Pick(p.Letter)))
            {
                result.End = CoverStepEnd.Shop;
                return result;
            }

            if (p.Purse == CoverPurse.EmptyAfter)
            {
                diamonds[MoneyType.Diamond] = 0;
            }
        }

        for (var frame = 0; frame < MaxFramesPerStep; frame++)
        {
            RunFrame(result);
            if (m_world.Finished)
            {
                result.End = CoverStepEnd.ChapterEnd;
                result.Next = new CoverNode(CoverPosition.ChapterStart, Capture().State);
                return result;
            }

            if (m_interpreter.IsWaiting())
            {
                if (m_interpreter.IsCurCmdSwitchModule())
                {
                    AtChoice(result);
                    return result;
                }

                m_interpreter.Continue();
            }
        }

        result.End = CoverStepEnd.Endless;
        // A loop without a choice goes round through a jump: the last one taken closes it.
        result.LoopingCmd = m_lastJump;
        return result;
    }

    public void Dispose()
    {
        GameObject.DestroyImmediate(m_scene);
        if (BookGameLinks.View == m_view)
        {
            BookGameLinks.View = null;
        }

        if (BookGameLinks.World == m_world)
        {
            BookGameLinks.World = null;
        }
    }

    private void AtChoice(CoverStepResult result)
    {
        var node = Capture();
        // The choice was popped: the cursor goes back onto it.
        node.Position.Cursors[^1]--;
        result.End = CoverStepEnd.Choice;
        result.Next = node;
        foreach (var option in m_view.Shown)
        {
            result.Offered.Add(LineOf(option));
            result.Letters.Add(option.option.ToLowerInvariant());
            if (option.GetCost() > 0 && !option.IsHasBuyOption())
            {
                result.PricedLetters.Add(option.option.ToLowerInvariant());
            }
        }

        if (m_view.CountdownSeconds > 0f && result.Letters.Contains(m_view.CountdownDefault))
        {
            result.RunOutLetter = m_view.CountdownDefault;
        }
    }

    private void RunFrame(CoverStepResult result)
    {
        // The interpreter writes the number of each command it begins into the reading position; a mark
        // that is not a number tells whether one was begun this frame, even one that completed at once.
        m_reader.storyData.cmdIndex = NoCommand;
        m_clock.Advance(0.25);
        m_engine.RunFrame();
        if (m_treeCommands.TryGetValue(m_reader.storyData.cmdIndex, out var cmd))
        {
            result.Begun.Add(LineOf(cmd));
            if (cmd is BookScriptCmd_Goto)
            {
                m_lastJump = cmd;
            }
            if (cmd is BookScriptCmd_SwitchModule choice)
            {
                if (choice.optionCmd != null)
                {
                    result.Begun.Add(LineOf(choice.optionCmd));
                }

                if (choice is BookScriptCmd_SwitchModule_Condition decided && ConditionTaken(decided) is { } taken)
                {
                    result.Offered.Add(LineOf(taken));
                }
            }
        }
    }

    /// <summary>A command's line in its script, counted from 1.</summary>
    public static int LineOf(BookScriptCmd cmd) => cmd is BookScriptCmd_Error ? cmd.lineNumber : cmd.lineNumber + 1;

    // The option a choice decided by conditions takes, as it takes it: the first whose condition and price hold.
    private static BookScriptCmd_SelectBranchOption_Condition? ConditionTaken(BookScriptCmd_SwitchModule_Condition choice) =>
        choice.GetButtonCmdList().OfType<BookScriptCmd_SelectBranchOption_Condition>()
            .FirstOrDefault(o => o.propertyList?.IsSuccess() == true);

    private void Restore(CoverNode node)
    {
        var story = StateJson.ReadStoryData(node.State.StoryJson);
        m_reader.storyData = story;
        m_book.m_buyItems?.Clear();
        UserDataManager.Instance.m_UserData.m_Moneys[MoneyType.Diamond] = node.State.Rich ? RichDiamonds : 0;
        m_view.Reset(node.State.CountdownSeconds, node.State.CountdownDefault);
        m_world.Finished = false;
        m_interpreter.mFrameStack.Clear();
        var position = node.Position;
        for (var i = 0; i < position.Frames.Length; i++)
        {
            var frame = m_frames[position.Frames[i]];
            frame.curCmdIndex = position.Cursors[i];
            if (i < position.Frames.Length - 1)
            {
                m_interpreter.mFrameStack.Add(frame);
            }
            else
            {
                m_interpreter.mCurFrame = frame;
            }
        }

        m_interpreter.mCurCmd = null;
        m_interpreter.mIsContinued = false;
        m_lastJump = null;
    }

    private CoverNode Capture()
    {
        var frames = new List<int>();
        var cursors = new List<int>();
        foreach (var frame in m_interpreter.mFrameStack.Append(m_interpreter.mCurFrame))
        {
            if (frame != null && m_frameIds.TryGetValue(frame, out var id))
            {
                frames.Add(id);
                cursors.Add(frame.curCmdIndex);
            }
        }

        var state = CoverState.Of(m_reader.storyData, UserDataManager.Instance.m_UserData.GetDiamond() > 0,
            m_view.CountdownSeconds, m_view.CountdownDefault);
        return new CoverNode(new CoverPosition([.. frames], [.. cursors]), state);
    }

    private void NumberFrame(BookScriptCmdFrame frame)
    {
        m_frameIds[frame] = m_frames.Count;
        m_frames.Add(frame);
        foreach (var cmd in frame.cmdList)
        {
            cmd.cmdMgr = m_interpreter;
            m_treeCommands[cmd.index] = cmd;
            if (cmd is not BookScriptCmd_SwitchModule choice)
            {
                continue;
            }

            foreach (var option in choice.GetButtonCmdList())
            {
                if (option != null)
                {
                    option.cmdMgr = m_interpreter;
                }
            }

            foreach (var branch in choice.GetBranchList())
            {
                NumberFrame(branch.frame);
            }
        }
    }

    /// <summary>The game world as a chapter sees it: here it only notes that the chapter ran out.</summary>
    private sealed class CoverWorld : IBookGameWorld
    {
        public bool Finished { get; set; }

        public void FinishChapter() => Finished = true;
    }
}
