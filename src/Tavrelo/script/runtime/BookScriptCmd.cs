using Tavrelo.Script.Compiler;

namespace Tavrelo.Script.Runtime;

/// <summary>The base of every compiled command.</summary>
public class BookScriptCmd
{
    public BookScriptCmdMgr? cmdMgr;
    public string? sectionName;
    public int sectionRemainLine;
    public ECmdType talkCmdType = ECmdType.NULL;
    public int index;
    public bool isComplete;
    public int debugID;

    // Created only when a caller asks for it; until then the class's shared kinds stand in.
    private HashSet<ECmdType>? m_excludeCmdTypes;
    public int lineNumber;
    public int chapterIndex;
    public string? errorMsg;

    // The line is kept as its place in the text it was compiled from, not as a copy: commands already keep
    // that text's words alive, and the line itself is read only for reports.
    private string m_lineSource = "";
    private int m_lineStart;
    private int m_lineLength;

    public string lineContent
    {
        get => m_lineStart == 0 && m_lineLength == m_lineSource.Length ? m_lineSource : m_lineSource.Substring(m_lineStart, m_lineLength);
        set => SetLineContent(value, 0, value.Length);
    }

    /// <summary>Makes the line the slice of <paramref name="source"/> at <paramref name="start"/>.</summary>
    internal void SetLineContent(string source, int start, int length)
    {
        m_lineSource = source;
        m_lineStart = start;
        m_lineLength = length;
    }

    /// <summary>
    /// The kinds of final command for which an immediate run skips this command. A command's own set is made
    /// on first request, as a copy of the kinds its class shares.
    /// </summary>
    public HashSet<ECmdType> mExcludeCmdTypeList
    {
        get => m_excludeCmdTypes ??= SharedExcludeCmdTypes is { } shared ? new HashSet<ECmdType>(shared) : [];
        set => m_excludeCmdTypes = value;
    }

    /// <summary>The excluded kinds every command of the class starts with; one read-only set for all of them.</summary>
    protected virtual IReadOnlySet<ECmdType>? SharedExcludeCmdTypes => null;

    /// <summary>Receives what <see cref="LogError"/> reports; authoring tools set it, the reader leaves it empty.</summary>
    public static Action<BookScriptCmd, string>? ErrorHook { get; set; }

    public virtual string Format() => "";

    public virtual ECmdType GetCmdType() => ECmdType.NULL;

    public virtual bool IsOptionCmd() => false;

    public virtual bool IsSwitchModule() => false;

    public virtual bool IsSectionOffsetCmd() => false;

    public virtual void Begin() { }

    public virtual void Run() => isComplete = true;

    public virtual void End() { }

    public virtual bool IsWaiting() => false;

    public virtual BookScriptCmd? SearchCmd(int _index) => index == _index ? this : null;

    public virtual bool IsImmediateDoNeeded(BookScriptCmd finalCmd)
    {
        var excluded = m_excludeCmdTypes ?? SharedExcludeCmdTypes;
        return excluded == null || excluded.Count == 0 || !excluded.Contains(finalCmd.GetCmdType());
    }

    public virtual void ImmediateDo() => Begin();

    public virtual void CheckResExist() { }

    public bool IsNetMsgEnabled() => false;

    public void ShowLocalEditorHighlight() { }

    public void LogError(string msg) => ErrorHook?.Invoke(this, msg);

    public void Log(string msg) { }

    /// <summary>A property list's diagnostic text, or empty text without one.</summary>
    protected static string Text(BookScriptCmdPropertyList? list) => list?.ToString() ?? "";
}

/// <summary>A command whose work is an ordered list of steps.</summary>
public class BookScriptWaitingCmd : BookScriptCmd
{
    private List<BookSubCmd>? m_subCmds;
    public int curSubCmdIndex;
    public BookSubCmd? curSubCmd;

    /// <summary>The steps, made when first needed: most commands of a chapter never run.</summary>
    public List<BookSubCmd> subCmds
    {
        get => m_subCmds ??= [];
        set => m_subCmds = value;
    }

    public override bool IsSectionOffsetCmd() => true;

    public override void Begin()
    {
        isComplete = false;
        curSubCmdIndex = 0;
        curSubCmd = null;
        subCmds.Clear();
        InitCmdList();
        foreach (var step in subCmds)
        {
            step.parentCmd = this;
        }
    }

    public override void Run()
    {
        if (curSubCmd == null)
        {
            NextCmd();
            if (curSubCmd == null)
            {
                isComplete = true;
                return;
            }
        }

        curSubCmd.Run();
        if (curSubCmd.isFinished)
        {
            NextCmd();
        }
    }

    public override bool IsWaiting() => curSubCmd != null && curSubCmd.IsWaitingCmd();

    public override void ImmediateDo()
    {
        foreach (var step in subCmds)
        {
            step.ImmediateDo();
        }
    }

    public virtual void InitCmdList() { }

    public void NextCmd()
    {
        if (curSubCmdIndex < subCmds.Count)
        {
            curSubCmd = subCmds[curSubCmdIndex];
            curSubCmdIndex++;
            curSubCmd.Begin();
        }
        else
        {
            isComplete = true;
        }
    }

    public void AddWaitingComplete() => subCmds.Add(new BookSubCmdWaiting());

    public void AddClear() { }
}

/// <summary>One step of a waiting command.</summary>
public class BookSubCmd
{
    public BookScriptWaitingCmd? parentCmd;
    public bool isFinished;

    public virtual void Begin()
    {
        isFinished = true;
        Do();
    }

    public virtual void Do() { }

    public virtual void Run() { }

    public virtual void Continue() { }

    public virtual void OnFinished() => isFinished = true;

    public virtual void ImmediateDo() { }

    public virtual bool IsWaitingCmd() => false;
}

/// <summary>The step that waits for the user's tap.</summary>
public class BookSubCmdWaiting : BookSubCmd
{
    public float mBeginTime;

    public override void Begin()
    {
        isFinished = false;
        mBeginTime = (float)(Platform.Engine.Current?.RealtimeSinceStartup ?? 0);
    }

    public override void Run()
    {
        var mgr = parentCmd?.cmdMgr;
        if (mgr != null && mgr.IsContinued())
        {
            mgr.UseContinue();
            Continue();
        }
    }

    public override void Continue() => isFinished = true;

    public override bool IsWaitingCmd() => true;
}
