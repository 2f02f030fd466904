using System.Numerics;
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.UI;

/// <summary>The scrolling list of books, one entry each, in the books record's order.</summary>
public sealed class UILobbyTodayWindow : UIWindow
{
    public const string ExitContent = "Do you really want to exit Tavrelo?";

    /// <summary>What quitting does; the host replaces it with closing its window.</summary>
    public static Action Quit
    {
        get => RunState.Quit;
        set => RunState.Quit = value;
    }

    public Transform? m_Content;
    public GameObject? m_UILobbyRecommend;
    private Action? m_backAction;

    protected internal override void Awake()
    {
        m_Content = Transform.Find("Scroll View/Viewport/Content");
        m_UILobbyRecommend = this.Child("UILobbyRecommend");
        m_UILobbyRecommend?.SetActive(false);
    }

    protected internal override void Start()
    {
        if (m_Content == null || m_UILobbyRecommend == null)
        {
            Log.Error("UILobbyTodayWindow: the template lacks its list parts");
            return;
        }

        // The window's own "UILobbyRecommend" child is the entry's stand-in; entries are built from its template.
        foreach (var book in BookLogic.Instance.Gets())
        {
            if (book.m_ConfigBookData == null || UIManager.CreateUIControl<UILobbyRecommend>(m_Content) is not { } recommend)
            {
                continue;
            }

            recommend.m_BookId = book.m_ConfigBookData.id;
            recommend.GameObject.SetActive(true);
        }

        var current = GameWorldLink.CurrentBookId();
        if (current != 0)
        {
            LatterFocus(current);
        }

        m_backAction = () => UIConfirm2Window.Open(ExitContent, () => Quit(), "Confirm", "Cancel");
        AndroidBackListener.Get()?.AddBackListener(m_backAction);
    }

    /// <summary>Scrolls so that the book's entry is at the top of the list.</summary>
    public void LatterFocus(int bookId)
    {
        var books = Def.Get()?.ConfigBookData.values;
        var index = books?.FindIndex(b => b.id == bookId) ?? -1;
        if (index < 0 || m_Content is not RectTransform content || m_UILobbyRecommend?.RectTransform is not { } entry)
        {
            return;
        }

        content.AnchoredPosition = new Vector2(content.AnchoredPosition.X, entry.SizeDelta.Y * index);
    }

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        if (m_backAction != null)
        {
            AndroidBackListener.Get()?.RemoveBackListener(m_backAction);
        }
    }

    private static OfRun RunState => RunContext.Current.Part<OfRun>();

    // What this keeps for one run; a new run starts from these values.
    private sealed class OfRun
    {
        public Action Quit = () => Log.Info("Quit requested");
    }
}
