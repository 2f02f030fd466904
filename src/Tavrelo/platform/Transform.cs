/*
 * Keeps objects in a tree and works out where each one lies in the plane from its own position,
 * scale and rotation and those of its ancestors. World matrices are multiplied up the parent chain
 * on each request, with nothing cached, so a setter only stores its value and asks for a redraw. Z
 * takes no part in the matrices and is carried along as a local value. A child's order is its
 * place in its parent's list, a root's is held by the scene, and SetParent keeps both in step with
 * Parent.
 */
using System.Numerics;

namespace Tavrelo.Platform;

/// <summary>Position, rotation and scale of an object relative to its parent, and the ordered children.</summary>
public class Transform : Component
{
    private readonly List<Transform> m_children = [];
    private Vector3 m_localPosition;
    private Vector3 m_localScale = Vector3.One;
    private float m_localRotation;

    public Transform? Parent { get; private set; }

    public int ChildCount => m_children.Count;

    /// <summary>
    /// This is the live list, so reparenting or reordering a child inside a foreach over it makes
    /// the loop throw; loop over a copy for that.
    /// </summary>
    public IReadOnlyList<Transform> Children => m_children;

    /// <summary>
    /// LocalMatrix and Position go through this property rather than the field, so an override
    /// shapes the matrices too.
    /// </summary>
    public virtual Vector3 LocalPosition
    {
        get => m_localPosition;
        set
        {
            m_localPosition = value;
            Changed();
        }
    }

    public Vector3 LocalScale
    {
        get => m_localScale;
        set
        {
            m_localScale = value;
            Changed();
        }
    }

    /// <summary>Rotation about the view axis, in degrees, counter-clockwise.</summary>
    public float LocalRotation
    {
        get => m_localRotation;
        set
        {
            m_localRotation = value;
            Changed();
        }
    }

    /// <summary>The matrix from this object's space to its parent's.</summary>
    public Matrix3x2 LocalMatrix =>
        Matrix3x2.CreateScale(m_localScale.X, m_localScale.Y)
        * Matrix3x2.CreateRotation(m_localRotation * MathF.PI / 180f)
        * Matrix3x2.CreateTranslation(LocalPosition.X, LocalPosition.Y);

    /// <summary>The matrix from this object's space to world (screen reference) space.</summary>
    public Matrix3x2 LocalToWorldMatrix => Parent == null ? LocalMatrix : LocalMatrix * Parent.LocalToWorldMatrix;

    /// <summary>
    /// A zero scale here or on an ancestor leaves no inverse; identity is returned then, which
    /// makes Position and SetParent treat world coordinates as local ones.
    /// </summary>
    public Matrix3x2 WorldToLocalMatrix => Matrix3x2.Invert(LocalToWorldMatrix, out var inverse) ? inverse : Matrix3x2.Identity;

    /// <summary>
    /// X and Y are in world space, Z is the local one. Under an unrotated parent at (10, 0) with
    /// scale 2, setting X to 14 stores a local X of (14 - 10) / 2 = 2.
    /// </summary>
    public Vector3 Position
    {
        get
        {
            var p = Vector2.Transform(Vector2.Zero, LocalToWorldMatrix);
            return new Vector3(p, LocalPosition.Z);
        }
        set
        {
            var parentInverse = Parent?.WorldToLocalMatrix ?? Matrix3x2.Identity;
            var p = Vector2.Transform(new Vector2(value.X, value.Y), parentInverse);
            LocalPosition = new Vector3(p, value.Z);
        }
    }

    public Transform GetChild(int index) => m_children[index];

    /// <summary>
    /// An object with neither parent nor scene answers 0.
    /// </summary>
    public int GetSiblingIndex() => Parent?.m_children.IndexOf(this) ?? GameObject.Scene?.IndexOfRoot(GameObject) ?? 0;

    public void SetSiblingIndex(int index)
    {
        if (Parent == null)
        {
            GameObject.Scene?.MoveRoot(GameObject, index);
            return;
        }

        var list = Parent.m_children;
        list.Remove(this);
        // The index counts places after this object was taken out: moving A to 1 in A, B, C gives
        // B, A, C. Clamping to the shortened list lets int.MaxValue mean last.
        list.Insert(Math.Clamp(index, 0, list.Count), this);
        Changed();
    }

    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    public void SetAsFirstSibling() => SetSiblingIndex(0);

    /// <summary>Moves the object under a new parent (null: a root of its scene), keeping its local values.</summary>
    public void SetParent(Transform? parent, bool worldPositionStays = false)
    {
        if (parent == Parent)
        {
            return;
        }

        // The walk starts at the new parent itself, so becoming one's own child is refused as
        // well. It runs before anything is changed, so a throw leaves the tree as it was.
        for (var p = parent; p != null; p = p.Parent)
        {
            if (p == this)
            {
                throw new InvalidOperationException($"{GameObject.Name} cannot become a child of its own descendant.");
            }
        }

        // The world matrix must be taken while the old parent is still linked.
        var world = worldPositionStays ? LocalToWorldMatrix : Matrix3x2.Identity;
        if (Parent != null)
        {
            Parent.m_children.Remove(this);
        }
        else
        {
            GameObject.Scene?.RemoveRoot(GameObject);
        }

        Parent = parent;
        if (parent != null)
        {
            parent.m_children.Add(this);
            GameObject.Scene = parent.GameObject.Scene;
        }
        else
        {
            (GameObject.Scene ?? GameObject.Engine.ActiveScene).AddRoot(GameObject);
        }

        if (worldPositionStays)
        {
            var parentInverse = parent?.WorldToLocalMatrix ?? Matrix3x2.Identity;
            var local = world * parentInverse;
            // Only the place in the world is kept. Rotation and scale stay local, so the object
            // may turn or change size under its new parent.
            LocalPosition = new Vector3(local.Translation, LocalPosition.Z);
        }

        GameObject.RefreshActiveInHierarchy();
        OnParentChanged();
        Changed();
    }

    /// <summary>The descendant at a "/"-separated path of child names, or null.</summary>
    public Transform? Find(string path)
    {
        // Empty parts are dropped, so an empty path answers this object. Among children of the
        // same name the first one is followed, with no return to a later one if the rest of the
        // path fails there.
        var current = this;
        foreach (var part in path.Split('/', StringSplitOptions.RemoveEmptyEntries))
        {
            Transform? next = null;
            foreach (var child in current.m_children)
            {
                if (child.GameObject.Name == part)
                {
                    next = child;
                    break;
                }
            }

            if (next == null)
            {
                return null;
            }

            current = next;
        }

        return current;
    }

    /// <summary>The path of names from the scene root down to this object.</summary>
    public string GetPath() => Parent == null ? GameObject.Name : Parent.GetPath() + "/" + GameObject.Name;

    /// <summary>
    /// The walk starts at this object, so it counts as a child of itself.
    /// </summary>
    public bool IsChildOf(Transform other)
    {
        for (var p = this; p != null; p = p.Parent)
        {
            if (p == other)
            {
                return true;
            }
        }

        return false;
    }

    internal void DetachChildForDestroy(Transform child) => m_children.Remove(child);

    /// <summary>
    /// Puts this transform in the place of another, taking its values, children and parent. The
    /// fields are written directly, so neither an overridden LocalPosition setter nor a redraw
    /// request runs.
    /// </summary>
    internal void AdoptFrom(Transform old)
    {
        Parent = old.Parent;
        m_localPosition = old.m_localPosition;
        m_localScale = old.m_localScale;
        m_localRotation = old.m_localRotation;
        m_children.AddRange(old.m_children);
        foreach (var child in m_children)
        {
            child.Parent = this;
        }

        if (Parent != null)
        {
            // Taking over the old one's slot keeps the order of siblings. A root needs no such
            // step, since the scene lists game objects, not transforms.
            var index = Parent.m_children.IndexOf(old);
            Parent.m_children[index] = this;
        }
    }

    /// <summary>
    /// Called by SetParent once the links and the position are final.
    /// </summary>
    protected virtual void OnParentChanged() { }

    /// <summary>Marks the screen for redrawing after a change that moves or resizes what it shows.</summary>
    protected void Changed() => GameObject?.Engine.RequestRedraw();
}
