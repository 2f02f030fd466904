using System.Globalization;
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;

namespace Tavrelo.UI;

/// <summary>The start screen: the start-up progress, and the connection message when the network fails.</summary>
public sealed class UIStartWindow : UIWindow
{
    public const string ConnectionMessage = "Please check your connection. Then login again.";

    /// <summary>The client table, loaded by the start-up and read by the ticket logic.</summary>
    public static ConfigClientDataList m_ConfigClientDataList
    {
        get => RunState.m_ConfigClientDataList;
        set => RunState.m_ConfigClientDataList = value;
    }

    public Text? texSchedule;
    public Slider? sliProcess;
    public GameObject? btnFeedback;

    protected internal override void Awake()
    {
        texSchedule = this.Part<Text>("TexSchedule");
        sliProcess = this.Part<Slider>("SliProcess");
        btnFeedback = this.Child("BtnFeedback");
        SetOnClicked(btnFeedback, _ => UIManager.OpenUI<UIFeedbackWindow>());
        SetProgress(0);
        RegisterEvent(EvtType.GetTimeError, OnNetworkError);
        RegisterEvent(EvtType.DownloadNetworkError, OnNetworkError);
    }

    /// <summary>Shows a percentage, rounded to two decimals.</summary>
    public void SetProgress(float schedule)
    {
        var rounded = Math.Round(schedule, 2);
        UIParts.SetText(texSchedule, string.Format(CultureInfo.InvariantCulture, "{0}%", rounded));
        sliProcess?.Value = (float)(rounded / 100);
    }

    private static void OnNetworkError(object? _) => UIConfirmPopupWindow.Open(ConnectionMessage);

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public ConfigClientDataList m_ConfigClientDataList = new();
    }
}
