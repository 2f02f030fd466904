/*
 * Takes the program from the start scene to the lobby. In the start scene, Start runs
 * OnSenceStartInit, which opens the start window, creates the global services and downloads the
 * client config; the download's callback loads the table, chooses the game type and starts
 * StartGame. StartGame runs InitTimeline beside itself, loads the menu scene and activates it once
 * network time is known. In the menu scene, Start only ensures a UI root and opens the lobby
 * window. The config table is a shared static on UIStartWindow, so it has to be loaded before the
 * balances and MoneyLogic read it.
 */
using System.Collections;
using System.Globalization;
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.State;
using Tavrelo.UI;

namespace Tavrelo.App;

/// <summary>The start scene's object that brings the system up and switches to the lobby.</summary>
public sealed class GameStart : Component
{
    public const string GameTypeKey = "s_GameType";
    /// <summary>
    /// Row ids in the client config table, looked up with Find; they have to match the ids in the
    /// downloaded file.
    /// </summary>
    public const int GameTypeRowId = 1;
    public const int NewUserTicketRowId = 4;
    public const int NewUserDiamondRowId = 5;

    /// <summary>
    /// Static to callers but kept in the current run's OfRun, so a new run begins with null and not
    /// with the last run's object.
    /// </summary>
    public static GameStart? s_Instance
    {
        get => RunState.s_Instance;
        set => RunState.s_Instance = value;
    }

    public bool editorMode;

    /// <summary>Registers the "Start" and "Menu" scenes: each holds one start object.</summary>
    public static void RegisterScenes(Engine engine)
    {
        engine.RegisterScene(nameof(ESenceType.Start), _ => new GameObject(nameof(GameStart)).AddComponent<GameStart>());
        engine.RegisterScene(nameof(ESenceType.Menu), _ => new GameObject(nameof(GameStart)).AddComponent<GameStart>());
    }

    protected internal override void Awake()
    {
        s_Instance = this;
        if (GameConst.ProjectType == 2)
        {
            // Set before the first message below, which is then already dropped at this level.
            Log.MinimumLevel = LogLevel.Error;
        }

        Log.Info("GameStart Awake");
        GameConst.editorMode = editorMode;
    }

    protected internal override void Start()
    {
        // Numbers and dates are parsed and written the same way whatever the device's language,
        // for example with a point and not a comma in 0.5.
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        CultureInfo.CurrentUICulture = CultureInfo.InvariantCulture;
        GameObject.Engine.TimeScale = 1f;
        var scene = GameObject.Engine.ActiveScene.Name;
        if (scene == nameof(ESenceType.Start))
        {
            Log.Info("OnSenceStartInit");
            StartCoroutine(OnSenceStartInit());
        }
        else if (scene == nameof(ESenceType.Menu))
        {
            // A lobby opened without the start scene still needs the UI root.
            if (UIRoot.Root == null || UIRoot.Root.IsDestroyed)
            {
                UIRoot.Init();
            }

            UIManager.OpenUI<UILobbyWindow>();
        }
    }

    protected internal override void OnDestroy()
    {
        // Both scenes have a GameStart. If the next one's Awake has already put itself here, the
        // old one must not clear it.
        if (s_Instance == this)
        {
            s_Instance = null;
        }
    }

    private IEnumerator OnSenceStartInit()
    {
        Log.Info("UIRoot.Init();");
        UIRoot.Init();
        Log.Info("OpenUI<UIStartWindow>()");
        UIManager.OpenUI<UIStartWindow>();
        yield return WaitForEndOfFrame.Instance;

        // Analytics runs on the device's clock from here, so that "init" can be reported early;
        // InitTimeline sets it again from network time.
        Analytics.CalibrateClock(Time.LocalNow);
        yield return WaitForEndOfFrame.Instance;

        Log.Info("Analytics init");
        Analytics.Report("init");
        SetProgress(10);
        Log.Info("CheckGlobal");
        // Has to come before DownloadFile, which needs the ResDownloadMgr created here.
        CheckGlobal();
        yield return WaitForEndOfFrame.Instance;

        Log.Info("DownloadFile();");
        DownloadFile();
    }

    /// <summary>Creates the process-wide object with the core services, once.</summary>
    public static GameObject CheckGlobal()
    {
        // InitLogic calls this again and gets the same object back; a destroyed one is not reused
        // but replaced.
        if (Engine.Current?.Find(GameConst.GlobalObjName) is { IsDestroyed: false } existing)
        {
            return existing;
        }

        var global = new GameObject(GameConst.GlobalObjName);
        // Keeps the services alive when the menu scene takes the place of the start scene.
        GameObject.DontDestroyOnLoad(global);
        global.AddComponent<TimerHeap>();
        global.AddComponent<UIEffectManager>();
        global.AddComponent<AndroidBackListener>();
        global.AddComponent<ResDownloadMgr>();
        global.AddComponent<FileSystemMgr>();
        global.AddComponent<Def>();
        global.AddComponent<PurchaseManager>();

        // The two audio channels live as long as the process, so the reader's music and the settings' switches reach them.
        global.AddComponent<Tavrelo.Reader.SoundManager>();
        return global;
    }

    public void DownloadFile()
    {
        SetProgress(20);
        Analytics.Step(10);
        Log.Info("start download fileSystem.txt");
        // The rest of the start hangs on this callback. If Get() gives null, nothing is requested
        // and the progress stays at 20.
        ResDownloadMgr.Get()?.StartLoad(GameConst.ClientConfigPath, GameConst.GetCDNUrl(), "", true, OnFinishedDownloadPlayerConfig);
    }

    public void OnFinishedDownloadPlayerConfig(ResDownloadMgr.DownloadFileInfo info)
    {
        if (info.status != EResDownloadStatus.Success)
        {
            Log.Info("fileSystem.txt Download failed");
            // Asks for the same file again with the same callback, so the start goes on only after
            // a download succeeds.
            ResDownloadMgr.Get()?.StartLoad(GameConst.ClientConfigPath, GameConst.GetCDNUrl(), "", true, OnFinishedDownloadPlayerConfig);
            return;
        }

        Log.Info("UIStartWindow SetProgress 45");
        SetProgress(45);
        Analytics.Step(20);
        var table = UIStartWindow.m_ConfigClientDataList;
        // The list is static and may hold rows of an earlier load; they are removed before the
        // file is read.
        table.mValues.Clear();
        table.Load(GameConst.ClientConfigPath);
        table.LinkInfo();
        ChooseGameType(table);
        StartCoroutine(StartGame());
    }

    /// <summary>A layout once drawn stays for the device; the table's value 0 draws one at random.</summary>
    public static EGameType ChooseGameType(ConfigClientDataList table)
    {
        if (table.Find(GameTypeRowId) is { } row)
        {
            // The stored value wins over the table: a device that once got 2 stays at 2 even if
            // the row later says 3. With nothing stored, a row value of 3 gives 3, and 0 draws 1,
            // 2 or 3, as the upper bound of Next is exclusive. With no row at all, nothing is
            // stored or reported and the current GameType is returned.
            var stored = Prefs.GetInt(GameTypeKey, 0);
            EGameType type;
            if (stored != 0)
            {
                type = (EGameType)stored;
            }
            else
            {
                type = row.val != 0 ? (EGameType)row.val : (EGameType)Random.Shared.Next(1, 4);
                Prefs.SetInt(GameTypeKey, (int)type);
            }

            GameWorldLink.GameType = type;
            Analytics.Report("game_type", ("type", (int)type));
        }

        return GameWorldLink.GameType;
    }

    private IEnumerator StartGame()
    {
        yield return WaitForEndOfFrame.Instance;

        // Not waited for here: the time request and the logic set-up go on while the steps below
        // advance the progress.
        StartCoroutine(InitTimeline());
        Log.Info("InitTimeline started");
        yield return WaitForEndOfFrame.Instance;

        Log.Info("Analytics start");
        Analytics.Report("start");
        yield return null;

        Analytics.Step(30);
        SetNewUserBalances(UIStartWindow.m_ConfigClientDataList);
        SetProgress(70);
        yield return WaitForEndOfFrame.Instance;

        SetProgress(80);
        yield return WaitForEndOfFrame.Instance;

        Analytics.Step(40);
        var menu = ResLoader.LoadSceneAsync(nameof(ESenceType.Menu));
        if (menu != null)
        {
            // The scene may load but not take over yet, so the start window stays up until the
            // progress has reached 100.
            menu.AllowSceneActivation = false;
        }

        SetProgress(99);
        // InitTimeline asks for the network time; while this flag is false the progress stays at
        // 99 and the lobby is held back.
        while (!NetworkTime.m_bNetTimeGet)
        {
            yield return WaitForEndOfFrame.Instance;
        }

        yield return new WaitForSeconds(1f);
        SetProgress(100);
        yield return WaitForEndOfFrame.Instance;

        if (menu != null)
        {
            menu.AllowSceneActivation = true;
        }

        UIManager.CloseUI<UIStartWindow>();
        Analytics.Step(50);
        Analytics.Flush();
    }

    /// <summary>
    /// A user created in this run starts with the client table's balances. They are saved at once, so a
    /// run that ends before any other change still keeps them.
    /// </summary>
    public static void SetNewUserBalances(ConfigClientDataList table)
    {
        var users = UserDataManager.Instance;
        if (!users.m_bIsNewUser)
        {
            return;
        }

        var tickets = table.Find(NewUserTicketRowId);
        var diamonds = table.Find(NewUserDiamondRowId);
        // Both rows are checked before either balance is written, so a missing row never leaves
        // the user with only one of them set. If both are missing, the message names the ticket
        // row only.
        if (tickets == null || diamonds == null)
        {
            Log.Error("ConfigClient lacks row " + (tickets == null ? NewUserTicketRowId : NewUserDiamondRowId) + ": the new user keeps the opening balances");
            return;
        }

        users.m_UserData.m_Moneys[MoneyType.Ticket] = tickets.val;
        users.m_UserData.m_Moneys[MoneyType.Diamond] = diamonds.val;
        users.SaveUserData();
        // Sent after both balances are in place, so a listener to either event reads the new
        // values.
        EvtDispatcher.Dispatch(EvtType.UpdateDiamond);
        EvtDispatcher.Dispatch(EvtType.UpdateTicket);
    }

    /// <summary>
    /// Waits for the time request to end, then moves Analytics to network time before the sign-in
    /// and money logic are set up.
    /// </summary>
    private IEnumerator InitTimeline()
    {
        yield return NetworkTime.GetInstance().GetNetworkTime();
        Analytics.CalibrateClock(NetworkTime.GetInstance().GetCurrentTime());
        InitLogic();
    }

    public static void InitLogic()
    {
        Log.Info("InitLogic");
        SignDaysLogic.Instance.Init();
        Log.Info("SignDaysLogic Init Finish");
        var global = CheckGlobal();
        // Reuses a MoneyLogic that is already there, so a repeated call does not add a second one,
        // but Init runs each time.
        var money = MoneyLogic.Get() ?? global.AddComponent<MoneyLogic>();
        money.Init(UIStartWindow.m_ConfigClientDataList);
        Log.Info("MoneyLogic Init Finish");
    }

    /// <summary>
    /// Does nothing when the start window is not open, so the steps above can report progress
    /// without checking for it.
    /// </summary>
    private static void SetProgress(float schedule) => UIManager.GetWindow<UIStartWindow>()?.SetProgress(schedule);

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public GameStart? s_Instance;
    }
}
