namespace Tavrelo.Platform;

/// <summary>Clips the drawing and the pointer hits of everything below it to its own rectangle.</summary>
public sealed class RectMask2D : Component
{
    /// <summary>The clipping rectangle in world (reference) space.</summary>
    public Rect ClipRect => RectTransform?.WorldRect ?? default;

    protected internal override void OnEnable() => GameObject.Engine.RequestRedraw();

    protected internal override void OnDisable() => GameObject.Engine.RequestRedraw();
}
