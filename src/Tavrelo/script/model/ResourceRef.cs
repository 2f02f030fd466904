using Tavrelo.Config;

namespace Tavrelo.Script.Model;

/// <summary>What a command uses a resource for.</summary>
public enum EResourceUse
{
    Background,
    Music,
    Sound,

    /// <summary>The face icon of a role, named by the role.</summary>
    Face,
}

/// <summary>A resource a command uses, by name, as the script gives it.</summary>
public readonly record struct ResourceRef(EResourceUse Use, string Name)
{
    /// <summary>The folder of the book's resource list that names it.</summary>
    public EResSubDir SubDir => Use switch
    {
        EResourceUse.Background => EResSubDir.bg,
        EResourceUse.Face => EResSubDir.icon,
        _ => EResSubDir.music,
    };
}
