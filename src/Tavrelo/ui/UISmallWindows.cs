/*
 * Holds three small windows that bind their parts and clicks in Awake: a menu that opens other
 * windows through UIManager, an about box that shows the version and opens links from the word
 * table, and a message popup. The two popups call the base Awake, which registers the back key,
 * and the base Start, which fits them to the screen.
 */
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.UI;

/// <summary>The lobby's menu: about, settings and feedback; the mask closes it.</summary>
public sealed class UISidebarWindow : UIWindow
{
    public GameObject? btnMask;
    public GameObject? btnLogo;
    public GameObject? btnAbout;
    public GameObject? btnSetting;
    public GameObject? btnFeedback;

    public UISidebarWindow()
    {
        // Set in the constructor because OpenUI reads the level right after adding the component,
        // to choose the parent layer.
        m_CanvasLevel = CanvasLevel.High;
    }

    protected internal override void Awake()
    {
        btnMask = this.Child("BtnMask");
        btnLogo = this.Child("BtnLogo");
        btnAbout = this.Child("ButtonFrame/BtnAbout");
        btnSetting = this.Child("ButtonFrame/BtnSetting");
        btnFeedback = this.Child("ButtonFrame/BtnFeedback");
        SetOnClicked(btnMask, _ => CloseUI());
        // The menu stays open beneath the window it opens; OpenUI re-activates a window of that
        // class that is already open.
        SetOnClicked(btnAbout, _ => UIManager.OpenUI<UIAboutWindow>());
        SetOnClicked(btnSetting, _ => UIManager.OpenUI<UISettingWindow>());
        SetOnClicked(btnFeedback, _ => UIManager.OpenUI<UIFeedbackWindow>());
    }
}

/// <summary>The version and the two legal links.</summary>
public sealed class UIAboutWindow : UIPopupWindow
{
    /// <summary>
    /// Both keys are looked up in the word table, so they have to match its entries exactly.
    /// </summary>
    public const string LicenseKey = "END USER LICENSE AGREEMENT";
    public const string PolicyKey = "PRIVACY POLICY";

    public GameObject? btnLicense;
    public GameObject? btnPolicy;
    public Image? imgIcon;
    public Text? textName;
    public Text? texVersion;
    public GameObject? btnClose;

    protected internal override void Awake()
    {
        base.Awake();
        btnLicense = this.Child("Frame/LicenseFrame/BtnLicense");
        btnPolicy = this.Child("Frame/PolicyFrame/BtnPolicy");
        imgIcon = this.Part<Image>("ImgIcon");
        textName = this.Part<Text>("TextName");
        texVersion = this.Part<Text>("TexVersion");
        btnClose = this.Child("BtnClose");
        // The address is looked up on each click, not when the window is built.
        SetOnClicked(btnLicense, _ => UrlOpener.OpenURL(WordParam(LicenseKey)));
        SetOnClicked(btnPolicy, _ => UrlOpener.OpenURL(WordParam(PolicyKey)));
        SetOnClicked(btnClose, _ => CloseUI());
    }

    protected internal override void Start()
    {
        base.Start();
        UIParts.SetText(texVersion, "v" + GameConst.GameVersion);
    }

    /// <summary>
    /// A missing table gives an empty string, as the fallback passed for a missing key does.
    /// </summary>
    private static string WordParam(string key) => Def.Get()?.ConfigWordParam.GetParamValue(key, "") ?? "";
}

/// <summary>A one-line message.</summary>
public sealed class UITipsPopupWindow : UIPopupWindow
{
    public Text? texLog;
    public string m_Log = "";

    public static UITipsPopupWindow? Show(string log)
    {
        var window = UIManager.OpenUI<UITipsPopupWindow>();
        if (window != null)
        {
            // OpenUI may return a popup that has already started, so the text is written here
            // directly. It is also stored in m_Log, because Start writes that field into the label
            // and would otherwise replace the message with an older or empty one.
            window.m_Log = log;
            UIParts.SetText(window.texLog, log);
        }

        return window;
    }

    protected internal override void Awake()
    {
        base.Awake();
        texLog = this.Part<Text>("TexLog");
        // The click is bound to the popup's own object, so it needs no close button.
        SetOnClicked(GameObject, _ => CloseUI());
    }

    protected internal override void Start()
    {
        base.Start();
        UIParts.SetText(texLog, m_Log);
    }
}
