namespace Tavrelo.Script.Model;

/// <summary>The base of every compiled command.</summary>
public class BookScriptCmd
{
    public IBookScriptInterpreter? cmdMgr;
    public string? sectionName;
    public int sectionRemainLine;
    public int index;
    public int lineNumber;
    public int chapterIndex;

    // What most commands of a chapter never set, or set only once they run: kept aside until first set, so
    // the many commands a chapter holds stay small.
    private BookScriptCmdExtra? m_extra;

    private protected BookScriptCmdExtra Extra => m_extra ??= new BookScriptCmdExtra();

    private protected BookScriptCmdExtra? ExtraIfAny => m_extra;

    public ECmdType talkCmdType
    {
        get => m_extra?.talkCmdType ?? ECmdType.NULL;
        set
        {
            if (m_extra != null || value != ECmdType.NULL)
            {
                Extra.talkCmdType = value;
            }
        }
    }

    // Set once a command has run; commands that never run keep no room for it.
    public bool isComplete
    {
        get => m_extra?.isComplete ?? false;
        set
        {
            if (m_extra != null || value)
            {
                Extra.isComplete = value;
            }
        }
    }

    /// <summary>A number told apart in logs; drawn when first asked for, since few commands are ever logged.</summary>
    public int debugID
    {
        get => Extra.debugID ??= Random.Shared.Next(10000, 99999);
        set => Extra.debugID = value;
    }

    public string? errorMsg
    {
        get => m_extra?.errorMsg;
        set
        {
            if (m_extra != null || value != null)
            {
                Extra.errorMsg = value;
            }
        }
    }

    // The line is kept as its place in the script it was compiled from, not as a copy: a chapter's commands
    // live as long as one another, so the script costs less than a string per line, read only for reports.
    private TextSlice m_line;

    public string lineContent
    {
        get => m_line.Text;
        set => m_line = TextSlice.Of(value);
    }

    /// <summary>Gives the command its own copies of the texts it keeps as places in a longer text.</summary>
    internal virtual void OwnTexts() => m_line = TextSlice.Of(m_line.Text);

    /// <summary>Makes the line a place in a longer text.</summary>
    internal void SetLineContent(TextSlice line) => m_line = line;

    /// <summary>
    /// The kinds of final command for which an immediate run skips this command. A command's own set is made
    /// on first request, as a copy of the kinds its class shares.
    /// </summary>
    public HashSet<ECmdType> mExcludeCmdTypeList
    {
        get => Extra.excludeCmdTypes ??= SharedExcludeCmdTypes is { } shared ? new HashSet<ECmdType>(shared) : [];
        set => Extra.excludeCmdTypes = value;
    }

    /// <summary>The excluded kinds every command of the class starts with; one read-only set for all of them.</summary>
    protected virtual IReadOnlySet<ECmdType>? SharedExcludeCmdTypes => null;

    public virtual string Format() => "";

    public virtual ECmdType GetCmdType() => ECmdType.NULL;

    public virtual bool IsOptionCmd() => false;

    public virtual bool IsSwitchModule() => false;

    public virtual bool IsSectionOffsetCmd() => false;

    public virtual void Begin() { }

    public virtual void Run() => isComplete = true;

    public virtual void End() { }

    public virtual bool IsWaiting() => false;

    /// <summary>How long, in real seconds, running this command once a frame does nothing unless something happens; 0 asks for every frame.</summary>
    public virtual double IdleSeconds() => 0;

    /// <summary>This command when it has the number, else the command with the number in <see cref="SearchFrame"/>.</summary>
    public BookScriptCmd? SearchCmd(int _index) => index == _index ? this : SearchFrame(_index)?.SearchCmd(_index);

    /// <summary>The frame inside this command where a search for another number goes on; none for most commands.</summary>
    public virtual BookScriptCmdFrame? SearchFrame(int _index) => null;

    public virtual bool IsImmediateDoNeeded(BookScriptCmd finalCmd)
    {
        var excluded = m_extra?.excludeCmdTypes ?? SharedExcludeCmdTypes;
        return excluded == null || excluded.Count == 0 || !excluded.Contains(finalCmd.GetCmdType());
    }

    public virtual void ImmediateDo() => Begin();

    /// <summary>The backgrounds, music, sounds and faces this command uses; none by default.</summary>
    public virtual IEnumerable<ResourceRef> Resources => [];

    /// <summary>Checks that each resource is on the device, noting a problem for each that is not, and requests its download.</summary>
    public virtual void CheckResExist()
    {
        foreach (var resource in Resources)
        {
            CmdContext.Reader?.CheckResource(this, resource);
        }
    }

    public bool IsNetMsgEnabled() => false;

    public void ShowLocalEditorHighlight() { }

    /// <summary>Notes a problem an authoring check found; it stays with this command, which belongs to one compile.</summary>
    public void LogError(string msg) => (Extra.problems ??= []).Add(msg);

    /// <summary>The problems noted with <see cref="LogError"/>, in the order found.</summary>
    public IReadOnlyList<string> Problems => m_extra?.problems ?? (IReadOnlyList<string>)[];

    public void Log(string msg) { }

    /// <summary>A property list's diagnostic text, or empty text without one.</summary>
    protected static string ListText(BookScriptCmdPropertyList? list) => list?.ToString() ?? "";
}

/// <summary>The fields of a command that are seldom set; one is made for a command when it first needs one.</summary>
internal sealed class BookScriptCmdExtra
{
    public ECmdType talkCmdType = ECmdType.NULL;
    public string? errorMsg;
    public bool isComplete;
    public int? debugID;
    public HashSet<ECmdType>? excludeCmdTypes;
    public List<string>? problems;

    // A waiting command's steps and where it is in them.
    public List<BookSubCmd>? subCmds;
    public int curSubCmdIndex;
    public BookSubCmd? curSubCmd;
}

/// <summary>A command whose work is an ordered list of steps.</summary>
public class BookScriptWaitingCmd : BookScriptCmd
{
    /// <summary>The steps, made when first needed: most commands of a chapter never run.</summary>
    public List<BookSubCmd> subCmds
    {
        get => Extra.subCmds ??= [];
        set => Extra.subCmds = value;
    }

    public int curSubCmdIndex
    {
        get => ExtraIfAny?.curSubCmdIndex ?? 0;
        set
        {
            if (ExtraIfAny != null || value != 0)
            {
                Extra.curSubCmdIndex = value;
            }
        }
    }

    public BookSubCmd? curSubCmd
    {
        get => ExtraIfAny?.curSubCmd;
        set
        {
            if (ExtraIfAny != null || value != null)
            {
                Extra.curSubCmd = value;
            }
        }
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

    public override double IdleSeconds() => curSubCmd is { isFinished: false } step ? step.IdleSeconds() : 0;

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

    /// <summary>How long, in real seconds, running this step once a frame does nothing unless something happens; 0 asks for every frame.</summary>
    public virtual double IdleSeconds() => 0;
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

    // The tap that ends it comes as input, or as a continue asked in a frame.
    public override double IdleSeconds() => parentCmd?.cmdMgr is { } mgr && mgr.IsContinued() ? 0 : double.PositiveInfinity;
}
