// The outfit slots are the story data's; the grammar names them with the same words.
global using EAvatar = Tavrelo.State.EAvatar;

namespace Tavrelo.Script.Model;

public enum EFaceExpress
{
    idle = 0,
    smile = 1,
    laugh = 2,
    amazed = 3,
    angry = 4,
    shy = 5,
    sad = 6,
    cry = 7,
    flirty = 8,
    nervous = 9,
    sad_ce = 10,
    angry_ce = 11,
    close_sad = 12,
    close_angry = 13,
    close_idle = 14,
    close_nervous = 15,
    close_shy = 16,
    happy = 17,
    surprise = 18,
    surprised = 19,
    wink = 20,
    pleasure = 21,
    confuse = 22,
    confused = 23,
    terror = 24,
    fear = 25,
    amazed_tied = 26,
    idle_tied_l = 27,
    shy_tied_l = 28,
    count = 29,
}

public enum EDialog
{
    normal = 0,
    think = 1,
    shout = 2,
    count = 3,
}

public enum EConditionCompare
{
    Null = 0,
    Greater = 1,
    GreaterEqual = 2,
    Equal = 3,
    LessEqual = 4,
    Less = 5,
}

public enum EActorStanding
{
    player = 0,
    npc = 1,
}

/// <summary>Stage positions.</summary>
public enum EScenePos
{
    left = 0,
    right = 1,
    middle = 2,
    top = 3,
    bottom = 4,
    count = 5,
}

/// <summary>An RGBA colour of four floats in 0..1.</summary>
public readonly record struct ScriptColor(float r, float g, float b, float a)
{
    public static readonly ScriptColor OpaqueBlack = new(0, 0, 0, 1);

    /// <summary>Red, green and blue as six upper-case hexadecimal digits.</summary>
    public string ToHexRgb() => $"{ToByte(r):X2}{ToByte(g):X2}{ToByte(b):X2}";

    private static int ToByte(float v) => (int)Math.Round(Math.Clamp(v, 0f, 1f) * 255f);
}
