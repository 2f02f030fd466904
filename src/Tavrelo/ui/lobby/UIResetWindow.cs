using System.Globalization;
using Tavrelo.App;
using Tavrelo.Config;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.UI;

/// <summary>Resets the current chapter (a ticket after the first chapter) or the whole book.</summary>
public sealed class UIResetWindow : UIPopupWindow
{
    public const string ResetBookContent = " Restart this book and play again from the beginning.\n All of your purchases will be saved.";
    public const string NotEnoughTickets = "Not enough tickets！";

    public GameObject? btnChapter;
    public GameObject? btnBook;
    public Text? texReset;
    public GameObject? ticketFrame;
    public GameObject? btnClose;
    public int m_BookId;
    public Action? m_action;

    public static UIResetWindow? Open(int bookId, Action? onClosed)
    {
        var window = UIManager.OpenUI<UIResetWindow>();
        if (window != null)
        {
            window.m_BookId = bookId;
            window.m_action = onClosed;
        }

        return window;
    }

    protected internal override void Awake()
    {
        base.Awake();
        btnChapter = this.Child("BtnChapter");
        btnBook = this.Child("BtnBook");
        texReset = this.Part<Text>("BtnChapter/TexReset");
        ticketFrame = this.Child("BtnChapter/TicketFrame");
        btnClose = this.Child("BtnClose");
        SetOnClicked(btnChapter, _ => OnClickChapter());
        SetOnClicked(btnBook, _ => OnClickBook());
        SetOnClicked(btnClose, _ => Close());
    }

    protected internal override void Start()
    {
        base.Start();
        var book = Books()?.GetBook(m_BookId);
        if (book == null)
        {
            return;
        }

        UIParts.SetText(texReset, string.Format(CultureInfo.InvariantCulture, "Reset chapter {0}", book.m_iChapterIndex + 1));
        var entered = book.m_iChapterState is BookData.StateReading or BookData.StateFinished;
        btnChapter?.SetActive(entered);
        ticketFrame?.SetActive(entered && book.m_iChapterIndex != 0);
    }

    public void OnClickBook()
    {
        var books = Books();
        if (books == null)
        {
            return;
        }

        var bookId = m_BookId;
        var action = m_action;
        if (books.GetBook(bookId).m_iChapterIndex != 0)
        {
            UIConfirm2Window.Open(ResetBookContent, () =>
            {
                books.ResetBook(bookId);
                action?.Invoke();
            }, "Reset", "RESETART");
        }
        else
        {
            books.ResetBook(bookId);
        }

        Analytics.Report("reset_book", ("book", bookId));
        Close();
    }

    public void OnClickChapter()
    {
        var books = Books();
        if (books == null)
        {
            return;
        }

        var book = books.GetBook(m_BookId);
        var entered = book.m_iChapterState is BookData.StateReading or BookData.StateFinished;
        if (book.m_iChapterIndex != 0 && entered && UserDataManager.Instance.m_UserData.GetTicket() <= 0)
        {
            UIConfirmPopupWindow.Open(NotEnoughTickets, "", () => UIManager.OpenUI<UIShopWindow>());
            CloseUI();
            return;
        }

        books.ResetChapter(m_BookId);
        Analytics.Report("reset_chapter", ("book", m_BookId), ("chapter", book.m_iChapterIndex + 1));
        Close();
    }

    public void Close()
    {
        var action = m_action;
        CloseUI();
        action?.Invoke();
    }

    private static BookDataManager? Books() => Def.Get()?.m_BookDataManager;
}
