namespace Tavrelo.Platform;

/// <summary>
/// A flat quad of one unit, centred on its object and shaped by the object's transform, drawn by the cameras
/// that see its layer: its texture tinted by its material's colour. Without a texture it draws nothing.
/// </summary>
public sealed class MeshRenderer : Component
{
    private Material m_material = new();

    /// <summary>This renderer's own material.</summary>
    public Material material
    {
        get => m_material;
        set => m_material = value ?? new Material();
    }

    public Texture2D? Texture { get; set; }
}
