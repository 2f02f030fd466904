/*
 * Asks a question with two buttons and runs the caller's action on confirm. Open fills the fields
 * only after the window has been created, so Awake must not read them: it binds the parts and
 * wires the buttons, and Start writes the texts. The action is read at the moment of the tap.
 */
using Tavrelo.Platform;

namespace Tavrelo.UI;

/// <summary>A confirmation with two buttons: confirm closes and runs the action, cancel only closes.</summary>
public sealed class UIConfirm2Window : UIPopupWindow
{
    public string m_Content = "";
    public Action? m_Action;
    public string m_BtnLog = "";
    public string m_Title = "";
    public Text? texTitle;
    public Text? texContent;
    public GameObject? btnConfirm;
    public GameObject? btnCancel;

    public static UIConfirm2Window? Open(string content, Action? action, string btnLog, string title)
    {
        var window = UIManager.OpenUI<UIConfirm2Window>();
        if (window != null)
        {
            window.m_Content = content;
            window.m_Action = action;
            window.m_BtnLog = btnLog;
            window.m_Title = title;
        }

        return window;
    }

    protected internal override void Awake()
    {
        base.Awake();
        texTitle = this.Part<Text>("TexTitle");
        texContent = this.Part<Text>("TexContent");
        btnConfirm = this.Child("BtnConfirm");
        btnCancel = this.Child("BtnCancel");
        SetOnClicked(btnConfirm, _ =>
        {
            // The window closes before the action runs, so whatever the action opens does not
            // appear under this confirmation.
            var action = m_Action;
            CloseUI();
            action?.Invoke();
        });
        SetOnClicked(btnCancel, _ => CloseUI());
    }

    protected internal override void Start()
    {
        base.Start();
        // An empty title falls back to the shared default, as an empty button text does to
        // "Confirm".
        UIParts.SetText(texTitle, string.IsNullOrEmpty(m_Title) ? UIConfirmPopupWindow.DefaultTitle : m_Title);
        UIParts.SetText(texContent, m_Content);
        UIParts.SetText(btnConfirm?.GetComponentInChildren<Text>(), string.IsNullOrEmpty(m_BtnLog) ? "Confirm" : m_BtnLog);
    }
}
