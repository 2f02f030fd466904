using System.Globalization;
using Tavrelo.App;
using Tavrelo.Config;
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

/// <summary>A chat bubble of the feedback window.</summary>
public abstract class UIFeedbackBubble : Component
{
    public string m_Content = "";

    public const float Padding = 60f;

    protected internal override void Start()
    {
        var text = this.Part<Text>("LeftFrame/ImgBg/TexContent");
        UIParts.SetText(text, m_Content);
        if (text != null && RectTransform is { } rect)
        {
            // The bubble grows with its text, so a long answer is never cut.
            rect.SizeDelta = new System.Numerics.Vector2(rect.SizeDelta.X, Math.Max(rect.SizeDelta.Y, text.PreferredHeight + Padding));
        }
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

    protected internal override void Start() => UIParts.SetText(this.Part<Text>("TexContent"), m_ConfigFeedbackData?.title ?? "");
}
