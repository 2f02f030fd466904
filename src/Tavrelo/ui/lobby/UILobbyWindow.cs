using System.Collections;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.UI;

/// <summary>The lobby: opens the top bar and the book list, and the sign-in window once per run on a new login day.</summary>
public sealed class UILobbyWindow : UIWindow
{
    public static bool m_showSignWindow
    {
        get => RunState.m_showSignWindow;
        set => RunState.m_showSignWindow = value;
    }

    protected internal override void Start()
    {
        UIManager.OpenUI<UILobbyTopBar>();
        UIManager.OpenUI<UILobbyTodayWindow>();
        StartCoroutine(CheckSignIn());
    }

    private static IEnumerator CheckSignIn()
    {
        while (UserDataManager.NetworkTimeOfRun() == default)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        if (SignDaysLogic.Instance.m_bReward && UserDataManager.Instance.m_bAnOtherDayLogin && !m_showSignWindow)
        {
            UIManager.OpenUI<UISignDaysWindow>();
        }

        m_showSignWindow = true;
    }

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public bool m_showSignWindow;
    }
}
