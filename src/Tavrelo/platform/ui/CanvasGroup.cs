namespace Tavrelo.Platform;

/// <summary>
/// Transparency and input for a whole subtree: alphas multiply down through nested groups (unless a group
/// ignores its parents), and a group that does not block raycasts lets pointer events pass through it.
/// </summary>
public sealed class CanvasGroup : Component
{
    private float m_alpha = 1f;
    private bool m_blocksRaycasts = true;
    private bool m_ignoreParentGroups;

    public float Alpha
    {
        get => m_alpha;
        set
        {
            var clamped = Math.Clamp(value, 0f, 1f);
            if (clamped != m_alpha)
            {
                m_alpha = clamped;
                Dirty();
            }
        }
    }

    /// <summary>Whether the controls below accept input; controls ask <see cref="AllowsInteraction"/>.</summary>
    public bool Interactable { get; set; } = true;

    public bool BlocksRaycasts
    {
        get => m_blocksRaycasts;
        set => m_blocksRaycasts = value;
    }

    /// <summary>When set, the alpha and the input flags of the groups above do not reach below this one.</summary>
    public bool IgnoreParentGroups
    {
        get => m_ignoreParentGroups;
        set
        {
            m_ignoreParentGroups = value;
            Dirty();
        }
    }

    /// <summary>Whether every enabled group from the object up (to one ignoring its parents) is interactable.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
        {
            foreach (var group in t.GameObject.GetComponents<CanvasGroup>())
            {
                if (!group.IsActiveAndEnabled)
                {
                    continue;
                }

                if (!group.Interactable)
                {
                    return false;
                }

                if (group.IgnoreParentGroups)
                {
                    return true;
                }
            }
        }

        return true;
    }

    protected internal override void OnEnable() => Dirty();

    protected internal override void OnDisable() => Dirty();

    private void Dirty() => GameObject?.Engine.RequestRedraw();
}
