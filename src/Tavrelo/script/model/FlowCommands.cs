namespace Tavrelo.Script.Model;

// Jumps, flags, timed choices, markers and the commands that stand for whole-script events.

public class BookScriptCmd_Goto : BookScriptCmd
{
    public string flag = "";
    public BookScriptCmdPropertyList? propertyList;

    public override ECmdType GetCmdType() => ECmdType.Goto;

    /// <summary>Jumps when there is no property list or its condition holds and the diamonds cover any price (nothing is spent).</summary>
    public override void Begin()
    {
        Platform.Log.Info("goto " + debugID);
        if (propertyList == null || propertyList.IsSuccess())
        {
            cmdMgr?.Goto(flag);
        }
    }

    public override bool IsSectionOffsetCmd() => true;

    public override string Format() => propertyList == null ? $"*goto {flag}" : $"*goto {flag} {propertyList}";
}

public class BookScriptCmd_Flag : BookScriptCmd
{
    public string flag = "";

    public override ECmdType GetCmdType() => ECmdType.Flag;

    public override string Format() => flag;
}

public class BookScriptCmd_TimeOption : BookScriptCmd
{
    public float time;
    public string defaultOption = "";

    public override ECmdType GetCmdType() => ECmdType.TimeOption;

    public override void Begin() => BookGameLinks.View?.SetTimedOption(time, defaultOption);

    // A countdown replayed by a resume walk would time a choice that is not on screen.
    public override void ImmediateDo() { }

    public override string Format() => $"*Time {time}(Default:{defaultOption})";
}

public class BookScriptCmd_Condition : BookScriptCmd
{
    public override ECmdType GetCmdType() => ECmdType.Condition;

    public override void Begin()
    {
        if (cmdMgr != null)
        {
            cmdMgr.optionTypeCmd = this;
        }
    }

    public override string Format() => "*Condition";
}

public class BookScriptCmd_Define : BookScriptCmd
{
    public string msg = "";

    public override ECmdType GetCmdType() => ECmdType.Define;

    public override string Format() => $"#{msg}";
}

public class BookScriptCmd_Begin : BookScriptCmd
{
    public override ECmdType GetCmdType() => ECmdType.Begin;

    public override void Begin() => Platform.Log.Info("script begin" + new string('-', 102));

    public override string Format() => "begin";
}

public class BookScriptCmd_End : BookScriptWaitingCmd
{
    public override ECmdType GetCmdType() => ECmdType.End;

    public override string Format() => "end";
}

/// <summary>Stands for a line that did not compile.</summary>
public class BookScriptCmd_Error : BookScriptCmd
{
    public override ECmdType GetCmdType() => ECmdType.Error;

    public override string Format() => lineContent;
}
