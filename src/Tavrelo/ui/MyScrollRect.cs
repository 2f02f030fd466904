using System.Numerics;
using Tavrelo.Platform;

namespace Tavrelo.UI;

/// <summary>
/// A vertical scroll list that keeps items only for the entries that meet the viewport. Entries hang from the
/// content's top edge downwards: entry i has its top at p (0 for the first, negative below) and a height h;
/// the content's anchored y, c, is 0 at the top and grows towards later entries. An entry is wholly above
/// the viewport when c + p - h &gt; 0 and wholly below it when c + p &lt; -V. The owner makes items
/// (<see cref="OnSetScrollItemDelegate"/>) and takes them back (<see cref="OnCacheScrollItemDelegate"/>).
/// </summary>
public class MyScrollRect : ScrollRect
{
    public const float DefaultBottomHeight = 400f;
    public const float FadeSeconds = 0.5f;

    public Func<object, Transform?>? OnSetScrollItemDelegate;
    public Action<GameObject>? OnCacheScrollItemDelegate;
    public Action<float>? OnDragScrollDelegate;
    public float bottomHeight = DefaultBottomHeight;
    public bool isInit;
    public readonly List<object> m_lisData = [];
    public readonly List<Vector2> m_lisInfo = [];
    public float totleHeight;
    public int startIndex;
    public int endIndex;
    public float dragDisY;
    public float curScrollContentY;

    // The items in entry order: m_items[k] shows entry startIndex + k.
    private readonly List<Transform> m_items = [];

    /// <summary>The items that exist, in entry order.</summary>
    public IReadOnlyList<Transform> Items => m_items;

    private float ViewHeight => ViewRect?.Size.Y ?? 0f;

    private float ContentY => Content?.AnchoredPosition.Y ?? 0f;

    public void InitScroll()
    {
        RecycleAll();
        m_lisInfo.Clear();
        totleHeight = 0f;
        foreach (var data in m_lisData)
        {
            var item = OnSetScrollItemDelegate?.Invoke(data);
            var h = HeightOf(item);
            if (item != null)
            {
                OnCacheScrollItemDelegate?.Invoke(item.GameObject);
            }

            m_lisInfo.Add(new Vector2(-totleHeight, h));
            totleHeight += h;
        }

        SetContentHeight(totleHeight + bottomHeight);
        var end = ContentHeight - ViewHeight;
        SetContentY(end > 0f ? end : 0f);
        curScrollContentY = ContentY;
        OnScrollUpate(0f);
        isInit = true;
    }

    /// <summary>Appends an entry; once the list is laid out, shows it at the end, scrolled to, fading in.</summary>
    public void AddData(object data, bool isUpdate)
    {
        m_lisData.Add(data);
        if (!isInit)
        {
            return;
        }

        // Shown here only when the items reach the end; otherwise the scroll to the end brings it.
        var reachesEnd = m_items.Count == 0 || endIndex == m_lisInfo.Count - 1;
        var item = OnSetScrollItemDelegate?.Invoke(data);
        var h = HeightOf(item);
        if (item != null)
        {
            if (reachesEnd)
            {
                startIndex = m_items.Count == 0 ? m_lisInfo.Count : startIndex;
                Place(item, -totleHeight, last: true);
                m_items.Add(item);
                endIndex = startIndex + m_items.Count - 1;
            }
            else
            {
                OnCacheScrollItemDelegate?.Invoke(item.GameObject);
            }
        }

        m_lisInfo.Add(new Vector2(-totleHeight, h));
        totleHeight += h;
        SetContentHeight(ContentHeight + h);
        if (!ScrollToEnd() && !reachesEnd)
        {
            OnScrollUpate(0f);
        }
        if (m_items.Count > 0)
        {
            var last = m_items[^1].GameObject;
            var group = last.GetComponent<CanvasGroup>() ?? last.AddComponent<CanvasGroup>();
            group.Alpha = 0f;
            group.DOFade(1f, FadeSeconds);
        }
    }

    public void SetContentPos(float x, float y)
    {
        if (Content != null)
        {
            Content.AnchoredPosition = new Vector2(x, y);
        }

        StopMovement();
        curScrollContentY = ContentY;
        OnScrollUpate(0f);
    }

    /// <summary>Grows the space below the entries (it never shrinks until <see cref="Clear"/>); optionally scrolls to the end.</summary>
    public void SetBottomHeight(float height, bool isUpdate)
    {
        var d = height - bottomHeight;
        if (d > 0f)
        {
            bottomHeight = height;
            if (isInit)
            {
                SetContentHeight(ContentHeight + d);
            }
        }

        if (isInit && isUpdate)
        {
            _ = ScrollToEnd();
        }
    }

    public void Clear()
    {
        RecycleAll();
        m_lisData.Clear();
        m_lisInfo.Clear();
        if (Content != null)
        {
            Content.AnchoredPosition = Vector2.Zero;
        }

        StopMovement();
        bottomHeight = DefaultBottomHeight;
        SetContentHeight(DefaultBottomHeight);
        totleHeight = 0f;
        startIndex = endIndex = 0;
        curScrollContentY = ContentY;
    }

    public override void OnBeginDrag(PointerEventData eventData)
    {
        base.OnBeginDrag(eventData);
        dragDisY = 0f;
    }

    public override void OnDrag(PointerEventData eventData)
    {
        base.OnDrag(eventData);
        dragDisY += eventData.Delta.Y;
    }

    public override void OnEndDrag(PointerEventData eventData)
    {
        base.OnEndDrag(eventData);
        OnDragScrollDelegate?.Invoke(dragDisY);
    }

    protected internal override void Start()
    {
    }

    protected internal override double IdleSeconds =>
        isInit && MathF.Abs(ContentY - curScrollContentY) > 0.01f ? 0 : base.IdleSeconds;

    protected internal override void Update()
    {
        base.Update();
        if (!isInit)
        {
            return;
        }

        var c = ContentY;
        if (MathF.Abs(c - curScrollContentY) > 0.01f)
        {
            var dir = c - curScrollContentY;
            curScrollContentY = c;
            OnScrollUpate(dir);
        }
    }

    /// <summary>Creates items for entries coming into view and recycles those leaving it; 0 rebuilds all.</summary>
    public void OnScrollUpate(float dirY)
    {
        var c = ContentY;
        var v = ViewHeight;
        // A jump past every item (a new line while the reader looks far up, a dragged scrollbar) lays the
        // view out afresh instead of making an item for each entry it passed.
        if (m_items.Count == 0 || (dirY > 0f && IsAbove(endIndex, c)) || (dirY < 0f && c + m_lisInfo[startIndex].X < -v))
        {
            dirY = 0f;
        }

        if (dirY > 0f)
        {
            for (var i = endIndex + 1; i < m_lisInfo.Count; i++)
            {
                if (c + m_lisInfo[i].X < -v)
                {
                    break;
                }

                if (Create(i, last: true))
                {
                    endIndex = i;
                }
            }

            while (m_items.Count > 0 && startIndex < endIndex && IsAbove(startIndex, c))
            {
                Recycle(0);
                startIndex++;
            }
        }
        else if (dirY < 0f)
        {
            for (var i = startIndex - 1; i >= 0; i--)
            {
                if (IsAbove(i, c))
                {
                    break;
                }

                if (Create(i, last: false))
                {
                    startIndex = i;
                }
            }

            while (m_items.Count > 0 && c + ItemY(m_items[^1]) < -v)
            {
                Recycle(m_items.Count - 1);
                endIndex--;
            }
        }
        else
        {
            RecycleAll();
            startIndex = 0;
            // No items yet: the shown range is empty, just before the first entry that may show.
            endIndex = -1;
            for (var i = 0; i < m_lisInfo.Count; i++)
            {
                if (IsAbove(i, c))
                {
                    startIndex = i + 1;
                    endIndex = i;
                    continue;
                }

                if (c + m_lisInfo[i].X < -v)
                {
                    break;
                }

                if (Create(i, last: true))
                {
                    endIndex = i;
                }
            }
        }
    }

    private bool IsAbove(int i, float c) => c + m_lisInfo[i].X - m_lisInfo[i].Y > 0f;

    private float ContentHeight => Content?.Size.Y ?? 0f;

    // Only the items that come into view or leave it change: the others keep what they show, so the
    // renderer moves their pixels instead of drawing them again.
    private bool ScrollToEnd()
    {
        var end = ContentHeight - ViewHeight;
        if (Content != null)
        {
            Content.AnchoredPosition = new Vector2(0f, end > 0f ? end : 0f);
        }

        StopMovement();
        var dir = ContentY - curScrollContentY;
        curScrollContentY = ContentY;
        if (MathF.Abs(dir) > 0.01f)
        {
            OnScrollUpate(dir);
            return true;
        }

        return false;
    }

    private bool Create(int index, bool last)
    {
        var item = OnSetScrollItemDelegate?.Invoke(m_lisData[index]);
        if (item == null)
        {
            return false;
        }

        Place(item, m_lisInfo[index].X, last);
        if (last)
        {
            m_items.Add(item);
        }
        else
        {
            m_items.Insert(0, item);
        }

        return true;
    }

    /// <summary>Hangs an item from the content's top edge at <paramref name="y"/>, first or last among the items.</summary>
    private void Place(Transform item, float y, bool last)
    {
        if (Content == null)
        {
            return;
        }

        item.SetParent(Content);
        item.LocalScale = Vector3.One;
        if (item is RectTransform rect)
        {
            if (rect.AnchorMin.Y != 1f || rect.AnchorMax.Y != 1f)
            {
                rect.AnchorMin = rect.AnchorMin with { Y = 1f };
                rect.AnchorMax = rect.AnchorMax with { Y = 1f };
            }

            if (rect.Pivot.Y != 1f)
            {
                rect.Pivot = rect.Pivot with { Y = 1f };
            }

            rect.AnchoredPosition = new Vector2(0f, y);
        }
        else
        {
            item.LocalPosition = new Vector3(0f, y, 0f);
        }

        if (last)
        {
            item.SetAsLastSibling();
        }
        else
        {
            item.SetAsFirstSibling();
        }
    }

    private static float ItemY(Transform item) => item is RectTransform rect ? rect.AnchoredPosition.Y : item.LocalPosition.Y;

    private static float HeightOf(Transform? item) => item is RectTransform rect ? rect.Size.Y : 0f;

    private void Recycle(int k)
    {
        var item = m_items[k];
        m_items.RemoveAt(k);
        OnCacheScrollItemDelegate?.Invoke(item.GameObject);
    }

    private void RecycleAll()
    {
        for (var k = m_items.Count - 1; k >= 0; k--)
        {
            Recycle(k);
        }
    }

    private void SetContentHeight(float height)
    {
        if (Content != null)
        {
            Content.SetSizeWithCurrentAnchors(Axis.Vertical, height);
        }
    }

    private void SetContentY(float y)
    {
        if (Content != null)
        {
            Content.AnchoredPosition = Content.AnchoredPosition with { Y = y };
        }
    }
}
