using Tavrelo.Platform;

namespace Tavrelo.UI;

/// <summary>A popup with a title, a message and one button that closes it and then runs an action.</summary>
public sealed class UIConfirmPopupWindow : UIPopupWindow
{
    public const string DefaultTitle = "SYSTEM";

    public string m_Title = "";
    public string m_Log = "";
    public Action? m_Action;
    public Text? texTitle;
    public Text? texContent;
    public Button? btnConfirm;

    /// <summary>Opens (or reuses) the popup with a message, a title ("SYSTEM" when empty) and an action for its button.</summary>
    public static UIConfirmPopupWindow? Open(string log, string title = "", Action? action = null)
    {
        var window = UIManager.OpenUI<UIConfirmPopupWindow>();
        if (window != null)
        {
            window.m_Title = title;
            window.m_Log = log;
            window.m_Action = action;
        }

        return window;
    }

    protected internal override void Awake()
    {
        base.Awake();
        texTitle = Transform.Find("TexTitle")?.GameObject.GetComponent<Text>();
        texContent = Transform.Find("TexContent")?.GameObject.GetComponent<Text>();
        btnConfirm = Transform.Find("BtnConfirm")?.GameObject.GetComponent<Button>();
        SetOnClicked(Transform.Find("BtnConfirm")?.GameObject, _ =>
        {
            CloseUI();
            m_Action?.Invoke();
        });
    }

    protected internal override void Start()
    {
        base.Start();
        if (texTitle != null)
        {
            texTitle.Content = string.IsNullOrEmpty(m_Title) ? DefaultTitle : m_Title;
        }

        if (texContent != null)
        {
            texContent.Content = m_Log;
        }
    }
}
