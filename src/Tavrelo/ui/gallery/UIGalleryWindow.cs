/*
 * Awake binds the widgets and loads the chat item template, Start gives the list its 10,000 entry
 * numbers and the delegates that build and drop items, and Update only steps the dots. The list
 * holds plain ints: MakeItem derives an item's text, side and size from its number, so nothing
 * else has to be kept per entry. The widgets report through Say into one status label. Widgets
 * missing from the layout are skipped, and without the list or the item template Start leaves the
 * list unfilled.
 */
using System.Numerics;
using Tavrelo.Platform;
using Tavrelo.Resources;

namespace Tavrelo.UI;

/// <summary>The gallery's window: buttons, a tappable label, a slider, a progress bar, atlas icons and a chat list.</summary>
public sealed class UIGalleryWindow : UIWindow
{
    public const int EntryCount = 10_000;
    public const string ChatItemTemplate = "Prefab/UI/Gallery/ChatItem";

    private static readonly string[] s_lines =
    [
        "Did you hear that?",
        "The lighthouse keeper left before dawn.\nNobody saw the boat.",
        "I kept the letter. I read it every night,\nhoping the words would change,\nbut they never do.",
        "Meet me at the pier at nine.",
        "You promised you would call.\nI waited by the phone all evening.",
    ];

    private MyScrollRect? m_list;
    private Text? m_status;
    private Image? m_progress;
    private TalkThinkAnim? m_dots;
    private Template? m_itemTemplate;
    private float m_dotsClock;
    /// <summary>
    /// Starts at -1, which no count equals, so the first Update draws the dots even at 0.
    /// </summary>
    private int m_dotsShown = -1;

    protected internal override void Awake()
    {
        var t = Transform;
        var status = t.Find("Widgets/Icons/Status");
        m_status = status?.GameObject.GetComponent<Text>();
        m_progress = t.Find("Widgets/Progress")?.GameObject.GetComponent<Image>();
        if (t.Find("Widgets/Icons/Dots") is { } dots)
        {
            m_dots = new TalkThinkAnim(dots.GameObject, dots);
        }

        t.Find("Widgets/BtnPopup")?.GameObject.GetComponent<Button>()?.onClick.AddListener(() => UIManager.OpenUI<UIGalleryPopupWindow>());
        var tap = t.Find("Widgets/TapLabel")?.GameObject;
        var touch = SetOnClicked(tap, _ => Say("Tapped"));
        // Finds the touch component that the call above found or added, so one component carries
        // the label's tap, double tap and long press.
        SetOnDoubleClicked(tap, _ => Say("Double-tapped"));
        if (touch != null)
        {
            touch.userLongPress = true;
            touch.longP = _ => Say("Held");
        }

        var value = t.Find("Widgets/SliderValue")?.GameObject.GetComponent<Text>();
        if (t.Find("Widgets/Slider")?.GameObject.GetComponent<Slider>() is { } slider && value != null)
        {
            slider.onValueChanged.AddListener(v =>
            {
                value.Content = $"Slider: {v:0}";
                if (m_progress != null)
                {
                    // The slider's value is read as a percentage, so 25 fills a quarter of the
                    // bar.
                    m_progress.FillAmount = v / 100f;
                }
            });
        }

        m_list = t.Find("List")?.GameObject.GetComponent<MyScrollRect>();
        m_itemTemplate = TemplateLoader.Load(ChatItemTemplate);
    }

    protected internal override void Start()
    {
        if (m_list == null || m_itemTemplate == null)
        {
            return;
        }

        // The delegates are set before InitScroll so that they are in place when the list starts
        // building items. Items handed back are destroyed and not reused, so MakeItem works on a
        // new instance.
        m_list.OnSetScrollItemDelegate = MakeItem;
        m_list.OnCacheScrollItemDelegate = ResLoader.DestroyObject;
        m_list.OnDragScrollDelegate = d => Say($"Dragged {d:0}");
        for (var i = 0; i < EntryCount; i++)
        {
            m_list.AddData(i, false);
        }

        m_list.InitScroll();
    }

    protected internal override void Update()
    {
        // The "thinking" dots: 0 to 3 shown, one more every 0.4 s; set only when the count changes.
        m_dotsClock += GameObject.Engine.DeltaTime;
        // Dividing by 0.4 and truncating counts the steps so far: at 1.3 s that is 3, and at 1.7 s
        // it is 4, which wraps to 0.
        var count = (int)(m_dotsClock / 0.4f) % 4;
        if (count != m_dotsShown)
        {
            m_dotsShown = count;
            m_dots?.Update(count);
        }
    }

    /// <summary>A chat item for an entry: a bubble on the left, on the right, or a narration box, sized to its lines.</summary>
    private Transform? MakeItem(object data)
    {
        var i = (int)data;
        var go = ResLoader.LoadInstance(m_itemTemplate, m_list!.Content);
        if (go == null)
        {
            return null;
        }

        var text = $"#{i + 1}  {s_lines[i * 7 % s_lines.Length]}";
        var height = 100f;
        if (go.Transform.Find("Bubble") is RectTransform bubble)
        {
            // Every seventh entry is narration (2) and the rest go by parity: entry 4 is left (0),
            // 5 is right (1), 6 is narration and 7 is right again.
            var kind = i % 7 == 6 ? 2 : i % 2;
            var width = kind == 2 ? 960f : 800f;
            // The width goes in before the text is measured, so that a label stretching with the
            // bubble wraps at its final width; the height follows once it is known.
            bubble.SizeDelta = new Vector2(width, bubble.SizeDelta.Y);
            if (bubble.GameObject.GetComponent<Image>() is { } image)
            {
                image.Sprite = SpriteHelper.Instance.Load(kind switch { 0 => "read_img_dialogue01", 1 => "read_img_dialogue02", _ => "read_img_dialogue03" });
            }

            if (bubble.Find("Text")?.GameObject.GetComponent<Text>() is { } label)
            {
                label.Content = text;
                label.Color = kind == 0 ? new Color(0.2f, 0.2f, 0.2f) : Color.White;
                // The bubble grows to the wrapped text: measured with the same layout that draws it.
                height = MathF.Ceiling(label.PreferredHeight) + 44f;
            }

            // A right-hand bubble starts at 1000 - 800 - 20 = 180 and ends at 980, 20 short of the
            // item's edge; the others start at 20.
            bubble.AnchoredPosition = new Vector2(kind == 1 ? 1000f - width - 20f : 20f, -10f);
            bubble.SizeDelta = new Vector2(width, height);
        }

        // 20 more than the bubble, whose offset of 10 from the top leaves another 10 below it.
        go.RectTransform!.SizeDelta = new Vector2(1000f, height + 20f);
        return go.Transform;
    }

    private void Say(string what)
    {
        if (m_status != null)
        {
            m_status.Content = what;
        }
    }
}
