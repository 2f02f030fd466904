using System.Numerics;
using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.UI;

/// <summary>A window that reads the keys itself (the reading window); the focus leaves it alone.</summary>
public interface IKeyboardOwner
{
}

/// <summary>
/// Keyboard use of every window: Tab and the arrows move a visible focus ring between the tappable parts of
/// the window in front (the newest popup, else the open windows behind popups), Enter or Space presses
/// the part in focus, and left and right move a focused slider. Enter on a popup with nothing in focus
/// presses its confirm button. Escape stays the back key.
/// </summary>
public sealed class KeyboardFocus : SingletonObject<KeyboardFocus>
{
    public const float RingWidth = 6f;
    public const float RingGap = 4f;
    public const float SliderStep = 0.1f;

    /// <summary>Dark blue: over the light panels and the pink buttons alike it stands out by more than 3:1.</summary>
    public static readonly Color RingColor = Color.FromBytes(0x12, 0x3E, 0xA8);

    private static readonly string[] s_confirmNames = ["BtnConfirm", "BtnClaim", "BtnOk"];

    private GameObject? m_focused;
    private GameObject? m_ring;
    private UIWindow? m_front;

    /// <summary>The part in focus, or null.</summary>
    public GameObject? Focused => m_focused is { IsDestroyed: false, ActiveInHierarchy: true } ? m_focused : null;

    /// <summary>The ring's own object while it shows.</summary>
    public GameObject? Ring => m_ring is { IsDestroyed: false, ActiveSelf: true } ? m_ring : null;

    // It follows keys, the pointer and windows opening or closing, all of which happen in a busy frame.
    protected internal override double IdleSeconds => double.PositiveInfinity;

    protected internal override void Update()
    {
        var input = GameObject.Engine.Input;
        var windows = FrontWindows();
        var front = windows.Count > 0 ? windows[^1] : null;
        if (front != m_front)
        {
            // A new window in front takes the keys; what had focus behind it waits.
            m_front = front;
            SetFocus(null);
        }

        if (front == null)
        {
            SetFocus(null);
            return;
        }

        if (windows.Any(w => w is IKeyboardOwner))
        {
            // That window moves the ring itself.
            return;
        }

        if (input.PointerDownThisFrame || (Focused is { } held && !windows.Any(w => held.Transform.IsChildOf(w.Transform))))
        {
            SetFocus(null);
        }

        // The parts are gathered only when a key asks for them, so an idle frame stays cheap.
        if (!NavigationKeyDown(input))
        {
            return;
        }

        var parts = Focusables(windows);
        if (Focused != null && !parts.Contains(Focused))
        {
            SetFocus(null);
        }

        var shift = input.GetKey(Key.Shift);
        if (input.GetKeyDown(Key.Tab))
        {
            Step(parts, shift ? -1 : 1);
        }
        else if (input.GetKeyDown(Key.Down))
        {
            Move(parts, new Vector2(0f, -1f));
        }
        else if (input.GetKeyDown(Key.Up))
        {
            Move(parts, new Vector2(0f, 1f));
        }
        else if (input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Left))
        {
            var direction = input.GetKeyDown(Key.Right) ? 1f : -1f;
            if (Focused?.GetComponent<Slider>() is { } slider)
            {
                slider.Value = Math.Clamp(slider.Value + direction * SliderStep * (slider.MaxValue - slider.MinValue), slider.MinValue, slider.MaxValue);
            }
            else
            {
                Move(parts, new Vector2(direction, 0f));
            }
        }
        else if (input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space))
        {
            var target = Focused;
            if (target == null && front is UIPopupWindow popup)
            {
                target = parts.FirstOrDefault(p => s_confirmNames.Contains(p.Name) && p.Transform.IsChildOf(popup.Transform));
            }

            if (target != null)
            {
                Press(target);
            }
        }
    }

    private static bool NavigationKeyDown(InputState input) =>
        input.GetKeyDown(Key.Tab) || input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Left)
        || input.GetKeyDown(Key.Right) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space);

    protected internal override void LateUpdate()
    {
        if (Focused == null && m_ring != null && !m_ring.IsDestroyed && m_ring.ActiveSelf)
        {
            m_ring.SetActive(false);
        }
    }

    /// <summary>Puts the ring on <paramref name="part"/> (null takes it away).</summary>
    public void SetFocus(GameObject? part)
    {
        m_focused = part;
        if (part == null)
        {
            if (m_ring is { IsDestroyed: false })
            {
                m_ring.SetActive(false);
            }

            return;
        }

        var ring = RingObject();
        ring.Transform.SetParent(part.Transform, worldPositionStays: false);
        ring.Transform.SetAsLastSibling();
        ring.SetActive(true);
    }

    /// <summary>Presses a part as a tap would: its tap handler and its button's listeners.</summary>
    public static void Press(GameObject part)
    {
        var rect = part.RectTransform?.WorldRect ?? default;
        var data = new PointerEventData { Position = rect.Center, PressPosition = rect.Center, PointerPress = part, PointerClick = part, RawPointerPress = part };
        if (part.GetComponent<Button>() is { } button && button.IsInteractable())
        {
            button.onClick.Invoke();
        }

        if (part.GetComponent<Tool.Touch>() is { Trigger: true } touch)
        {
            touch.clicked(data);
        }
    }

    /// <summary>The windows that take the keys: the newest open popup alone, else every other open window (the lobby and its top bar).</summary>
    public static List<UIWindow> FrontWindows()
    {
        var open = UIManager.s_lisWindows.Where(w => !w.IsDestroyed && w.GameObject.ActiveInHierarchy).ToList();
        var popup = open.LastOrDefault(w => w is UIPopupWindow);
        if (popup != null)
        {
            return [popup];
        }

        return open.Where(w => w.m_CanvasLevel is CanvasLevel.Middle or CanvasLevel.High).ToList();
    }

    /// <summary>The tappable parts of the windows, in reading order: rows from the top, left to right in a row.</summary>
    public static List<GameObject> Focusables(IReadOnlyList<UIWindow> windows)
    {
        var parts = new List<(GameObject Go, Rect Rect)>();
        foreach (var window in windows)
        {
            var screen = window.RectTransform?.WorldRect ?? default;
            var screenArea = MathF.Max(1f, screen.Width * screen.Height);
            foreach (var t in window.GameObject.GetComponentsInChildren<Transform>())
            {
                var go = t.GameObject;
                if (!go.ActiveInHierarchy || go.RectTransform is not { } rect || !IsTappable(go))
                {
                    continue;
                }

                var r = rect.WorldRect;
                // Backdrops and whole-screen tap areas are no place for a ring.
                if (r.Width * r.Height >= 0.5f * screenArea || r.Width < 1f || r.Height < 1f || !IsInsideViewport(go, r))
                {
                    continue;
                }

                parts.Add((go, r));
            }
        }

        return parts
            .OrderByDescending(p => MathF.Round(p.Rect.Center.Y / 40f))
            .ThenBy(p => p.Rect.Center.X)
            .Select(p => p.Go)
            .Distinct()
            .ToList();
    }

    private static bool IsTappable(GameObject go)
    {
        if (!CanvasGroup.AllowsInteraction(go))
        {
            return false;
        }

        return go.GetComponent<Button>() is { Interactable: true }
            || go.GetComponent<Tool.Touch>() is { Trigger: true }
            || go.GetComponent<Slider>() is { Interactable: true };
    }

    // A part scrolled out of its list's view cannot be seen, so it takes no focus.
    private static bool IsInsideViewport(GameObject go, Rect r)
    {
        for (var t = go.Transform.Parent; t != null; t = t.Parent)
        {
            if (t.GameObject.GetComponent<ScrollRect>() is { ViewRect: { } view } && view.Transform != go.Transform)
            {
                return view.WorldRect.Contains(r.Center);
            }
        }

        return true;
    }

    private void Step(List<GameObject> parts, int by)
    {
        if (parts.Count == 0)
        {
            return;
        }

        var i = Focused is { } f ? parts.IndexOf(f) : -1;
        var next = i < 0 ? (by > 0 ? 0 : parts.Count - 1) : ((i + by) % parts.Count + parts.Count) % parts.Count;
        SetFocus(parts[next]);
    }

    // The nearest part in the direction, weighing the sideways distance twice; none there keeps the focus.
    private void Move(List<GameObject> parts, Vector2 direction)
    {
        if (Focused?.RectTransform is not { } from)
        {
            Step(parts, direction.X + direction.Y < 0f ? 1 : -1);
            return;
        }

        var origin = from.WorldRect.Center;
        GameObject? best = null;
        var bestScore = float.MaxValue;
        foreach (var part in parts)
        {
            if (part == Focused || part.RectTransform is not { } rect)
            {
                continue;
            }

            var d = rect.WorldRect.Center - origin;
            var along = Vector2.Dot(d, direction);
            if (along <= 1f)
            {
                continue;
            }

            var aside = MathF.Abs(direction.X != 0f ? d.Y : d.X);
            var score = along + 2f * aside;
            if (score < bestScore)
            {
                bestScore = score;
                best = part;
            }
        }

        if (best != null)
        {
            SetFocus(best);
        }
    }

    private GameObject RingObject()
    {
        if (m_ring is { IsDestroyed: false })
        {
            return m_ring;
        }

        var ring = GameObject.CreateUI("FocusRing", GameObject.Transform);
        var rect = ring.RectTransform!;
        rect.AnchorMin = Vector2.Zero;
        rect.AnchorMax = Vector2.One;
        rect.SizeDelta = new Vector2(2f * (RingGap + RingWidth), 2f * (RingGap + RingWidth));
        rect.AnchoredPosition = Vector2.Zero;
        // Four bars just outside the part: top, bottom, left, right.
        Bar(ring, new Vector2(0f, 1f), new Vector2(1f, 1f), new Vector2(0.5f, 1f), new Vector2(0f, RingWidth));
        Bar(ring, new Vector2(0f, 0f), new Vector2(1f, 0f), new Vector2(0.5f, 0f), new Vector2(0f, RingWidth));
        Bar(ring, new Vector2(0f, 0f), new Vector2(0f, 1f), new Vector2(0f, 0.5f), new Vector2(RingWidth, 0f));
        Bar(ring, new Vector2(1f, 0f), new Vector2(1f, 1f), new Vector2(1f, 0.5f), new Vector2(RingWidth, 0f));
        m_ring = ring;
        return ring;
    }

    private static void Bar(GameObject ring, Vector2 min, Vector2 max, Vector2 pivot, Vector2 size)
    {
        var bar = GameObject.CreateUI("Bar", ring.Transform);
        var rect = bar.RectTransform!;
        rect.AnchorMin = min;
        rect.AnchorMax = max;
        rect.Pivot = pivot;
        rect.SizeDelta = size;
        rect.AnchoredPosition = Vector2.Zero;
        var image = bar.AddComponent<Image>();
        image.Color = RingColor;
        image.RaycastTarget = false;
    }
}
