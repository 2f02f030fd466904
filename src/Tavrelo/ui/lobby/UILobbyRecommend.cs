/*
 * Shows one book as a list entry, filled by Refresh from the record that m_BookId selects; the id
 * has to be set after creation and before Start, which makes the first call. Refresh also attaches
 * the tap handlers, and it is the callback given to the reset window, so the entry redraws after a
 * reset. The synopsis is either cut by Shorten or shown in full, as m_fold says, and OnClickFold
 * switches between the two.
 */
using System.Globalization;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.UI;

/// <summary>One book of the lobby list: cover, title, chapter reached, synopsis, play and reset.</summary>
public sealed class UILobbyRecommend : Component
{
    public const float SynopsisWidth = 1500f;
    public const string Ellipsis = "..";

    public RawImage? m_RawSpineBg;
    public Text? m_TexName;
    public GameObject? m_MaskBottom;
    public Text? m_TexChapterid;
    public Text? m_TexSynopsis;
    public GameObject? m_BtnFold;
    public Button? m_BtnPlay;
    public Text? m_TextPlay;
    public GameObject? ticketFrame;
    public GameObject? m_BtnReset;
    public int m_BookId;
    public bool m_fold = true;

    protected internal override void Awake()
    {
        m_RawSpineBg = this.Part<RawImage>("RawSpineBg");
        m_TexName = this.Part<Text>("TexName");
        m_MaskBottom = this.Child("MaskBottom");
        m_TexChapterid = this.Part<Text>("InfoFrame/TexChapterid");
        m_TexSynopsis = this.Part<Text>("InfoFrame/TexSynopsis");
        m_BtnFold = this.Child("InfoFrame/TexSynopsis/BtnFold");
        m_BtnPlay = this.Part<Button>("BtnPlay");
        m_TextPlay = this.Part<Text>("ConfirmFrame/TextPlay");
        ticketFrame = this.Child("ConfirmFrame/TicketFrame");
        m_BtnReset = this.Child("BtnReset");
    }

    protected internal override void Start() => Refresh();

    /// <summary>
    /// Can run again and again: each tap handler replaces the one before it. Without a book or its
    /// config the entry is left as it is.
    /// </summary>
    public void Refresh()
    {
        var book = Def()?.GetBook(m_BookId);
        var config = book?.m_ConfigBookData;
        if (book == null || config == null)
        {
            return;
        }

        if (m_RawSpineBg != null)
        {
            m_RawSpineBg.Texture = TemplateLoader.Assets.Texture("Books/" + config.ResourceName + "/cover/cover_" + config.ResourceName);
        }

        UIParts.SetText(m_TexName, config.GlobalName ?? "");
        UIParts.SetText(m_TexChapterid, string.Format(CultureInfo.InvariantCulture, "Chapter {0} of {1}", book.m_iChapterIndex + 1, config.ChapterCount));
        UIParts.SetText(m_TexSynopsis, Shorten(m_TexSynopsis, config.Summary ?? ""));

        // The index counts from 0, so the last of 12 chapters is 11; that chapter's state must be
        // finished too.
        var finished = book.m_iChapterIndex + 1 == config.ChapterCount && book.m_iChapterState == BookData.StateFinished;
        UIParts.SetText(m_TextPlay, finished ? "Finished" : book.m_iChapterState == BookData.StateReading ? "Resume" : "Play");
        ticketFrame?.SetActive(!finished && BookLogic.Instance.NeedTicket(m_BookId));
        m_BtnPlay?.Interactable = !finished;

        var bookId = m_BookId;
        UIWindow.SetOnClicked(m_BtnPlay?.GameObject, _ =>
        {
            // The tap comes from a touch component and not from the Button's own click event, so
            // the disabled state has to be checked here.
            if (m_BtnPlay is { Interactable: true })
            {
                GameWorldLink.GotoGameWorld(bookId);
            }
        });
        UIWindow.SetOnClicked(m_BtnReset, _ => UIResetWindow.Open(bookId, Refresh));
        UIWindow.SetOnClicked(m_BtnFold, _ => OnClickFold());
        // The short text was set above, so an open entry is folded to match: the call flips m_fold
        // back to true and turns the arrow and mask with it.
        if (!m_fold)
        {
            OnClickFold();
        }
    }

    public void OnClickFold()
    {
        var summary = Def()?.GetBook(m_BookId).m_ConfigBookData?.Summary ?? "";
        m_fold = !m_fold;
        if (m_BtnFold is { Transform.ChildCount: > 0 } fold)
        {
            fold.Transform.GetChild(0).LocalRotation = m_fold ? 0f : 180f;
        }

        m_MaskBottom?.SetActive(!m_fold);
        UIParts.SetText(m_TexSynopsis, m_fold ? Shorten(m_TexSynopsis, summary) : summary);
    }

    /// <summary>The longest start of <paramref name="summary"/> that, with "..", renders within the synopsis width.</summary>
    public static string Shorten(Text? measure, string summary)
    {
        if (measure == null || Width(measure, summary) <= SynopsisWidth)
        {
            return summary;
        }

        // Binary search for the longest start that fits: low fits or is 0, and lengths above high
        // are ruled out. Rounding mid up lets the loop end: with low 3 and high 4, rounding down
        // would try 3 forever.
        int low = 0, high = summary.Length;
        while (low < high)
        {
            var mid = (low + high + 1) / 2;
            if (Width(measure, summary[..mid] + Ellipsis) <= SynopsisWidth)
            {
                low = mid;
            }
            else
            {
                high = mid - 1;
            }
        }

        return summary[..low] + Ellipsis;
    }

    /// <summary>
    /// Measures by putting the content into the label itself, so its own font settings apply, and
    /// then restores the old text.
    /// </summary>
    private static float Width(Text measure, string content)
    {
        var saved = measure.Content;
        measure.Content = content;
        var width = measure.PreferredWidth;
        measure.Content = saved;
        return width;
    }

    private static BookDataManager? Def() => State.Def.Get()?.m_BookDataManager;
}
