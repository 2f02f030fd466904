using System.Numerics;
using Tavrelo.Platform;

namespace Tavrelo.Reader;

/// <summary>
/// Draws a figure or the scene mask: keeps a colour whose alpha fades the picture, and drives the renderer's
/// material colour and scale from it.
/// </summary>
public sealed class ActorImage : Component
{
    public const string COLOR_NAME = "_MainColor";

    private const float CenterScale = 11f;
    private const float SideScale = 12f;

    public MeshRenderer? meshRender;
    public Transform? quad;
    public Color mColor = Color.White;
    public float initX;

    protected internal override void Awake() => meshRender ??= GameObject.GetComponentInChildren<MeshRenderer>(includeInactive: true);

    protected internal override void Start()
    {
        if (meshRender != null)
        {
            mColor = meshRender.material.Color;
            initX = meshRender.Transform.LocalPosition.X;
        }
    }

    public void SetAlpha(float a)
    {
        mColor = mColor with { a = a };
        ApplyColor();
    }

    public float GetAlpha() => mColor.a;

    /// <summary>Takes the colour's red, green and blue; the kept alpha stays, so a faded picture stays faded.</summary>
    public void SetColor(Color c)
    {
        mColor = new Color(c.r, c.g, c.b, mColor.a);
        ApplyColor();
    }

    public void SetScaleCenter() => SetScale(CenterScale);

    public void SetScaleSide() => SetScale(SideScale);

    public void TweenLeft(Action? cb1, Action? cb2)
    {
    }

    public void TweenRight(Action? cb1, Action? cb2)
    {
    }

    public void SetPosition(float offsetX)
    {
    }

    public void ResetPosition()
    {
    }

    private void ApplyColor()
    {
        if (meshRender != null)
        {
            meshRender.material.Color = mColor;
            GameObject.Engine.RequestRedraw();
        }
    }

    private void SetScale(float scale)
    {
        if (meshRender != null)
        {
            meshRender.Transform.LocalScale = new Vector3(scale);
        }
    }
}
