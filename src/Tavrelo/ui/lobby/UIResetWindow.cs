/*
 * Restarts a book's current chapter or the whole book, and tells the opener through m_action. Open
 * sets the book and the callback after the window has been created, so Awake only records the
 * template's layout and wires the buttons, while Start reads the book and fits the rows. The click
 * handlers look the book up again at the tap instead of relying on what Start showed. Close runs
 * the callback; CloseUI alone does not.
 */
using System.Globalization;
using System.Numerics;
using Tavrelo.Core;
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

    private RectTransform? m_panel;
    private RectTransform? m_title;
    /// <summary>
    /// The template's own size and positions, taken once in Awake. FitRows computes from these and
    /// not from current values, so calling it again does not shift the panel further.
    /// </summary>
    private Vector2 m_panelSize;
    private float m_titleY;
    private float m_closeY;
    private float m_bookY;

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
        m_panel = this.Child("Panel")?.RectTransform;
        m_title = this.Child("TexTitle")?.RectTransform;
        m_panelSize = m_panel?.SizeDelta ?? Vector2.Zero;
        m_titleY = m_title?.AnchoredPosition.Y ?? 0f;
        m_closeY = btnClose?.RectTransform?.AnchoredPosition.Y ?? 0f;
        m_bookY = btnBook?.RectTransform?.AnchoredPosition.Y ?? 0f;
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
        // The ticket shows only past the first chapter, whose index is 0; OnClickChapter goes by
        // the same condition.
        ticketFrame?.SetActive(entered && book.m_iChapterIndex != 0);
        FitRows(entered);
    }

    // Without the chapter row the panel closes up around the book row instead of keeping an empty gap.
    private void FitRows(bool chapterShown)
    {
        if (m_panel == null || btnChapter?.RectTransform is not { } chapter || btnBook?.RectTransform is not { } book)
        {
            return;
        }

        // The distance between the two rows, or 0 to keep the template's layout. With the chapter
        // row at 40 and the book row at -80 it is 120: the panel becomes 120 shorter, the title
        // and close button go down 60 and the book row goes up 60.
        var gap = chapterShown ? 0f : chapter.AnchoredPosition.Y - m_bookY;
        m_panel.SizeDelta = m_panelSize with { Y = m_panelSize.Y - gap };
        SetY(m_title, m_titleY - gap / 2f);
        SetY(btnClose?.RectTransform, m_closeY - gap / 2f);
        SetY(book, m_bookY + gap / 2f);
    }

    private static void SetY(RectTransform? rect, float y)
    {
        if (rect != null)
        {
            rect.AnchoredPosition = rect.AnchoredPosition with { Y = y };
        }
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
        // In the first chapter the book is reset at once; later on, the reset waits for the
        // confirmation, which can be answered after this window has closed and so works on the
        // local copies.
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
        // This runs the callback too, without waiting for the confirmation, which runs it again
        // after its reset; the callback therefore has to allow two calls.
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
            // Not Close, because nothing was reset and the callback has nothing to show.
            CloseUI();
            return;
        }

        books.ResetChapter(m_BookId);
        Analytics.Report("reset_chapter", ("book", m_BookId), ("chapter", book.m_iChapterIndex + 1));
        Close();
    }

    public void Close()
    {
        // Run only after closing, so the callback can redraw or open other windows once this one
        // is done.
        var action = m_action;
        CloseUI();
        action?.Invoke();
    }

    private static BookDataManager? Books() => Def.Get()?.m_BookDataManager;
}
