using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.Resources;

/// <summary>The menu icons, from the package's two sprite atlases.</summary>
public sealed class SpriteHelper : SingleTon<SpriteHelper>
{
    public const string MenuAtlasPath = "Atlas/MenuAtlas";
    public const string HighMenuAtlasPath = "HighMenuAtlas";

    public SpriteAtlas? m_MenuAtlas = SpriteAtlas.Load(MenuAtlasPath);
    public SpriteAtlas? m_HighMenuAtlas = SpriteAtlas.Load(HighMenuAtlasPath);
    public readonly Dictionary<string, Sprite> sprites = [];

    /// <summary>The sprite from the menu atlas, else the high menu atlas; none, with an error logged, when neither has it.</summary>
    public Sprite? Load(string name)
    {
        var sprite = m_MenuAtlas?.GetSprite(name) ?? m_HighMenuAtlas?.GetSprite(name);
        if (sprite == null)
        {
            Log.Error("Sprite " + name + " Not Found!");
        }

        return sprite;
    }
}

/// <summary>Template assets for the game: sprites by atlas name, textures and fonts from the package.</summary>
public sealed class AtlasTemplateAssets : ITemplateAssets
{
    private readonly PackageTemplateAssets m_package = new();

    public Sprite? Sprite(string name) => SpriteHelper.Instance.Load(name);

    public Texture2D? Texture(string path) => m_package.Texture(path);

    public Font? Font(string path) => m_package.Font(path);
}
