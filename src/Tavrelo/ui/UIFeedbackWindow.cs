using System.Globalization;
using System.Numerics;
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.UI;

/// <summary>A scripted question-and-answer chat with support, and a mail link.</summary>
public sealed class UIFeedbackWindow : UIPopupWindow
{
    public const string Greeting = "Hi, this is the customer service assistant, you can ask me any questions when you have ssues in the game.";
    public const float ScrollSeconds = 0.35f;

    public ScrollRect? scrollRect;
    public Transform? content;
    public GameObject? btnEmail;
    public GameObject? btnClose;
    public List<ConfigFeedbackData> m_ConfigFeedbackDatas = [];

    protected internal override void Awake()
    {
        base.Awake();
        scrollRect = this.Part<ScrollRect>("Scroll View");
        content = Transform.Find("Scroll View/Viewport/Content");
        btnEmail = this.Child("BtnEmail");
        btnClose = this.Child("BtnClose");
        SetOnClicked(btnEmail, _ => UrlOpener.OpenURL(MailLink()));
        SetOnClicked(btnClose, _ => CloseUI());
    }

    protected internal override void Start()
    {
        base.Start();
        m_ConfigFeedbackDatas = Def.Get()?.ConfigFeedbackData.values ?? [];
        AddBubble<UIFeedbackNpc>(Greeting);
        for (var i = 0; i < m_ConfigFeedbackDatas.Count; i++)
        {
            var question = i;
            if (UIManager.CreateUIControl<UIFeedbackTitle>(content) is { } title)
            {
                title.m_ConfigFeedbackData = m_ConfigFeedbackDatas[i];
                title.m_Action = () => Ask(question);
            }
        }
    }

    /// <summary>The question and its answer join the chat, which scrolls to its end.</summary>
    public void Ask(int i)
    {
        if (i < 0 || i >= m_ConfigFeedbackDatas.Count)
        {
            return;
        }

        AddBubble<UIFeedbackPlayer>(m_ConfigFeedbackDatas[i].title);
        AddBubble<UIFeedbackNpc>(m_ConfigFeedbackDatas[i].answer);
        if (scrollRect?.VerticalScrollbar is { } bar)
        {
            bar.DOValue(0f, ScrollSeconds).SetTarget(bar);
        }
        else if (scrollRect != null)
        {
            var rect = scrollRect;
            Tween.To(() => rect.VerticalNormalizedPosition, v => rect.VerticalNormalizedPosition = v, 0f, ScrollSeconds).SetTarget(rect);
        }
    }

    /// <summary>A mail to support whose subject names the game, the version and the user; the body is empty.</summary>
    public static string MailLink()
    {
        var subject = string.Format(CultureInfo.InvariantCulture, "Game=Tavrelo | Version={0} | ID={1}", GameConst.GameVersion, UserDataManager.Instance.m_UserData.m_iId);
        return "mailto:" + GameConst.EmailUrl + "?subject=" + subject + "&body=";
    }

    private void AddBubble<T>(string text) where T : UIFeedbackBubble, new()
    {
        if (UIManager.CreateUIControl<T>(content) is { } bubble)
        {
            bubble.m_Content = text;
        }
    }
}

/// <summary>
/// A chat bubble of the feedback window, sized from its wrapped text: a text shorter than one line hugs it,
/// a longer one takes the bubble's full width; the item is as tall as the bubble, so the list stacks the
/// real heights. The side (assistant left, user right) comes from the template's margins.
/// </summary>
public abstract class UIFeedbackBubble : Component
{
    /// <summary>Around the text inside the bubble: left plus right, and top plus bottom.</summary>
    public const float PaddingX = 48f;
    public const float PaddingY = 40f;

    public string m_Content = "";

    private Text? m_text;
    private RectTransform? m_bg;
    private float m_insetLeft;
    private float m_insetRight;
    private float m_sizedWidth = -1f;

    protected internal override void Start()
    {
        m_text = this.Part<Text>("LeftFrame/ImgBg/TexContent");
        m_bg = this.Child("LeftFrame/ImgBg")?.RectTransform;
        UIParts.SetText(m_text, m_Content);
        if (m_bg != null)
        {
            // The template stretches the bubble across the item with a margin on each side.
            m_insetLeft = m_bg.AnchoredPosition.X - m_bg.SizeDelta.X * m_bg.Pivot.X;
            m_insetRight = -(m_bg.AnchoredPosition.X + m_bg.SizeDelta.X * (1f - m_bg.Pivot.X));
        }

        Fit();
    }

    // The list may give the item another width after it started.
    protected internal override void LateUpdate()
    {
        if (RectTransform is { } rect && MathF.Abs(rect.Size.X - m_sizedWidth) > 0.5f)
        {
            Fit();
        }
    }

    private void Fit()
    {
        if (m_text?.RectTransform is not { } textRect || m_bg == null || RectTransform is not { } rect)
        {
            return;
        }

        m_sizedWidth = rect.Size.X;
        var full = Math.Max(PaddingX + 1f, m_sizedWidth - m_insetLeft - m_insetRight);
        textRect.AnchorMin = Vector2.Zero;
        textRect.AnchorMax = Vector2.One;
        textRect.Pivot = new Vector2(0.5f, 0.5f);
        textRect.AnchoredPosition = Vector2.Zero;
        textRect.SizeDelta = new Vector2(-PaddingX, -PaddingY);

        // Measured wrapped at the full width; a single line then shrinks the bubble around it.
        SetBubbleWidth(full);
        var height = MathF.Ceiling(m_text.PreferredHeight);
        if (m_text.CurrentLayout.Lines.Count <= 1)
        {
            SetBubbleWidth(Math.Min(full, MathF.Ceiling(m_text.PreferredWidth) + PaddingX + 2f));
        }

        rect.SetSizeWithCurrentAnchors(Axis.Vertical, height + PaddingY);
    }

    private void SetBubbleWidth(float width)
    {
        var right = m_insetLeft > m_insetRight;
        var side = right ? 1f : 0f;
        m_bg!.AnchorMin = new Vector2(side, 0f);
        m_bg.AnchorMax = new Vector2(side, 1f);
        m_bg.Pivot = new Vector2(side, 0.5f);
        m_bg.AnchoredPosition = new Vector2(right ? -m_insetRight : m_insetLeft, 0f);
        m_bg.SizeDelta = new Vector2(width, 0f);
    }
}

/// <summary>The assistant's bubble.</summary>
public sealed class UIFeedbackNpc : UIFeedbackBubble;

/// <summary>The user's bubble.</summary>
public sealed class UIFeedbackPlayer : UIFeedbackBubble;

/// <summary>A question the user can ask.</summary>
public sealed class UIFeedbackTitle : Component
{
    public ConfigFeedbackData? m_ConfigFeedbackData;
    public Action? m_Action;

    protected internal override void Awake() => UIWindow.SetOnClicked(GameObject, _ => m_Action?.Invoke());

    /// <summary>Above and below the title's text; a one-line title keeps the template's height.</summary>
    public const float PaddingY = 40f;

    private float m_minHeight;
    private float m_sizedWidth = -1f;

    protected internal override void Start()
    {
        UIParts.SetText(this.Part<Text>("TexContent"), m_ConfigFeedbackData?.title ?? "");
        m_minHeight = RectTransform?.Size.Y ?? 0f;
        Fit();
    }

    protected internal override void LateUpdate()
    {
        if (RectTransform is { } rect && MathF.Abs(rect.Size.X - m_sizedWidth) > 0.5f)
        {
            Fit();
        }
    }

    // A long question wraps and the button grows with it.
    private void Fit()
    {
        if (this.Part<Text>("TexContent") is not { RectTransform: { } textRect } text || RectTransform is not { } rect)
        {
            return;
        }

        m_sizedWidth = rect.Size.X;
        textRect.SizeDelta = textRect.SizeDelta with { Y = 0f };
        rect.SetSizeWithCurrentAnchors(Axis.Vertical, Math.Max(m_minHeight, MathF.Ceiling(text.PreferredHeight) + PaddingY));
    }
}
