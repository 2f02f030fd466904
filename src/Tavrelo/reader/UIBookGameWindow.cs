/*
 * Runs the reading screen from opening to chapter end. Awake loads the item templates and
 * registers the window as the game's view; Start wires scrolling, clicks and events, clears the
 * state with InitStart and lets BeginChapter start the script. Script lines then arrive through
 * AddBookScriptCmd, which stamps them with the phone state and hands them to the scroll rect; that
 * calls back into AddScrollItemUI and CacheScrollItem for the items. Clicks on the panel move the
 * script on, and Update drives the countdown, the thinking dots and the keys. ShowEnd puts up the
 * end panel, whose button leads to the next chapter, the shop or out of the book.
 */
using System.Numerics;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;
using Tavrelo.State;
using Tavrelo.UI;

namespace Tavrelo.Reader;

/// <summary>
/// The screen a chapter is read on: the stream of bubbles, narration and phone notices over or under the
/// background, the choice buttons with prices and countdown, the top bar and the chapter-end panel.
/// </summary>
public sealed partial class UIBookGameWindow : UIWindow, IBookGameView, IKeyboardOwner
{
    public GameObject? m_panel;
    public GameObject? m_topClicked;
    public RectTransform? m_rectScene;
    public Image? m_ImgSceneBg;
    public Image? m_ImgScene;
    public GameObject? m_SceneMask;
    public GameObject? m_groupTop;
    public GameObject? m_btnClose;
    public GameObject? m_btnOption;
    public Text? m_textBook;
    public Text? m_textChapter;
    public MyScrollRect? m_scrollRect;
    public GameObject? m_cloneSelfSay;
    public GameObject? m_cloneOtherSay;
    public GameObject? m_cloneNarrator;
    public GameObject? m_cloneScene;
    public GameObject? m_clonePhone;
    public GameObject? m_groupChoice;
    public GameObject? m_btnDiamond;
    public Text? m_textDiamond;
    public GameObject? m_btnEnd;
    public RectTransform? m_scrollTransRect;
    public Transform[] m_choiceItems = [];
    /// <summary>
    /// The reuse lists hold items that are not on show, inactive and parented to the window. Take
    /// removes an item before it is shown and CacheScrollItem adds it back, so an item on the
    /// stream is in none of them.
    /// </summary>
    public readonly List<GameObject> m_lisCahceSelfSay = [];
    public readonly List<GameObject> m_lisCahceOtherSay = [];
    public readonly List<GameObject> m_lisCahceNarrator = [];
    public readonly List<GameObject> m_lisCahceScene = [];
    public readonly List<GameObject> m_lisCahcePhone = [];
    public readonly List<Slider> mChoiceSliders = [];
    public readonly List<Text> mChoiceTimes = [];
    public BookScriptCmd_SwitchModule? m_choice;
    public float mTime = -1f;
    public string mDefaultOption = "";
    public float mCurTime;
    public bool mTimeBtnStart;
    /// <summary>
    /// The phone call or text exchange now open in the script, or NULL outside one.
    /// AddBookScriptCmd copies it onto each command.
    /// </summary>
    public ECmdType talkCmdType = ECmdType.NULL;
    public bool isTopAnim;
    public bool isShowTopGroup = true;
    public bool isClickedButton;
    public readonly List<BookScriptCmd_SelectBranchOption> cmdList = [];
    /// <summary>
    /// Step of the thinking dots: 0 before the first tick, then 1, 2, 3 and back to 1. All thoughts
    /// on show share it, so they move in step.
    /// </summary>
    public int thinkCount;
    public float thinkAnimTime;
    public readonly List<TalkThinkAnim> talkThinkList = [];

    public const float TopSceneY = -138f;
    public const float TopSceneViewportTop = -578f;
    public const float TopSlideSeconds = 0.3f;
    public const float DragShowsTop = 300f;
    public const float EndPanelBottom = 250f;

    /// <summary>Where the item templates live, by the word their names carry.</summary>
    public static readonly string[] ItemTemplates =
        ["Book/Items/item_self", "Book/Items/item_other", "Book/Items/item_narrator", "Book/Items/item_scene", "Book/Items/item_phone"];

    /// <summary>Opens the shop when there are too few diamonds or tickets; the lobby's shop window plugs in here.</summary>
    public static Action OpenShop
    {
        get => RunState.OpenShop;
        set => RunState.OpenShop = value;
    }

    /// <summary>Opens the settings window; the lobby's settings window plugs in here.</summary>
    public static Action OpenSettings
    {
        get => RunState.OpenSettings;
        set => RunState.OpenSettings = value;
    }

    private static EGameType GameType => BookGameWorld.s_GameType;

    /// <summary>
    /// A template already assigned is kept, and one that fails to load stays null and is passed
    /// over by Start. The numbers 0 to 4 are positions in ItemTemplates.
    /// </summary>
    protected internal override void Awake()
    {
        // The item templates sit under the window, inactive, until the start moves them into the reuse lists.
        m_cloneSelfSay ??= LoadItemTemplate(0);
        m_cloneOtherSay ??= LoadItemTemplate(1);
        m_cloneNarrator ??= LoadItemTemplate(2);
        m_cloneScene ??= LoadItemTemplate(3);
        m_clonePhone ??= LoadItemTemplate(4);
        BookGameLinks.View = this;
    }

    /// <summary>
    /// The order matters: the scroll callbacks and reuse lists must be ready, and InitStart must
    /// have cleared the old state, before BeginChapter brings in lines. IsReadingStarted is set
    /// last, when all of that is done.
    /// </summary>
    protected internal override void Start()
    {
        if (RectTransform is { } self)
        {
            self.AnchoredPosition = Vector2.Zero;
        }

        // The choice group is only ever shrunk: a rate of 0.8 scales it to 0.8 by 0.8, while a
        // rate of 1 or more leaves it alone.
        if (UIRoot.s_ScaleRate < 1f && m_groupChoice != null)
        {
            m_groupChoice.Transform.LocalScale = new Vector3(UIRoot.s_ScaleRate, UIRoot.s_ScaleRate, 1f);
        }

        if (m_scrollRect != null)
        {
            m_scrollRect.OnSetScrollItemDelegate = AddScrollItemUI;
            m_scrollRect.OnCacheScrollItemDelegate = CacheScrollItem;
            m_scrollRect.OnDragScrollDelegate = OnDragScroll;
        }

        CollectChoiceButtons();
        // Called by hand once, so the count is filled in before the first UpdateDiamond event.
        OnUpdateDiamond(null);
        // The templates themselves become the first reusable items, so the first item of each kind
        // needs no further load. For one that is missing, Take tries to load it again when it is
        // needed.
        foreach (var template in new[] { m_cloneSelfSay, m_cloneOtherSay, m_cloneNarrator, m_cloneScene, m_clonePhone })
        {
            if (template != null)
            {
                CacheScrollItem(template);
            }
        }

        SetOnClicked(m_scrollRect?.GameObject, OnPanelClick);
        SetOnClicked(m_panel, OnPanelClick);
        SetOnClicked(m_topClicked, OnTopPanelClick);
        SetOnClicked(m_btnClose, _ => OnCloseClicked());
        SetOnClicked(m_btnOption, _ => OnOptionClicked());
        SetOnClicked(m_btnDiamond, _ => OnDiamondClicked());
        SetOnClicked(m_btnEnd, _ => OnNextChaptetlicked());
        SetOnClicked(Transform.Find("BtnSkip")?.GameObject, _ => ToggleFastForward());
        RegisterEvent(EvtType.UpdateDiamond, OnUpdateDiamond);
        ReaderSettings.Changed += OnSettingsChanged;
        m_appliedTextSize = ReaderSettings.TextSize;

        // Hidden ahead of BeginChapter, which calls ShowScene only when the saved story data names
        // a scene.
        m_rectScene?.GameObject.SetActive(false);
        m_SceneMask?.SetActive(false);
        KeepTemplateLayout();
        ApplyLayout();
        InitStart();

        BeginChapter();
        AndroidBackListener.Get()?.AddBackListener(OnCloseClicked);
        IsReadingStarted = true;
    }

    /// <summary>The window's start has run: the chapter is on screen.</summary>
    public bool IsReadingStarted { get; private set; }

    /// <summary>Shows the saved background, starts the script (replaying up to the saved line) and lays out the stream.</summary>
    public void BeginChapter()
    {
        var reader = BookReaderMgr.Get();
        if (reader != null && !string.IsNullOrEmpty(reader.storyData.sceneName))
        {
            BookSceneMgr.Get()?.LoadBG(reader.storyData.sceneName);
            ShowScene();
        }

        reader?.StartScript();
        // Must follow StartScript, so the lines replayed from the save are already in the scroll's
        // data when it is laid out.
        m_scrollRect?.InitScroll();
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        // Leaving the book leaves its last line on the disk.
        Prefs.WaitForSaves();
        // The event is static and would otherwise hold on to the destroyed window and keep calling
        // it.
        ReaderSettings.Changed -= OnSettingsChanged;
        Speech?.Dispose();
        // Only its own registration is cleared: if another window's Awake has already taken over
        // as the view, that one stays.
        if (BookGameLinks.View == this)
        {
            BookGameLinks.View = null;
        }
    }

    /// <summary>
    /// Brings the window back to its state before the first line; used by Start and by
    /// ResetChapter. It neither starts the script nor touches talkCmdType, which ResetChapter
    /// clears itself.
    /// </summary>
    public void InitStart()
    {
        talkThinkList.Clear();
        isClickedButton = false;
        m_readMarks = null;
        // The next chapter numbers its lines from the start again, so a kept style would be given
        // to the wrong letter.
        m_letterStyles.Clear();
        m_lastLine = null;
        IsFastForwarding = false;
        m_btnEnd?.SetActive(false);
        m_groupChoice?.SetActive(false);
        SetViewportBottom(0f);
        var reader = BookReaderMgr.Get();
        if (m_textBook != null)
        {
            m_textBook.Content = reader?.bookConfig?.GlobalName ?? "";
        }

        if (m_textChapter != null)
        {
            // The stored index counts from zero, so 4 is shown as "Chapter 5"; with no book the
            // title reads "Chapter 1".
            var index = reader?.book?.m_iChapterIndex ?? 0;
            m_textChapter.Content = "Chapter " + (index + 1).ToString(System.Globalization.CultureInfo.InvariantCulture);
        }

        if (m_scrollRect?.Content is { } content)
        {
            // Runs backwards because CacheScrollItem moves or destroys each child, which takes it
            // out of the content; counting up would skip every second one.
            for (var i = content.ChildCount - 1; i >= 0; i--)
            {
                CacheScrollItem(content.GetChild(i).GameObject);
            }

            content.AnchoredPosition = Vector2.Zero;
        }
    }

    /// <summary>
    /// Empties the screen without starting anything; BeginChapter is a separate call. The phone
    /// state is dropped too, so a call left open in one chapter doesn't give the next one's bubbles
    /// the phone look.
    /// </summary>
    public void ResetChapter()
    {
        m_scrollRect?.Clear();
        if (m_ImgScene != null)
        {
            m_ImgScene.Sprite = null;
        }

        if (m_ImgSceneBg != null)
        {
            m_ImgSceneBg.Sprite = null;
        }

        InitStart();
        talkCmdType = ECmdType.NULL;
    }

    /// <summary>
    /// Phone state changes before the stamp, so a begin line already carries its own kind and an
    /// end line carries NULL: call begin, talk, call end are stamped PhoneCallBegin,
    /// PhoneCallBegin, NULL. With isUpdate false the line is added but the chapter record is not
    /// saved.
    /// </summary>
    public void AddBookScriptCmd(BookScriptCmd cmd, bool isUpdate)
    {
        var kind = cmd.GetCmdType();
        if (kind is ECmdType.PhoneCallBegin or ECmdType.PhoneTextBegin)
        {
            talkCmdType = kind;
        }
        else if (kind is ECmdType.PhoneCallEnd or ECmdType.PhoneTextEnd)
        {
            talkCmdType = ECmdType.NULL;
        }

        // Must come before AddData, because CreateTalkUI reads the stamp to choose bubble and
        // icon.
        cmd.talkCmdType = talkCmdType;
        // The line before is on the disk before this one shows; at reading pace its commit is long done.
        Prefs.WaitForSaves();
        m_scrollRect?.AddData(cmd, isUpdate);
        // The read mark and the chapter record of a line shown are saved together: one synced commit, made by the
        // store's writer while the reader goes on.
        using (Prefs.BackgroundBatch())
        {
            OnLineAdded(cmd, isUpdate);
            if (isUpdate)
            {
                BookGameRecord.SaveChapterRecord();
            }
        }
    }

    protected internal override void Update()
    {
        UpdateCountdown(Time.DeltaTime);
        UpdateThinking(Time.DeltaTime);
        ReadKeys();
        UpdateComforts(Time.DeltaTime);
    }

    /// <summary>
    /// Moves the dots one step each time more than half a second has built up. The timer goes back
    /// to zero rather than carrying the rest over, so a long frame of 2 seconds still makes one
    /// step. With no thought on show the timer stands still.
    /// </summary>
    private void UpdateThinking(float dt)
    {
        if (talkThinkList.Count == 0)
        {
            return;
        }

        thinkAnimTime += dt;
        if (thinkAnimTime <= 0.5f)
        {
            return;
        }

        thinkAnimTime = 0f;
        thinkCount = thinkCount >= 3 ? 1 : thinkCount + 1;
        foreach (var anim in talkThinkList)
        {
            anim.Update(thinkCount);
        }
    }

    /// <summary>
    /// One click can do two things: hide the top bar and move the script on. While the script is
    /// neither waiting nor finished, the click does nothing more than hide the bar.
    /// </summary>
    public void OnPanelClick(PointerEventData? _)
    {
        if (isShowTopGroup)
        {
            SetTopGroupUI(false);
        }

        var mgr = BookScriptCmdMgr.Get();
        if (mgr == null)
        {
            return;
        }

        if (mgr.IsWaiting())
        {
            // At a choice a click on the panel must not continue, or the script would run past it
            // without an option picked.
            if (!mgr.IsCurCmdSwitchModule())
            {
                mgr.Continue();
            }
        }
        else if (mgr.IsFinish())
        {
            BookGameWorld.Get()?.FinishChapter();
        }
    }

    public void OnTopPanelClick(PointerEventData? _) => SetTopGroupUI(true);

    public void OnDragScroll(float dragDis)
    {
        // The distance counts in either direction, and exactly 300 is not yet enough.
        if (MathF.Abs(dragDis) > DragShowsTop)
        {
            SetTopGroupUI(true);
        }
    }

    /// <summary>
    /// Start also registers this as the back listener, so the back key and the close button take
    /// the same way out; the listener is removed once the exit has been asked for.
    /// </summary>
    public void OnCloseClicked()
    {
        BookGameWorld.Get()?.ExitGame();
        AndroidBackListener.Get()?.RemoveBackListener();
    }

    public void OnOptionClicked() => OpenSettings();

    public void OnDiamondClicked() => OpenShop();

    public void OnUpdateDiamond(object? _)
    {
        if (m_textDiamond != null)
        {
            m_textDiamond.Content = UserDataManager.Instance.m_UserData.GetDiamond().ToString(System.Globalization.CultureInfo.InvariantCulture);
        }
    }

    /// <summary>
    /// Fits the end panel to whether another chapter follows: children 1 and 2 are shown only then,
    /// and child 3, the button, is 450 wide instead of 570. Child 0 is left as it is. The child
    /// counts are checked, so a panel with fewer children is still shown.
    /// </summary>
    public void ShowEnd()
    {
        if (m_btnEnd == null)
        {
            return;
        }

        m_btnEnd.SetActive(true);
        SetTopGroupUI(true);
        var more = !IsLastChapter();
        var t = m_btnEnd.Transform;
        for (var i = 1; i <= 2 && i < t.ChildCount; i++)
        {
            t.GetChild(i).GameObject.SetActive(more);
        }

        if (t.ChildCount > 3 && t.GetChild(3) is RectTransform button)
        {
            button.SizeDelta = new Vector2(more ? 450f : 570f, 100f);
        }

        // The viewport is shortened before scrolling, so that the end scrolled to is the one above
        // the panel.
        SetViewportBottom(EndPanelBottom);
        ScrollToEnd();
        if (FindDeep(t, "lab_title")?.GameObject.GetComponent<Text>() is { } title)
        {
            title.Content = more ? "Next Chapter" : "Finished";
        }
    }

    /// <summary>
    /// The flag lets only the first click through, so a double click can't start the next chapter
    /// twice. It is released when the shop opens, since the reader stays on this panel and may
    /// click again; otherwise InitStart clears it. The ticket is only checked here, not taken.
    /// </summary>
    public void OnNextChaptetlicked()
    {
        if (isClickedButton)
        {
            return;
        }

        isClickedButton = true;
        var world = BookGameWorld.Get();
        if (IsLastChapter())
        {
            world?.ExitGame();
        }
        else if (UserDataManager.Instance.m_UserData.GetTicket() >= 1)
        {
            world?.NextChapter();
        }
        else
        {
            OpenShop();
            isClickedButton = false;
        }
    }

    /// <summary>
    /// The index counts from zero: of 10 chapters, index 8 gives 9 &gt;= 10, not the last, and
    /// index 9 gives 10 &gt;= 10, the last. No book, or no chapter count, also counts as the last,
    /// so the end button then exits.
    /// </summary>
    private static bool IsLastChapter()
    {
        var book = BookGameWorld.m_book ?? BookReaderMgr.Get()?.book;
        var count = book?.m_ConfigBookData?.ChapterCount ?? 0;
        return book == null || book.m_iChapterIndex + 1 >= count;
    }

    /// <summary>
    /// A full scene is stretched over its whole parent: anchors at the corners and no extra size. A
    /// top scene is moved to its place, the stream's viewport starts below it, and its sibling
    /// index changes what it is drawn over. Other types keep the template's layout.
    /// </summary>
    private void ApplyLayout()
    {
        if (m_rectScene == null)
        {
            return;
        }

        switch (GameType)
        {
            case EGameType.FullScene:
                m_rectScene.AnchorMin = Vector2.Zero;
                m_rectScene.AnchorMax = Vector2.One;
                m_rectScene.AnchoredPosition = Vector2.Zero;
                m_rectScene.SizeDelta = Vector2.Zero;
                break;
            case EGameType.TopScene:
                m_rectScene.AnchoredPosition = new Vector2(0f, TopSceneY);
                SetViewportTop(TopSceneViewportTop);
                m_rectScene.SetSiblingIndex(2);
                break;
        }
    }

    /// <summary>
    /// Makes a new inactive item under the window; Take is what activates it. A missing template is
    /// logged and gives null, which the callers have to handle. The kind must be a valid index into
    /// ItemTemplates.
    /// </summary>
    private GameObject? LoadItemTemplate(int kind)
    {
        var template = TemplateLoader.Load(UIManager.PrefabRoot + ItemTemplates[kind]);
        if (template == null)
        {
            Log.Error("UIBookGameWindow: no item template " + ItemTemplates[kind]);
            return null;
        }

        var go = TemplateLoader.Instantiate(template, Transform);
        go.SetActive(false);
        return go;
    }

    /// <summary>
    /// Searches depth first: a child's whole subtree is looked through before its next sibling, and
    /// the first exact name wins. The starting transform itself is not tested.
    /// </summary>
    private static Transform? FindDeep(Transform t, string name)
    {
        for (var i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            if (child.GameObject.Name == name)
            {
                return child;
            }

            if (FindDeep(child, name) is { } found)
            {
                return found;
            }
        }

        return null;
    }

    /// <summary>
    /// Looked up on each use rather than stored, so after a change of run the window reads the new
    /// run's handlers.
    /// </summary>
    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        /// <summary>
        /// The defaults only write to the log, so a click on shop or settings works before either
        /// window is plugged in, and callers need no null check. The two events below start as null
        /// and do need one.
        /// </summary>
        public Action OpenShop = () => Log.Info("UIBookGameWindow: no shop window is available");
        public Action OpenSettings = () => Log.Info("UIBookGameWindow: no settings window is available");
        public Action<BookScriptCmd, GameObject>? ItemShown;
        public Action<BookScriptCmd_SelectBranchOption>? ChoicePicked;
    }
}
