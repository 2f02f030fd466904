using System.Collections.Concurrent;
using System.Numerics;

namespace Tavrelo.Platform;

/// <summary>
/// A full-screen or surface program by name. With SkSL source it runs on the picture it is given (the picture
/// is its child shader "_MainTex"); without source it is a name only, and drawing through it copies the picture.
/// </summary>
public sealed class Shader
{
    private static readonly ConcurrentDictionary<string, Shader> s_byName = new(StringComparer.Ordinal);

    public Shader(string name, string? source = null)
    {
        Name = name;
        Source = source;
    }

    public string Name { get; }

    public string? Source { get; }

    /// <summary>Makes a shader findable by its name; a later one of the same name replaces it.</summary>
    public static Shader Register(Shader shader)
    {
        s_byName[shader.Name] = shader;
        return shader;
    }

    public static Shader? Find(string name) => s_byName.GetValueOrDefault(name);

    public override string ToString() => Name;
}

/// <summary>A shader with its named property values: a colour, floats, vectors and textures.</summary>
public sealed class Material
{
    private readonly Dictionary<string, float> m_floats = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Vector4> m_vectors = new(StringComparer.Ordinal);
    private readonly Dictionary<string, Texture2D?> m_textures = new(StringComparer.Ordinal);

    public Material(Shader? shader = null)
    {
        Shader = shader;
    }

    public Material(Material other)
    {
        Shader = other.Shader;
        Color = other.Color;
        foreach (var (k, v) in other.m_floats)
        {
            m_floats[k] = v;
        }

        foreach (var (k, v) in other.m_vectors)
        {
            m_vectors[k] = v;
        }

        foreach (var (k, v) in other.m_textures)
        {
            m_textures[k] = v;
        }
    }

    public Shader? Shader { get; set; }

    /// <summary>The main colour, which tints what the material draws.</summary>
    public Color Color { get; set; } = Color.White;

    public IReadOnlyDictionary<string, float> Floats => m_floats;

    public IReadOnlyDictionary<string, Vector4> Vectors => m_vectors;

    public IReadOnlyDictionary<string, Texture2D?> Textures => m_textures;

    public void SetFloat(string name, float value) => m_floats[name] = value;

    public float GetFloat(string name) => m_floats.GetValueOrDefault(name);

    public void SetVector(string name, Vector4 value) => m_vectors[name] = value;

    public Vector4 GetVector(string name) => m_vectors.GetValueOrDefault(name);

    public void SetTexture(string name, Texture2D? texture) => m_textures[name] = texture;

    public Texture2D? GetTexture(string name) => m_textures.GetValueOrDefault(name);

    public bool HasProperty(string name) =>
        m_floats.ContainsKey(name) || m_vectors.ContainsKey(name) || m_textures.ContainsKey(name);
}
