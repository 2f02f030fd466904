/*
 * Commands that stage a scene: background, music and sound, camera moves and screen effects. In
 * live reading a command runs through Begin, while a resume walk calls ImmediateDo, which several
 * commands override to note state instead of playing it. Scene keeps the background name on the
 * story, PlayMusic and StopMusic keep the music name on the reader, and the close-up pair keeps a
 * flag on the interpreter, so the last command passed decides what stands after the walk. Many
 * effect commands only hold their values and print them through Format, with their run left to the
 * base class.
 */
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.Script.Model;

// Background, music and sound, and the camera and screen effects.

public class BookScriptCmd_Scene : BookScriptWaitingCmd
{
    /// <summary>
    /// One name serves three uses: the scene to load, the background noted on the story, and the
    /// resource reported in Resources. Changing it after InitCmdList would not reach the load step,
    /// which has already been given the name.
    /// </summary>
    public string sceneName = "";
    public EScenePos cameraPos;
    public BookScriptCmdPropertyList? propList;
    public string effectName = "";

    /// <summary>Download addresses already requested by any scene command in this run.</summary>
    public static HashSet<string> paths => RunContext.Current.Part<Requested>();

    /// <summary>
    /// The nested type serves as the key for this command's own set. PlayMusic and PlaySound
    /// declare nested types of the same name, but they are distinct types, so the three commands
    /// ask the run context for different parts.
    /// </summary>
    private sealed class Requested : HashSet<string>;

    public override ECmdType GetCmdType() => ECmdType.Scene;

    public override void InitCmdList()
    {
        // A game of type NoScene gets no load step, yet Begin still notes the scene name and End
        // still calls the window.
        if (BookGameLinks.GameType != EGameType.NoScene)
        {
            subCmds.Add(new BookSubCmdLoadScene(sceneName));
        }
    }

    public override void Begin()
    {
        base.Begin();
        if (CmdContext.Story is { } story)
        {
            // Noted as soon as the command begins, before End has the window show the scene.
            story.sceneName = sceneName;
        }
    }

    /// <summary>
    /// Showing is left to the end of the command, after the name is noted in Begin. Moving it into
    /// Begin would ask the window for a scene whose load step may not have run.
    /// </summary>
    public override void End() => BookGameLinks.View?.ShowScene();

    public override IEnumerable<ResourceRef> Resources => [new ResourceRef(EResourceUse.Background, sceneName)];

    // The walk only notes the background; the window shows the saved one before the walk.
    public override void ImmediateDo()
    {
        // Each scene passed overwrites the name, so a walk past "hall" and then "garden" leaves
        // "garden". This skips Begin, so no waiting is started.
        if (CmdContext.Story is { } story)
        {
            story.sceneName = sceneName;
        }
    }

    public override string Format() => $"*Scene {sceneName} {cameraPos}{ListText(propList)}";
}

public class BookScriptCmd_PlayMusic : BookScriptCmd
{
    public string musicName = "";

    public static HashSet<string> paths => RunContext.Current.Part<Requested>();

    private sealed class Requested : HashSet<string>;

    public override ECmdType GetCmdType() => ECmdType.PlayMusic;

    /// <summary>
    /// The flag selects the channel: true is music and false is sound, here and in StopAudio.
    /// PlaySound and StopSound pass false.
    /// </summary>
    public override void Begin() => CmdContext.Reader?.PlayAudio(musicName, true);

    // The walk only notes the music; the interpreter starts the last one passed when the walk ends.
    public override void ImmediateDo()
    {
        // Without a reader the assignment is skipped. A later PlayMusic in the walk replaces the
        // name and a later StopMusic clears it, so one track at most is left to start.
        CmdContext.Reader?.MusicName = musicName;
    }

    public override IEnumerable<ResourceRef> Resources => [new ResourceRef(EResourceUse.Music, musicName)];

    public override bool IsSectionOffsetCmd() => true;

    public override string Format() => $"*play music {musicName}";
}

public class BookScriptCmd_PlaySound : BookScriptCmd
{
    public string soundName = "";
    public int count = 1;

    public static HashSet<string> paths => RunContext.Current.Part<Requested>();

    private sealed class Requested : HashSet<string>;

    public override ECmdType GetCmdType() => ECmdType.PlaySound;

    public override void Begin() => CmdContext.Reader?.PlayAudio(soundName, false);

    /// <summary>
    /// Sounds and music differ in their use value, but ResourceRef.SubDir sends both to the music
    /// folder.
    /// </summary>
    public override IEnumerable<ResourceRef> Resources => [new ResourceRef(EResourceUse.Sound, soundName)];

    // A sound belongs to its moment: one the resume walk passes was heard already.
    public override void ImmediateDo() { }

    public override bool IsSectionOffsetCmd() => true;

    public override string Format() => $"*play sound {soundName}";
}

public class BookScriptCmd_StopMusic : BookScriptCmd
{
    public override ECmdType GetCmdType() => ECmdType.StopMusic;

    public override void Begin() => CmdContext.Reader?.StopAudio(true);

    // Music stopped before the resume point must not start again when the walk ends.
    public override void ImmediateDo()
    {
        // Stops what is already playing; clearing the name below deals with what would start
        // later. Both are needed: a walk past play, then stop, must end in silence, while play,
        // stop, play ends with the second track.
        Begin();
        CmdContext.Reader?.MusicName = null;
    }

    public override bool IsSectionOffsetCmd() => true;

    public override string Format() => "*stop music";
}

public class BookScriptCmd_StopSound : BookScriptCmd
{
    public override ECmdType GetCmdType() => ECmdType.StopSound;

    /// <summary>
    /// Stops sounds only and leaves MusicName alone, so there is no noted name to clear and no
    /// ImmediateDo here, unlike StopMusic.
    /// </summary>
    public override void Begin() => CmdContext.Reader?.StopAudio(false);

    public override string Format() => "*stop sound";
}

public class BookScriptCmd_OpenEye : BookScriptWaitingCmd
{
    public const float DURATION = 3.0f;

    public override ECmdType GetCmdType() => ECmdType.OpenEye;

    /// <summary>
    /// The command lasts as long as this wait, so DURATION is in seconds and changing it changes
    /// how long the story holds here.
    /// </summary>
    public override void InitCmdList() => subCmds.Add(new BookSubCmdWaitForSeconds(DURATION));

    public override string Format() => "*+openeye";
}

public class BookScriptCmd_CloseEye : BookScriptWaitingCmd
{
    public const float DURATION = 1.0f;

    public override ECmdType GetCmdType() => ECmdType.CloseEye;

    public override void Begin() { }

    public override string Format() => "*+closeeye";
}

public class BookScriptCmd_CameraMove : BookScriptWaitingCmd
{
    public EScenePos cameraMove;
    public float duration = 1;

    public override ECmdType GetCmdType() => ECmdType.CameraMove;

    /// <summary>
    /// A duration of zero or less is left out of the text. The field starts at 1, so a command
    /// whose duration was never set still prints 1.
    /// </summary>
    public override string Format() => duration > 0 ? $"*camera {cameraMove} {duration}" : $"*camera {cameraMove}";
}

public class BookScriptCmd_CameraNear : BookScriptWaitingCmd
{
    public bool deepNear;

    public override ECmdType GetCmdType() => ECmdType.CameraNear;

    public override string Format() => ">>";
}

public class BookScriptCmd_CameraFar : BookScriptWaitingCmd
{
    public override ECmdType GetCmdType() => ECmdType.CameraFar;

    public override string Format() => ">";
}

public class BookScriptCmd_CameraFarRole : BookScriptWaitingCmd
{
    public override ECmdType GetCmdType() => ECmdType.CameraFarRole;

    public override string Format() => ">R";
}

public class BookScriptCmd_CloseUpBegin : BookScriptWaitingCmd
{
    public int number;

    public override ECmdType GetCmdType() => ECmdType.CloseUpBegin;

    /// <summary>
    /// The walk sets only the flag, without the base behaviour, so it does not stop to wait at a
    /// close-up.
    /// </summary>
    public override void ImmediateDo()
    {
        if (cmdMgr != null)
        {
            cmdMgr.curCloseUpWindow = true;
        }
    }

    /// <summary>
    /// Number 0 means no number and is not printed: 0 gives "*+closeup" and 2 gives "*+closeup2".
    /// CloseUpEnd follows the same rule.
    /// </summary>
    public override string Format() => number == 0 ? "*+closeup" : $"*+closeup{number}";
}

public class BookScriptCmd_CloseUpEnd : BookScriptWaitingCmd
{
    public int number;

    public override ECmdType GetCmdType() => ECmdType.CloseUpEnd;

    public override void ImmediateDo()
    {
        if (cmdMgr != null)
        {
            // A plain flag, not a counter: two begins followed by one end leave it false, whatever
            // their numbers.
            cmdMgr.curCloseUpWindow = false;
        }
    }

    public override string Format() => number == 0 ? "*-closeup" : $"*-closeup{number}";
}

public class BookScriptCmd_Effect : BookScriptCmd
{
    public string name = "";

    public override ECmdType GetCmdType() => ECmdType.Effect;

    public override bool IsSectionOffsetCmd() => true;

    /// <summary>
    /// The sign tells start from finish: the same name prints with "+" here and with "-" in
    /// EffectClose.
    /// </summary>
    public override string Format() => $"*+{name}";

    public override void CheckResExist() { }
}

public class BookScriptCmd_EffectClose : BookScriptCmd
{
    public string name = "";

    public override ECmdType GetCmdType() => ECmdType.EffectClose;

    public override bool IsSectionOffsetCmd() => true;

    public override string Format() => $"*-{name}";
}

public class BookScriptCmd_Shake : BookScriptWaitingCmd
{
    public int count = 1;

    public override ECmdType GetCmdType() => ECmdType.Shake;

    public override string Format() => $"*+shake({count})";
}

public class BookScriptCmd_ShakeH : BookScriptWaitingCmd
{
    public int count;

    public override ECmdType GetCmdType() => ECmdType.ShakeH;

    /// <summary>
    /// The script word is shake2 for this class and shake1 for ShakeV, with plain shake for Shake.
    /// The class names do not show this, so keep the numbers as they are.
    /// </summary>
    public override string Format() => $"*+shake2({count})";
}

public class BookScriptCmd_ShakeV : BookScriptWaitingCmd
{
    public int count;

    public override ECmdType GetCmdType() => ECmdType.ShakeV;

    public override string Format() => $"*+shake1({count})";
}

public class BookScriptCmd_Sweep : BookScriptWaitingCmd
{
    public int count;

    public override ECmdType GetCmdType() => ECmdType.VagueBegin;

    public override string Format() => $"*+sweep({count})";
}

public class BookScriptCmd_WaterWave : BookScriptCmd
{
    public int number;

    public override ECmdType GetCmdType() => ECmdType.Waterwave;

    public override string Format() => $"*+waterwave({number})";
}

public class BookScriptCmd_VagueBegin : BookScriptWaitingCmd
{
    public override ECmdType GetCmdType() => ECmdType.VagueBegin;

    public override string Format() => "*+vague";
}

public class BookScriptCmd_VagueEnd : BookScriptWaitingCmd
{
    public override ECmdType GetCmdType() => ECmdType.VagueEnd;

    public override string Format() => "*-vague";
}

public class BookScriptCmd_MaskBegin : BookScriptWaitingCmd
{
    public ScriptColor color;
    public float alpha;

    public override ECmdType GetCmdType() => ECmdType.MaskBegin;

    /// <summary>
    /// Colour and alpha are printed as separate arguments. The colour carries a 0x prefix here, but
    /// LightBegin prints it without one.
    /// </summary>
    public override string Format() => $"*+mask(0x{color.ToHexRgb()}, {alpha})";
}

public class BookScriptCmd_MaskEnd : BookScriptWaitingCmd
{
    public override ECmdType GetCmdType() => ECmdType.MaskEnd;

    public override string Format() => "*-mask";
}

public class BookScriptCmd_LightBegin : BookScriptWaitingCmd
{
    public ScriptColor color;
    public float alpha;

    public override ECmdType GetCmdType() => ECmdType.LightBegin;

    public override string Format() => $"*+light({color.ToHexRgb()}, {alpha})";
}

public class BookScriptCmd_LightEnd : BookScriptWaitingCmd
{
    public override ECmdType GetCmdType() => ECmdType.LightEnd;

    public override string Format() => "*-light";
}

public class BookScriptCmd_SceneMask : BookScriptCmd
{
    public override ECmdType GetCmdType() => ECmdType.SceneMask;

    public override string Format() => "*+scene mask";
}

public class BookScriptCmd_OpenCloseCamera : BookScriptCmd
{
    public override ECmdType GetCmdType() => ECmdType.OpenCloseCamera;

    public override string Format() => "*";
}

public class BookScriptCmd_VideoBegin : BookScriptWaitingCmd
{
    public string name = "";

    public override ECmdType GetCmdType() => ECmdType.VideoBegin;

    /// <summary>
    /// Prints in the same form as BookScriptCmd_Effect, so the text alone cannot tell a video from
    /// an effect; use the command type. VideoEnd and EffectClose match in the same way.
    /// </summary>
    public override string Format() => $"*+{name}";

    public override void CheckResExist() { }
}

public class BookScriptCmd_VideoEnd : BookScriptCmd
{
    public string name = "";

    public override ECmdType GetCmdType() => ECmdType.VideoEnd;

    public override string Format() => $"*-{name}";
}

public class BookScriptCmd_Wait : BookScriptWaitingCmd
{
    public float duration;

    public override ECmdType GetCmdType() => ECmdType.Wait;

    /// <summary>
    /// The duration is printed even when it is 0, giving "*wait 0", unlike CameraMove, which leaves
    /// it out.
    /// </summary>
    public override string Format() => $"*wait {duration}";
}

public class BookScriptCmd_FootPrintBegin : BookScriptCmd
{
    public int recordId;

    public override ECmdType GetCmdType() => ECmdType.FootPrintBegin;

    public override string Format() => $"*FootPrint start {recordId}";
}

public class BookScriptCmd_FootPrintEnd : BookScriptCmd
{
    public override ECmdType GetCmdType() => ECmdType.FootPrintEnd;

    /// <summary>
    /// Carries no record id, so the text does not say which FootPrintBegin it belongs to.
    /// </summary>
    public override string Format() => "*FootPrint end";
}
