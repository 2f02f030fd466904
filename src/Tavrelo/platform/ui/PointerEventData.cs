using System.Numerics;

namespace Tavrelo.Platform;

/// <summary>The state of the pointer that handlers receive. Positions are in reference units, y up.</summary>
public sealed class PointerEventData
{
    public Vector2 Position { get; set; }

    /// <summary>The movement since the previous pointer event.</summary>
    public Vector2 Delta { get; set; }

    /// <summary>Where the current press began.</summary>
    public Vector2 PressPosition { get; set; }

    public Vector2 ScrollDelta { get; set; }

    /// <summary>The object that took the press (the nearest with a press or click handler).</summary>
    public GameObject? PointerPress { get; set; }

    /// <summary>The object that a release on it would click: the nearest with a click handler when the press began.</summary>
    public GameObject? PointerClick { get; set; }

    /// <summary>The object hit when the press began, handler or not.</summary>
    public GameObject? RawPointerPress { get; set; }

    /// <summary>The object that takes the drag of this press, if any.</summary>
    public GameObject? PointerDrag { get; set; }

    /// <summary>The object under the pointer that was last told it was entered.</summary>
    public GameObject? PointerEnter { get; set; }

    /// <summary>The graphic's object under the pointer at this event.</summary>
    public GameObject? PointerCurrentRaycast { get; set; }

    public bool IsPressed { get; set; }

    public bool Dragging { get; set; }

    /// <summary>Whether releasing now would be a click (cleared once a drag begins).</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Set by a handler that consumed the event.</summary>
    public bool Used { get; private set; }

    public void Use() => Used = true;

    /// <summary>A copy that later pointer events do not change, for handlers that keep an event.</summary>
    public PointerEventData Clone() => (PointerEventData)MemberwiseClone();

    internal void Reset() => Used = false;
}
