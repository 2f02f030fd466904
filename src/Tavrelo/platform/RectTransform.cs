using System.Numerics;

namespace Tavrelo.Platform;

/// <summary>An axis-aligned rectangle: position, width and height, as the UI lays it out.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public float XMin => X;
    public float YMin => Y;
    public float XMax => X + Width;
    public float YMax => Y + Height;
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(XMax, YMax);
    public Vector2 Size => new(Width, Height);
    public Vector2 Center => new(X + Width / 2f, Y + Height / 2f);

    public bool Contains(Vector2 point) => point.X >= X && point.X <= XMax && point.Y >= Y && point.Y <= YMax;

    public bool Overlaps(Rect other) => other.XMax > X && other.X < XMax && other.YMax > Y && other.Y < YMax;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);
}

/// <summary>
/// The layout rectangle of a UI object, placed in its parent's rectangle by anchors (fractions of the parent,
/// y up), a pivot (the fraction of its own rectangle that sits at its position), an anchored position (the
/// pivot's offset from the anchor point) and a size delta (the size beyond the anchors' span).
/// </summary>
public class RectTransform : Transform
{
    private Vector2 m_anchorMin = new(0.5f, 0.5f);
    private Vector2 m_anchorMax = new(0.5f, 0.5f);
    private Vector2 m_pivot = new(0.5f, 0.5f);
    private Vector2 m_anchoredPosition;
    private Vector2 m_sizeDelta = new(100f, 100f);
    private float m_z;

    public Vector2 AnchorMin
    {
        get => m_anchorMin;
        set
        {
            m_anchorMin = value;
            Changed();
        }
    }

    public Vector2 AnchorMax
    {
        get => m_anchorMax;
        set
        {
            m_anchorMax = value;
            Changed();
        }
    }

    public Vector2 Pivot
    {
        get => m_pivot;
        set
        {
            m_pivot = value;
            Changed();
        }
    }

    public Vector2 AnchoredPosition
    {
        get => m_anchoredPosition;
        set
        {
            m_anchoredPosition = value;
            Changed();
        }
    }

    public Vector2 SizeDelta
    {
        get => m_sizeDelta;
        set
        {
            m_sizeDelta = value;
            Changed();
        }
    }

    /// <summary>The rectangle of the parent that the anchors refer to; zero-sized at the origin for a root.</summary>
    public Rect ParentRect => Parent is RectTransform parent ? parent.Rect : default;

    /// <summary>Width and height of the rectangle.</summary>
    public Vector2 Size
    {
        get
        {
            var parent = ParentRect;
            return (m_anchorMax - m_anchorMin) * parent.Size + m_sizeDelta;
        }
    }

    /// <summary>The rectangle in the object's own space: the pivot at the origin.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-m_pivot.X * size.X, -m_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>The pivot's place in the parent's space, derived from the anchors and the anchored position.</summary>
    public override Vector3 LocalPosition
    {
        get
        {
            var parent = ParentRect;
            var anchorMin = parent.Min + parent.Size * m_anchorMin;
            var anchorMax = parent.Min + parent.Size * m_anchorMax;
            var p = anchorMin + (anchorMax - anchorMin) * m_pivot + m_anchoredPosition;
            return new Vector3(p, m_z);
        }
        set
        {
            var current = LocalPosition;
            m_anchoredPosition += new Vector2(value.X - current.X, value.Y - current.Y);
            m_z = value.Z;
            Changed();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(Axis axis, float size)
    {
        var parent = ParentRect;
        if (axis == Axis.Horizontal)
        {
            SizeDelta = new Vector2(size - (m_anchorMax.X - m_anchorMin.X) * parent.Width, m_sizeDelta.Y);
        }
        else
        {
            SizeDelta = new Vector2(m_sizeDelta.X, size - (m_anchorMax.Y - m_anchorMin.Y) * parent.Height);
        }
    }

    /// <summary>Stretches over the whole parent rectangle.</summary>
    public void Stretch()
    {
        m_anchorMin = Vector2.Zero;
        m_anchorMax = Vector2.One;
        m_anchoredPosition = Vector2.Zero;
        m_sizeDelta = Vector2.Zero;
        Changed();
    }

    /// <summary>The four corners in world space: bottom-left, top-left, top-right, bottom-right.</summary>
    public Vector2[] GetWorldCorners()
    {
        var r = Rect;
        var m = LocalToWorldMatrix;
        return
        [
            Vector2.Transform(new Vector2(r.XMin, r.YMin), m),
            Vector2.Transform(new Vector2(r.XMin, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMax), m),
            Vector2.Transform(new Vector2(r.XMax, r.YMin), m),
        ];
    }

    /// <summary>The bounding box of the rectangle in world space.</summary>
    public Rect WorldRect
    {
        get
        {
            var c = GetWorldCorners();
            var min = Vector2.Min(Vector2.Min(c[0], c[1]), Vector2.Min(c[2], c[3]));
            var max = Vector2.Max(Vector2.Max(c[0], c[1]), Vector2.Max(c[2], c[3]));
            return Rect.FromMinMax(min, max);
        }
    }

    /// <summary>Whether a world point falls inside the rectangle.</summary>
    public bool ContainsWorldPoint(Vector2 world)
    {
        var local = Vector2.Transform(world, WorldToLocalMatrix);
        return Rect.Contains(local);
    }
}

public enum Axis
{
    Horizontal = 0,
    Vertical = 1,
}
