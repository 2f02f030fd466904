using Tavrelo.Script.Runtime;

namespace Tavrelo.Script.Compiler;

// Grammars of camera and screen effects, scene, sound, music and footprints.

/// <summary>A grammar whose command takes nothing from the line.</summary>
public class BookScriptParserPlain<T> : BookScriptParser where T : BookScriptCmd, new()
{
    private readonly string[] m_patterns;

    protected BookScriptParserPlain(params string[] patterns) => m_patterns = patterns;

    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, m_patterns);

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m) => AddCmd<T>();
}

public class BookScriptParser_CameraMove : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* camera camerapos number", "* camera camerapos");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_CameraMove>();
        c.cameraMove = m.camerapos;
        if (m.numberMatched)
        {
            c.duration = m.number;
        }

        return c;
    }
}

public class BookScriptParser_CameraFar() : BookScriptParserPlain<BookScriptCmd_CameraFar>(">");

public class BookScriptParser_CameraNear : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, ">>>", ">>");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_CameraNear>();
        c.deepNear = m.FindNode(">>>") != null;
        return c;
    }
}

public class BookScriptParser_CameraFarRole() : BookScriptParserPlain<BookScriptCmd_CameraFarRole>(">r");

public class BookScriptParser_OpenCloseCamera() : BookScriptParserPlain<BookScriptCmd_OpenCloseCamera>("*");

public class BookScriptParser_CloseUpBegin : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* + closeup1", "* + closeup");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_CloseUpBegin>();
        if (m.FindNode("closeup1") != null)
        {
            c.number = 1;
        }

        return c;
    }
}

public class BookScriptParser_CloseUpEnd : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* - closeup", "* - closeup1");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_CloseUpEnd>();
        if (m.FindNode("closeup1") != null)
        {
            c.number = 1;
        }

        return c;
    }
}

public class BookScriptParser_Shake : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* + shake ( number )");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Shake>();
        c.count = m.integer;
        return c;
    }
}

public class BookScriptParser_ShakeH : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* + shake2 ( number )");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_ShakeH>();
        c.count = m.integer;
        return c;
    }
}

public class BookScriptParser_ShakeV : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* + shake1 ( number )");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_ShakeV>();
        c.count = m.integer;
        return c;
    }
}

public class BookScriptParser_Sweep : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* + sweep ( number )");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Sweep>();
        c.count = m.integer;
        return c;
    }
}

public class BookScriptParser_WaterWave : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* + waterwave ( number )");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_WaterWave>();
        c.number = m.integer;
        return c;
    }
}

public class BookScriptParser_VagueBegin() : BookScriptParserPlain<BookScriptCmd_VagueBegin>("* + vague");

public class BookScriptParser_VagueEnd() : BookScriptParserPlain<BookScriptCmd_VagueEnd>("* - vague");

public class BookScriptParser_MaskBegin : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* + mask ( color , number )");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_MaskBegin>();
        c.color = m.color;
        c.alpha = m.number;
        return c;
    }
}

public class BookScriptParser_MaskEnd() : BookScriptParserPlain<BookScriptCmd_MaskEnd>("* - mask ( color , number )", "* - mask");

public class BookScriptParser_LightBegin : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* + light ( color , number )");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_LightBegin>();
        c.color = m.color;
        c.alpha = m.number;
        return c;
    }
}

public class BookScriptParser_LightEnd() : BookScriptParserPlain<BookScriptCmd_LightEnd>("* - light");

public class BookScriptParser_OpenEye() : BookScriptParserPlain<BookScriptCmd_OpenEye>("* + openeye");

public class BookScriptParser_CloseEye() : BookScriptParserPlain<BookScriptCmd_CloseEye>("* + closeeye");

public class BookScriptParser_VideoBegin : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* + video");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_VideoBegin>();
        c.name = m.video;
        return c;
    }
}

public class BookScriptParser_VideoEnd : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* - video");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_VideoEnd>();
        c.name = m.video;
        return c;
    }
}

public class BookScriptParser_Effect : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* + effect");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Effect>();
        c.name = m.effect;
        return c;
    }
}

public class BookScriptParser_EffectClose : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* - effect");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_EffectClose>();
        c.name = m.effect;
        return c;
    }
}

public class BookScriptParser_Scene : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree,
        "* scene name camerapos ( propertylist )",
        "* scene name ( propertylist ) camerapos",
        "* scene name camerapos",
        "* scene name ( propertylist )",
        "* scene name",
        "* scene name + effect");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_Scene>();
        c.sceneName = m.name;
        c.cameraPos = m.camerapos;
        c.propList = m.propertylist;
        if (m.effectMatched)
        {
            c.effectName = m.effect;
        }

        return c;
    }
}

public class BookScriptParser_SceneMask() : BookScriptParserPlain<BookScriptCmd_SceneMask>("* + scene mask");

public class BookScriptParser_PlaySound : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* play sound name number", "* play sound name");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_PlaySound>();
        c.soundName = m.name;
        if (m.numberMatched)
        {
            c.count = m.integer;
        }

        return c;
    }
}

public class BookScriptParser_StopSound() : BookScriptParserPlain<BookScriptCmd_StopSound>("* stop sound name", "* stop sound");

public class BookScriptParser_PlayMusic : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* play music name");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_PlayMusic>();
        c.musicName = m.name;
        return c;
    }
}

public class BookScriptParser_StopMusic() : BookScriptParserPlain<BookScriptCmd_StopMusic>("* stop music name", "* stop music");

public class BookScriptParser_FootPrintBegin : BookScriptParser
{
    public override void RegisterGrammer(GrammerTree grammerTree) => Register(grammerTree, "* footprint start number", "* footprint number");

    public override BookScriptCmd? OnCreateCmd(GrammerMatchedNodeList m)
    {
        var c = AddCmd<BookScriptCmd_FootPrintBegin>();
        c.recordId = m.integer;
        return c;
    }
}

public class BookScriptParser_FootPrintEnd() : BookScriptParserPlain<BookScriptCmd_FootPrintEnd>("* footprint end");
