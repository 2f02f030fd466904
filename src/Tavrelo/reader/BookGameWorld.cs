using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Resources;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;
using Tavrelo.State;
using Tavrelo.UI;

namespace Tavrelo.Reader;

/// <summary>
/// Moves the reader between the lobby and the reading scene and from chapter to chapter: tickets, chapter
/// states, the records carried from one chapter into the next, and the way back to the lobby.
/// </summary>
public sealed class BookGameWorld : SingletonObject<BookGameWorld>, IBookGameWorld
{
    public const string MenuScene = nameof(ESenceType.Menu);

    /// <summary>The book being read; set by the lobby's play call and by the chapter loading screen.</summary>
    public static BookData? m_book
    {
        get => RunState.m_book;
        set => RunState.m_book = value;
    }

    /// <summary>The reading window's stage layout.</summary>
    public static EGameType s_GameType
    {
        get => BookGameLinks.GameType;
        set => BookGameLinks.GameType = value;
    }

    private static UserData User => UserDataManager.Instance.m_UserData;

    private static BookDataManager? Books => Def.Get()?.m_BookDataManager;

    /// <summary>The lobby's play button: decides what entering costs and opens the chapter loading screen.</summary>
    public static void GotoGameWorld(BookData book)
    {
        m_book = book;
        var count = book.m_ConfigBookData?.ChapterCount ?? 0;
        switch (book.m_iChapterState)
        {
            case BookData.StateNotEntered:
                if (book.m_iChapterIndex > 0)
                {
                    if (User.GetTicket() <= 0)
                    {
                        UIBookGameWindow.OpenShop();
                        return;
                    }

                    User.AddMoney(MoneyType.Ticket, -1, true);
                }

                book.m_iChapterState = BookData.StateReading;
                SaveBooks();
                break;
            case BookData.StateFinished:
                if (book.m_iChapterIndex >= count - 1)
                {
                    return;
                }

                if (User.GetTicket() <= 0)
                {
                    UIBookGameWindow.OpenShop();
                    return;
                }

                BookGameRecord.CarryChapterIntoBook(book.GetId());
                book.m_iChapterIndex++;
                book.m_iChapterState = BookData.StateReading;
                User.AddMoney(MoneyType.Ticket, -1, true);
                SaveBooks();
                break;
            case BookData.StateReset:
                book.m_iChapterState = BookData.StateReading;
                SaveBooks();
                break;
        }

        UIManager.CloseUIs();
        UIManager.OpenUI<UIBookLoadingWindow>();
    }

    protected internal override void Awake()
    {
        base.Awake();
        BookGameLinks.World = this;
        GC.Collect();
    }

    protected internal override void Start() => Time.TimeScale = 1f;

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (BookGameLinks.World == this)
        {
            BookGameLinks.World = null;
        }
    }

    /// <summary>The reading scene is ready and the chapter's files are on the device: open the book and read.</summary>
    public void OnLevelBookReaderInit()
    {
        var existing = UIManager.GetWindow<UIBookGameWindow>();
        var window = UIManager.OpenUI<UIBookGameWindow>();
        var reader = BookReaderMgr.Get();
        if (reader != null && m_book != null)
        {
            reader.OpenBook(m_book);
            reader.StartReading();
        }

        // A window that already started (the next chapter in the same scene) begins the new chapter itself.
        if (existing != null && window != null)
        {
            window.BeginChapter();
        }
    }

    public void FinishChapter()
    {
        var book = m_book ?? BookReaderMgr.Get()?.book;
        if (book == null)
        {
            return;
        }

        book.m_iChapterState = BookData.StateFinished;
        SaveBooks();
        BookGameRecord.SaveChapterRecord();
        UIManager.GetWindow<UIBookGameWindow>()?.ShowEnd();
        Log.Info(string.Format(null, "chapter finished: {0} {1}", book.m_ConfigBookData?.GlobalName, book.m_iChapterIndex + 1));
    }

    /// <summary>The next-chapter button: one ticket, the finished chapter's state carried over, the next chapter loaded.</summary>
    public void NextChapter()
    {
        var book = m_book;
        if (book == null)
        {
            return;
        }

        BookGameRecord.CarryChapterIntoBook(book.GetId());
        book.m_iChapterIndex++;
        book.m_iChapterState = BookData.StateReading;
        User.AddMoney(MoneyType.Ticket, -1, true);
        SaveBooks();
        UIManager.GetWindow<UIBookGameWindow>()?.ResetChapter();
        StopSound();
        UIManager.OpenUI<UIBookLoadingWindow>();
    }

    public void ExitGame()
    {
        BookGameRecord.SaveChapterRecord();
        StopSound();
        UIManager.CloseUIs();
        ResLoader.LoadScene(MenuScene);
    }

    private static void StopSound()
    {
        BookSoundMgr.Get()?.StopAudio(true);
        BookSoundMgr.Get()?.StopAudio(false);
    }

    private static void SaveBooks() => Books?.SaveReadBooks();

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public BookData? m_book;
    }
}

/// <summary>The reading scene: the book reader, the interpreter, the stage and sound managers and the game world.</summary>
public static class BookReaderScene
{
    public const string SceneName = nameof(ESenceType.BookReader);

    /// <summary>
    /// Registers the reading scene and connects the lobby and the reading window to each other: the lobby
    /// enters books through the game world, the reader's buttons open the lobby's shop, settings and feedback.
    /// </summary>
    public static void Register(Engine engine)
    {
        engine.RegisterScene(SceneName, Build);
        GameWorldLink.GotoGameWorld = bookId =>
        {
            if (Def.Get()?.m_BookDataManager is { } books)
            {
                BookGameWorld.GotoGameWorld(books.GetBook(bookId));
            }
        };
        GameWorldLink.CurrentBookId = () => BookGameWorld.m_book?.GetId() ?? 0;
        UIBookGameWindow.OpenShop = () => UIManager.OpenUI<UIShopWindow>();
        UIBookGameWindow.OpenSettings = () => UIManager.OpenUI<UISettingWindow>();
        UIBookLoadingWindow.OpenFeedback = () => UIManager.OpenUI<UIFeedbackWindow>();
    }

    private static void Build(Scene scene)
    {
        var go = new GameObject("BookReader");
        go.AddComponent<BookScriptCmdMgr>();
        go.AddComponent<BookSceneMgr>();
        go.AddComponent<BookRoleMgr>();
        go.AddComponent<BookSoundMgr>();
        go.AddComponent<BookReaderMgr>();
        go.AddComponent<BookGameWorld>();
    }
}
