/*
 * Builds tweens that each animate one property of a transform or UI component. An extension hands
 * Tween.To a lambda that reads the live property, one that writes it, the end value and the
 * duration. It then passes the animated component to SetTarget and returns the tween.
 */
using System.Numerics;

namespace Tavrelo.Platform;

/// <summary>The tweens that windows and effects use on transforms.</summary>
public static class TweenExtensions
{
    public static Tween DOAnchorPos(this RectTransform rect, Vector2 to, float duration) =>
        Tween.To(() => rect.AnchoredPosition, v => rect.AnchoredPosition = v, to, duration).SetTarget(rect);

    /// <summary>
    /// Each write re-reads the position and replaces only Y, so X changes made meanwhile survive:
    /// at (30, 5), a step to 12 writes (30, 12).
    /// </summary>
    public static Tween DOAnchorPosY(this RectTransform rect, float to, float duration) =>
        Tween.To(() => rect.AnchoredPosition.Y, v => rect.AnchoredPosition = rect.AnchoredPosition with { Y = v }, to, duration).SetTarget(rect);

    public static Tween DOAnchorPosX(this RectTransform rect, float to, float duration) =>
        Tween.To(() => rect.AnchoredPosition.X, v => rect.AnchoredPosition = rect.AnchoredPosition with { X = v }, to, duration).SetTarget(rect);

    public static Tween DOMove(this Transform transform, Vector3 to, float duration) =>
        Tween.To(() => transform.Position, v => transform.Position = v, to, duration).SetTarget(transform);

    public static Tween DOLocalMove(this Transform transform, Vector3 to, float duration) =>
        Tween.To(() => transform.LocalPosition, v => transform.LocalPosition = v, to, duration).SetTarget(transform);

    public static Tween DOScale(this Transform transform, Vector3 to, float duration) =>
        Tween.To(() => transform.LocalScale, v => transform.LocalScale = v, to, duration).SetTarget(transform);

    /// <summary>
    /// Goes through the Vector3 overload, so 1.2 becomes (1.2, 1.2, 1.2) and unequal axes end
    /// equal.
    /// </summary>
    public static Tween DOScale(this Transform transform, float to, float duration) =>
        transform.DOScale(new Vector3(to, to, to), duration);
}

/// <summary>Fades and slider values.</summary>
public static class TweenFadeExtensions
{
    /// <summary>
    /// The Alpha setter clamps to 0..1, so a step of 1.1 is stored as 1.
    /// </summary>
    public static Tween DOFade(this CanvasGroup group, float to, float duration) =>
        Tween.To(() => group.Alpha, v => group.Alpha = v, to, duration).SetTarget(group);

    /// <summary>
    /// Each write takes red, green and blue from the current colour; WithAlpha does not clamp the
    /// new alpha.
    /// </summary>
    public static Tween DOFade(this Graphic graphic, float to, float duration) =>
        Tween.To(() => graphic.Color.a, v => graphic.Color = graphic.Color.WithAlpha(v), to, duration).SetTarget(graphic);

    public static Tween DOValue(this Slider slider, float to, float duration) =>
        Tween.To(() => slider.Value, v => slider.Value = v, to, duration).SetTarget(slider);
}
