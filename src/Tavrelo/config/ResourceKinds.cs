namespace Tavrelo.Config;

/// <summary>The folders inside a book folder; the names are the folder names.</summary>
public enum EResSubDir
{
    bg = 0,
    config = 1,
    cover = 2,
    icon = 3,
    item = 4,
    script = 5,
    video = 6,
    effect = 7,
    music = 8,
    role = 9,
}

/// <summary>The kind column of a chapter's resource list.</summary>
public enum EStoryResType
{
    Scene = 0,
    Effect = 1,
    Role = 2,
    IconFace = 3,
    Sound = 4,
    Video = 5,
}
