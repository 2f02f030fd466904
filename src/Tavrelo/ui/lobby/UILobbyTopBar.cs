using System.Globalization;
using System.Numerics;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.State;

namespace Tavrelo.UI;

/// <summary>The lobby's top bar: the two balances, the ticket clock, the side-bar logo and the back button.</summary>
public sealed class UILobbyTopBar : UIWindow
{
    public static Stack<Type> m_PopWindows => RunState.m_PopWindows;

    public Image? imgIcon1;
    public Image? imgIcon2;
    public Text? texNum1;
    public Text? texNum2;
    public GameObject? btnIcon1;
    public GameObject? btnIcon2;
    public GameObject? btnLogo;
    public GameObject? btnBack;
    public GameObject? limitFrame;
    public Text? texLimitTime;

    public UILobbyTopBar()
    {
        m_CanvasLevel = CanvasLevel.High;
    }

    protected internal override void Awake()
    {
        imgIcon1 = this.Part<Image>("ImgIcon1");
        imgIcon2 = this.Part<Image>("ImgIcon2");
        texNum1 = this.Part<Text>("TexNum1");
        texNum2 = this.Part<Text>("TexNum2");
        btnIcon1 = this.Child("BtnIcon1");
        btnIcon2 = this.Child("BtnIcon2");
        btnLogo = this.Child("BtnLogo");
        btnBack = this.Child("BtnBack");
        limitFrame = this.Child("LimitFrame");
        texLimitTime = this.Part<Text>("LimitFrame/TexLimitTime");
        SetOnClicked(btnIcon1, _ => UIManager.OpenUI<UIShopWindow>());
        SetOnClicked(btnIcon2, _ => UIManager.OpenUI<UIShopWindow>());
        SetOnClicked(btnLogo, _ => UIManager.OpenUI<UISidebarWindow>());
        SetOnClicked(btnBack, _ => OnClickBack());
        RegisterEvent(EvtType.UpdateDiamond, Refresh);
        RegisterEvent(EvtType.UpdateTicket, Refresh);
        m_PopWindows.Clear();
    }

    protected internal override void Start()
    {
        // Opening a window centres it; the bar keeps to the top edge its template anchors it to.
        RectTransform?.AnchoredPosition = Vector2.Zero;
        Refresh(null);
        Transform.SetSiblingIndex(0);
    }

    public void Refresh(object? obj)
    {
        var user = UserDataManager.Instance.m_UserData;
        SetSprite(imgIcon1, MoneyType.Diamond);
        SetSprite(imgIcon2, MoneyType.Ticket);
        UIParts.SetText(texNum1, user.GetDiamond().ToString(CultureInfo.InvariantCulture));
        UIParts.SetText(texNum2, user.GetTicket().ToString(CultureInfo.InvariantCulture));
    }

    // The clock it shows moves by a timer's callback once a second, and the tickets by what the reader does.
    protected internal override double IdleSeconds => double.PositiveInfinity;

    protected internal override void Update()
    {
        if (MoneyLogic.Get() is not { } money)
        {
            return;
        }

        var seconds = (int)money.m_fLeftTime;
        var show = seconds > 0 && UserDataManager.Instance.m_UserData.GetTicket() < money.m_iMaxTicket;
        if (limitFrame != null && limitFrame.ActiveSelf != show)
        {
            limitFrame.SetActive(show);
        }

        if (show && texLimitTime != null)
        {
            var text = UtilTime.ConvertSeconds(seconds);
            if (texLimitTime.Content != text)
            {
                texLimitTime.Content = text;
            }
        }
    }

    /// <summary>A window opened over the lobby: the logo gives way to a back button that closes it.</summary>
    public static void RegistePopWindow(UIWindow window)
    {
        m_PopWindows.Push(window.GetType());
        if (UIManager.GetWindow<UILobbyTopBar>() is { } bar)
        {
            bar.btnLogo?.SetActive(false);
            bar.btnBack?.SetActive(true);
            AndroidBackListener.Get()?.AddBackListener(bar.PressBack);
        }
    }

    public void OnClickBack()
    {
        if (m_PopWindows.Count > 0)
        {
            UIManager.CloseUI(m_PopWindows.Pop());
        }

        if (m_PopWindows.Count == 0)
        {
            btnLogo?.SetActive(true);
            btnBack?.SetActive(false);
        }

        AndroidBackListener.Get()?.RemoveBackListener(PressBack);
    }

    /// <summary>Where reward icons fly to: the ticket button for tickets, the diamond button otherwise.</summary>
    public Vector2 GetFlyPointPosition(MoneyType moneyType)
    {
        var target = moneyType == MoneyType.Ticket ? btnIcon2 : btnIcon1;
        return target?.RectTransform?.WorldRect.Center ?? Vector2.Zero;
    }

    private void PressBack() => OnClickBack();

    private static void SetSprite(Image? image, MoneyType type)
    {
        if (image != null)
        {
            image.Sprite = SpriteHelper.Instance.Load(string.Format(CultureInfo.InvariantCulture, "lobby_icon_{0}", type.ToString().ToLowerInvariant()));
        }
    }

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public readonly Stack<Type> m_PopWindows = new();
    }
}
