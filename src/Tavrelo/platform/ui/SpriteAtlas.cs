using System.Globalization;
using System.Numerics;

namespace Tavrelo.Platform;

/// <summary>
/// A package folder of PNG pictures served as sprites by file name (without extension, any letter case).
/// An optional "borders.txt" beside them, a tab-separated table with the header <c>name left top right
/// bottom</c>, gives nine-slice borders in pixels. Pictures are decoded on first use.
/// </summary>
public sealed class SpriteAtlas
{
    public const string BordersFile = "borders.txt";

    private readonly Dictionary<string, string> m_files = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Vector4> m_borders = new(StringComparer.OrdinalIgnoreCase);
    private readonly Dictionary<string, Sprite?> m_sprites = new(StringComparer.OrdinalIgnoreCase);
    private readonly PackageStore m_store;

    private SpriteAtlas(string folder, PackageStore store)
    {
        Folder = folder;
        m_store = store;
    }

    public string Folder { get; }

    public int Count => m_files.Count;

    public IEnumerable<string> Names => m_files.Keys;

    /// <summary>The atlas at a package folder, or null when the folder holds no picture.</summary>
    public static SpriteAtlas? Load(string folder, PackageStore? store = null)
    {
        store ??= PackageStore.Current;
        var atlas = new SpriteAtlas(folder, store);
        foreach (var file in store.ListFolder(folder))
        {
            var name = Path.GetFileName(file);
            if (name.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
            {
                atlas.m_files[Path.GetFileNameWithoutExtension(name)] = file;
            }
            else if (name.Equals(BordersFile, StringComparison.OrdinalIgnoreCase))
            {
                atlas.ReadBorders(store.ReadText(file) ?? "", file);
            }
        }

        return atlas.m_files.Count == 0 ? null : atlas;
    }

    public bool Contains(string name) => m_files.ContainsKey(name);

    /// <summary>The sprite, or null when the atlas has no picture of that name or it cannot be decoded.</summary>
    public Sprite? GetSprite(string name)
    {
        if (m_sprites.TryGetValue(name, out var cached))
        {
            return cached;
        }

        Sprite? sprite = null;
        if (m_files.TryGetValue(name, out var file) && m_store.ReadBytes(file) is { } bytes && Texture2D.Decode(bytes, name) is { } texture)
        {
            // Stored left, top, right, bottom; sprites keep left, bottom, right, top.
            var b = m_borders.GetValueOrDefault(name);
            sprite = Sprite.Create(texture, new Vector4(b.X, b.W, b.Z, b.Y), name);
        }

        m_sprites[name] = sprite;
        return sprite;
    }

    private void ReadBorders(string text, string file)
    {
        var lineNo = 0;
        foreach (var raw in text.Split('\n'))
        {
            lineNo++;
            var line = raw.TrimEnd('\r');
            if (line.Length == 0 || lineNo == 1 && line.StartsWith("name", StringComparison.OrdinalIgnoreCase))
            {
                continue;
            }

            var cells = line.Split('\t');
            var numbers = new float[4];
            var ok = cells.Length >= 5;
            for (var i = 0; ok && i < 4; i++)
            {
                ok = float.TryParse(cells[i + 1], NumberStyles.Float, CultureInfo.InvariantCulture, out numbers[i]) && numbers[i] >= 0;
            }

            if (!ok)
            {
                Log.Warning($"{file} line {lineNo}: expected name, left, top, right, bottom separated by tabs");
                continue;
            }

            // left, top, right, bottom as written.
            m_borders[cells[0].Trim()] = new Vector4(numbers[0], numbers[1], numbers[2], numbers[3]);
        }
    }
}
