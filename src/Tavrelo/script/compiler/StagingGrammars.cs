/*
 * Turns lines about the camera, screen effects, scenes, sound, music and footprints into command
 * objects. Grammars built on BookScriptParserPlain only supply patterns, so their commands carry
 * no values from the line; the others override Fill and copy matched nodes into the command. Many
 * effects come as a pair of lines, "+" to begin and "-" to end, compiled by two separate classes
 * into two command types. Where a part of a line is optional, Fill mostly tests whether it matched
 * before assigning it, so the command otherwise keeps its own starting value.
 */
using Tavrelo.Script.Model;

namespace Tavrelo.Script.Compiler;

// Grammars of camera and screen effects, scene, sound, music and footprints.

/// <summary>A grammar whose command takes nothing from the line.</summary>
public class BookScriptParserPlain<T>(params string[] patterns) : BookScriptParser<T>(patterns) where T : BookScriptCmd, new();

public class BookScriptParser_CameraMove : BookScriptParser<BookScriptCmd_CameraMove>
{
    public BookScriptParser_CameraMove() : base("* camera camerapos number", "* camera camerapos") { }

    protected override void Fill(BookScriptCmd_CameraMove c, GrammerMatchedNodeList m)
    {
        c.cameraMove = m.camerapos;
        // The second pattern has no number. Without this test, such a line would overwrite the
        // duration the command starts with.
        if (m.numberMatched)
        {
            c.duration = m.number;
        }
    }
}

public class BookScriptParser_CameraFar() : BookScriptParserPlain<BookScriptCmd_CameraFar>(">");

public class BookScriptParser_CameraNear : BookScriptParser<BookScriptCmd_CameraNear>
{
    public BookScriptParser_CameraNear() : base(">>>", ">>") { }

    protected override void Fill(BookScriptCmd_CameraNear c, GrammerMatchedNodeList m)
    {
        // FindNode gives null for a literal that isn't in the match, so ">>>" sets deepNear to
        // true and ">>" sets it to false.
        c.deepNear = m.FindNode(">>>") != null;
    }
}

public class BookScriptParser_CameraFarRole() : BookScriptParserPlain<BookScriptCmd_CameraFarRole>(">r");

/// <summary>
/// A star is the whole pattern, with no word for opening or closing, so the command learns no
/// direction from the line.
/// </summary>
public class BookScriptParser_OpenCloseCamera() : BookScriptParserPlain<BookScriptCmd_OpenCloseCamera>("*");

public class BookScriptParser_CloseUpBegin : BookScriptParser<BookScriptCmd_CloseUpBegin>
{
    public BookScriptParser_CloseUpBegin() : base("* + closeup1", "* + closeup") { }

    protected override void Fill(BookScriptCmd_CloseUpBegin c, GrammerMatchedNodeList m)
    {
        // Both patterns make the same command type, and the literal that matched tells them apart:
        // closeup1 sets number to 1, while plain closeup leaves it as the command starts.
        if (m.FindNode("closeup1") != null)
        {
            c.number = 1;
        }
    }
}

public class BookScriptParser_CloseUpEnd : BookScriptParser<BookScriptCmd_CloseUpEnd>
{
    public BookScriptParser_CloseUpEnd() : base("* - closeup", "* - closeup1") { }

    protected override void Fill(BookScriptCmd_CloseUpEnd c, GrammerMatchedNodeList m)
    {
        // Follows the rule of CloseUpBegin, so "+ closeup1" and "- closeup1" both carry number 1.
        if (m.FindNode("closeup1") != null)
        {
            c.number = 1;
        }
    }
}

public class BookScriptParser_Shake : BookScriptParser<BookScriptCmd_Shake>
{
    /// <summary>
    /// The bracketed number is part of the only pattern, so a shake without a count doesn't fit
    /// this grammar and no default is needed.
    /// </summary>
    public BookScriptParser_Shake() : base("* + shake ( number )") { }

    protected override void Fill(BookScriptCmd_Shake c, GrammerMatchedNodeList m)
    {
        c.count = m.integer;
    }
}

public class BookScriptParser_ShakeH : BookScriptParser<BookScriptCmd_ShakeH>
{
    /// <summary>
    /// The digit in the word picks the command: shake2 makes ShakeH and shake1, in the next class,
    /// makes ShakeV. The digit is not a count; that comes from the brackets.
    /// </summary>
    public BookScriptParser_ShakeH() : base("* + shake2 ( number )") { }

    protected override void Fill(BookScriptCmd_ShakeH c, GrammerMatchedNodeList m)
    {
        c.count = m.integer;
    }
}

public class BookScriptParser_ShakeV : BookScriptParser<BookScriptCmd_ShakeV>
{
    public BookScriptParser_ShakeV() : base("* + shake1 ( number )") { }

    protected override void Fill(BookScriptCmd_ShakeV c, GrammerMatchedNodeList m)
    {
        c.count = m.integer;
    }
}

public class BookScriptParser_Sweep : BookScriptParser<BookScriptCmd_Sweep>
{
    public BookScriptParser_Sweep() : base("* + sweep ( number )") { }

    protected override void Fill(BookScriptCmd_Sweep c, GrammerMatchedNodeList m)
    {
        c.count = m.integer;
    }
}

public class BookScriptParser_WaterWave : BookScriptParser<BookScriptCmd_WaterWave>
{
    public BookScriptParser_WaterWave() : base("* + waterwave ( number )") { }

    protected override void Fill(BookScriptCmd_WaterWave c, GrammerMatchedNodeList m)
    {
        // Goes into number, not count as in the shake and sweep commands, though it is read the
        // same way.
        c.number = m.integer;
    }
}

public class BookScriptParser_VagueBegin() : BookScriptParserPlain<BookScriptCmd_VagueBegin>("* + vague");

public class BookScriptParser_VagueEnd() : BookScriptParserPlain<BookScriptCmd_VagueEnd>("* - vague");

public class BookScriptParser_MaskBegin : BookScriptParser<BookScriptCmd_MaskBegin>
{
    public BookScriptParser_MaskBegin() : base("* + mask ( color , number )") { }

    protected override void Fill(BookScriptCmd_MaskBegin c, GrammerMatchedNodeList m)
    {
        c.color = m.color;
        // Alpha is read through m.number, as the camera duration is, and not through m.integer,
        // which the shake counts use.
        c.alpha = m.number;
    }
}

/// <summary>
/// Colour and number may be repeated on the closing line, but this is a plain grammar, so they are
/// accepted and not stored; both forms give the same command.
/// </summary>
public class BookScriptParser_MaskEnd() : BookScriptParserPlain<BookScriptCmd_MaskEnd>("* - mask ( color , number )", "* - mask");

public class BookScriptParser_LightBegin : BookScriptParser<BookScriptCmd_LightBegin>
{
    public BookScriptParser_LightBegin() : base("* + light ( color , number )") { }

    protected override void Fill(BookScriptCmd_LightBegin c, GrammerMatchedNodeList m)
    {
        c.color = m.color;
        c.alpha = m.number;
    }
}

/// <summary>
/// Takes only the bare form, unlike the mask's closing line, which may repeat its colour and
/// number.
/// </summary>
public class BookScriptParser_LightEnd() : BookScriptParserPlain<BookScriptCmd_LightEnd>("* - light");

public class BookScriptParser_OpenEye() : BookScriptParserPlain<BookScriptCmd_OpenEye>("* + openeye");

public class BookScriptParser_CloseEye() : BookScriptParserPlain<BookScriptCmd_CloseEye>("* + closeeye");

public class BookScriptParser_VideoBegin : BookScriptParser<BookScriptCmd_VideoBegin>
{
    public BookScriptParser_VideoBegin() : base("* + video") { }

    protected override void Fill(BookScriptCmd_VideoBegin c, GrammerMatchedNodeList m)
    {
        // The video word in the pattern is a slot whose matched text is the name, unlike closeup,
        // which is looked up as a fixed word. The closing grammar reads its name the same way.
        c.name = m.video;
    }
}

public class BookScriptParser_VideoEnd : BookScriptParser<BookScriptCmd_VideoEnd>
{
    public BookScriptParser_VideoEnd() : base("* - video") { }

    protected override void Fill(BookScriptCmd_VideoEnd c, GrammerMatchedNodeList m)
    {
        c.name = m.video;
    }
}

public class BookScriptParser_Effect : BookScriptParser<BookScriptCmd_Effect>
{
    public BookScriptParser_Effect() : base("* + effect") { }

    protected override void Fill(BookScriptCmd_Effect c, GrammerMatchedNodeList m)
    {
        // The matched effect text names what to start; EffectClose reads the same slot, so a
        // closing line also names its effect.
        c.name = m.effect;
    }
}

public class BookScriptParser_EffectClose : BookScriptParser<BookScriptCmd_EffectClose>
{
    public BookScriptParser_EffectClose() : base("* - effect") { }

    protected override void Fill(BookScriptCmd_EffectClose c, GrammerMatchedNodeList m)
    {
        c.name = m.effect;
    }
}

public class BookScriptParser_Scene : BookScriptParser<BookScriptCmd_Scene>
{
    /// <summary>
    /// The property list may stand before or after the camera position. An effect fits only the
    /// last form, so it can't be combined with a position or a list on one line.
    /// </summary>
    public BookScriptParser_Scene() : base(
        "* scene name camerapos ( propertylist )",
        "* scene name ( propertylist ) camerapos",
        "* scene name camerapos",
        "* scene name ( propertylist )",
        "* scene name",
        "* scene name + effect")
    { }

    protected override void Fill(BookScriptCmd_Scene c, GrammerMatchedNodeList m)
    {
        c.sceneName = m.name;
        // Position and property list are assigned for every form, even those that lack them, so
        // the command takes what the match gives for a missing part; only the effect name is
        // tested first.
        c.cameraPos = m.camerapos;
        c.propList = PropertyList(m);
        if (m.effectMatched)
        {
            c.effectName = m.effect;
        }
    }
}

public class BookScriptParser_SceneMask() : BookScriptParserPlain<BookScriptCmd_SceneMask>("* + scene mask");

public class BookScriptParser_PlaySound : BookScriptParser<BookScriptCmd_PlaySound>
{
    public BookScriptParser_PlaySound() : base("* play sound name number", "* play sound name") { }

    protected override void Fill(BookScriptCmd_PlaySound c, GrammerMatchedNodeList m)
    {
        c.soundName = m.name;
        // Without a number in the line, count keeps the value the command starts with.
        if (m.numberMatched)
        {
            c.count = m.integer;
        }
    }
}

/// <summary>
/// A name may follow, but it isn't stored, so both forms compile to the same command and it can't
/// tell which sound was written.
/// </summary>
public class BookScriptParser_StopSound() : BookScriptParserPlain<BookScriptCmd_StopSound>("* stop sound name", "* stop sound");

public class BookScriptParser_PlayMusic : BookScriptParser<BookScriptCmd_PlayMusic>
{
    public BookScriptParser_PlayMusic() : base("* play music name") { }

    protected override void Fill(BookScriptCmd_PlayMusic c, GrammerMatchedNodeList m)
    {
        c.musicName = m.name;
    }
}

/// <summary>
/// As with stopping a sound, the optional name is accepted and dropped.
/// </summary>
public class BookScriptParser_StopMusic() : BookScriptParserPlain<BookScriptCmd_StopMusic>("* stop music name", "* stop music");

public class BookScriptParser_FootPrintBegin : BookScriptParser<BookScriptCmd_FootPrintBegin>
{
    /// <summary>
    /// The word start may be left out; both forms carry the number that becomes recordId.
    /// </summary>
    public BookScriptParser_FootPrintBegin() : base("* footprint start number", "* footprint number") { }

    protected override void Fill(BookScriptCmd_FootPrintBegin c, GrammerMatchedNodeList m)
    {
        c.recordId = m.integer;
    }
}

/// <summary>
/// The end line has no number, so its command doesn't say which record it closes.
/// </summary>
public class BookScriptParser_FootPrintEnd() : BookScriptParserPlain<BookScriptCmd_FootPrintEnd>("* footprint end");
