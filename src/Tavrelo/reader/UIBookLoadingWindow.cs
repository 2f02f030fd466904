/*
 * Covers the wait while a chapter downloads and hands over to the reader once the batch is done.
 * Awake captures the book and wires the buttons, then Start fits the cover and starts the
 * download, and Update polls the progress. When the batch completes, the OpenReader coroutine
 * branches: from the menu scene it preloads the reading scene, and SyncProgress later lets it
 * activate; from another scene it signals the reader at once. The opening time and feedback
 * handler live in per-run state, not in the window.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Resources;
using Tavrelo.State;
using Tavrelo.UI;

namespace Tavrelo.Reader;

/// <summary>
/// The chapter loading screen: fetches every file the chapter needs with byte-weighted progress, then opens
/// the reading scene (from the lobby) or tells the reading scene to go on (next chapter).
/// </summary>
public sealed class UIBookLoadingWindow : UIWindow
{
    public const string GetTimeErrorText = "Please check your connection.Then login again.";
    public const string DownloadErrorText = "Please check your connection. Then login again.";
    /// <summary>
    /// Holds back scene activation only on the path from the menu; the next-chapter path closes
    /// without checking it.
    /// </summary>
    public const float MinShowSeconds = 1f;

    public RawImage? rawCover;
    public Slider? sliProcess;
    public Text? texProcess;
    public GameObject? btnFeedback;
    public GameObject? btnExit;
    public BookData? m_BookData;
    public ResDownloadList mDownloadList = new();
    /// <summary>
    /// Stays null until OpenReader starts a scene load from the menu; SyncProgress and Exit both
    /// branch on that.
    /// </summary>
    public SceneLoadOperation? operation;
    public bool m_bStartSyncProgress;
    public float m_fProgress;
    public float m_fBeginTime;

    private bool m_activationArranged;

    // When the last loading screen opened (the play call or the next-chapter button), until the reader's first line shows.
    private static long s_openedAt
    {
        get => RunState.s_openedAt;
        set => RunState.s_openedAt = value;
    }

    /// <summary>Opens the feedback window; the lobby's feedback window plugs in here.</summary>
    public static Action OpenFeedback
    {
        get => RunState.OpenFeedback;
        set => RunState.OpenFeedback = value;
    }

    protected internal override void Awake()
    {
        s_openedAt = Stopwatch.GetTimestamp();
        m_BookData = BookGameWorld.m_book;
        rawCover = Transform.Find("RawCover")?.GameObject.GetComponent<RawImage>();
        sliProcess = Transform.Find("SliProcess")?.GameObject.GetComponent<Slider>();
        texProcess = Transform.Find("SliProcess/TexProcess")?.GameObject.GetComponent<Text>();
        btnFeedback = Transform.Find("BtnFeedback")?.GameObject;
        btnExit = Transform.Find("BtnExit")?.GameObject;
        // The lambda reads OpenFeedback at click time, so a handler plugged in after Awake is
        // still used.
        SetOnClicked(btnFeedback, _ => OpenFeedback());
        SetOnClicked(btnExit, _ => Exit());
        RegisterEvent(EvtType.GetTimeError, _ => UIConfirmPopupWindow.Open(GetTimeErrorText));
        RegisterEvent(EvtType.DownloadNetworkError, _ => UIConfirmPopupWindow.Open(DownloadErrorText));
    }

    protected internal override void Start()
    {
        var name = m_BookData?.m_ConfigBookData?.ResourceName ?? "";
        var texture = TemplateLoader.Assets.Texture("Books/" + name + "/cover/cover_" + name);
        if (rawCover != null && texture != null && texture.Height > 0)
        {
            rawCover.Texture = texture;
            var (dx, dy) = GameConst.CanvasResolution;
            // Fills the canvas height and keeps the picture's proportions: a 500 by 1000 cover on
            // a canvas 2000 high becomes 1000 by 2000.
            rawCover.RectTransform!.SizeDelta = new Vector2(dy / (float)texture.Height * texture.Width, dy);
            var engine = GameObject.Engine;
            // Canvas aspect divided by screen aspect: a 1000 by 2000 canvas on a 1000 by 2500
            // screen gives 1000 * 2500 / (2000 * 1000) = 1.25.
            var s = dx * (float)engine.ScreenHeight / (dy * (float)engine.ScreenWidth);
            rawCover.Transform.LocalScale = new Vector3(s, s, 0f);
        }

        ShowProgress(0f);
        m_fBeginTime = Time.RealtimeSinceStartup;
        LoadAssets();
    }

    /// <summary>
    /// Zero once LoadAssets has set the flag, since Update then has progress to poll; until then
    /// Update has nothing to do.
    /// </summary>
    protected internal override double IdleSeconds => m_bStartSyncProgress ? 0 : double.PositiveInfinity;

    protected internal override void Update()
    {
        if (m_bStartSyncProgress)
        {
            SyncProgress();
        }
    }

    /// <summary>Wall time since the loading screen opened, once per opening; null when already taken.</summary>
    internal static TimeSpan? TakeTimeSinceOpened()
    {
        // Zero marks a time already taken, so a second call before the next Awake returns null.
        if (s_openedAt == 0)
        {
            return null;
        }

        var elapsed = Stopwatch.GetElapsedTime(s_openedAt);
        s_openedAt = 0;
        return elapsed;
    }

    private void LoadAssets()
    {
        Analytics.Step(70);
        var loader = new BookResLoader();
        loader.SetProperty(m_BookData?.m_ConfigBookData?.ResourceName ?? "");
        // The stored index counts from zero and the loader is given a number from one: index 0
        // loads chapter 1.
        loader.LoadChapterRes((m_BookData?.m_iChapterIndex ?? 0) + 1, mDownloadList);
        m_bStartSyncProgress = true;
        mDownloadList.DownloadStart(OnBatchDone);
    }

    private void OnBatchDone()
    {
        // The batch can finish after the window is gone, and a destroyed window must not open the
        // reader.
        if (IsDestroyed || GameObject.IsDestroyed)
        {
            return;
        }

        StartCoroutine(OpenReader());
    }

    private System.Collections.IEnumerator OpenReader()
    {
        // No scene load exists yet on this first call, so it just refreshes the bar before the
        // frame ends.
        SyncProgress();
        yield return new WaitForEndOfFrame();
        Analytics.Step(80);
        BookGameWorld.m_book = m_BookData;
        if (SceneManager.GetActiveScene().Name == nameof(ESenceType.Menu))
        {
            operation = ResLoader.LoadSceneAsync(BookReaderScene.SceneName);
            if (operation != null)
            {
                // Keeps the loaded scene waiting until SyncProgress sees full progress and the
                // minimum display time.
                operation.AllowSceneActivation = false;
            }
        }
        else
        {
            TellReaderReady();
        }
    }

    private void SyncProgress()
    {
        var p = mDownloadList.GetProgress();
        ShowProgress(p);
        // A batch done after 0.4 seconds still waits until 1 second has passed since Start. The
        // flag matters because Update comes here repeatedly, and each pass would otherwise
        // subscribe TellReaderReady again.
        if (p == 1f && operation != null && !m_activationArranged && Time.RealtimeSinceStartup - m_fBeginTime >= MinShowSeconds)
        {
            m_activationArranged = true;
            operation.AllowSceneActivation = true;
            operation.Completed += _ => TellReaderReady();
        }
    }

    private void TellReaderReady()
    {
        CloseUI();
        Log.Info(string.Format(CultureInfo.InvariantCulture, "reading scene ready: {0} chapter {1}",
            m_BookData?.m_ConfigBookData?.ResourceName, (m_BookData?.m_iChapterIndex ?? 0) + 1));
        BookGameWorld.Get()?.OnLevelBookReaderInit();
    }

    private void ShowProgress(float p)
    {
        sliProcess?.Value = p;
        // The cast truncates, so 0.999 shows as 99% rather than rounding up to 100%.
        texProcess?.Content = string.Format(CultureInfo.InvariantCulture, "{0}%", (int)(p * 100f));
        m_fProgress = p;
    }

    private void Exit()
    {
        ResDownloadMgr.Get()?.ClearDownFils();
        if (BookGameWorld.Get() is { } world)
        {
            // An existing world handles leaving itself; without one, the menu is reloaded here
            // unless a scene load has already begun.
            world.ExitGame();
        }
        else if (operation == null)
        {
            UIManager.CloseUIs();
            ResLoader.LoadScene(BookGameWorld.MenuScene);
        }
    }

    /// <summary>
    /// Looked up on each access, so the static properties follow the current run.
    /// </summary>
    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public long s_openedAt;
        public Action OpenFeedback = () => Log.Info("UIBookLoadingWindow: no feedback window is available");
    }
}
