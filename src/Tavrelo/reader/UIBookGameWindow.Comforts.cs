using System.Globalization;
using System.Text.RegularExpressions;
using Tavrelo.Platform;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;
using Tavrelo.State;
using Tavrelo.UI;

namespace Tavrelo.Reader;

/// <summary>
/// The reader's comforts: auto-advance, fast-forward through lines read before, read-aloud, the text size
/// and the keys that drive them (Space pauses auto-advance, F fast-forwards, R reads aloud).
/// </summary>
public sealed partial class UIBookGameWindow
{
    /// <summary>Said once a run when read-aloud is on and no synthesizer is found.</summary>
    public const string NoSynthesizerText = "Read-aloud is silent: no speech synthesizer (spd-say or espeak-ng) was found.";

    private ChapterReadMarks? m_readMarks;
    private BookScriptCmd? m_lastLine;
    private bool m_lastLineReadBefore;
    private string m_lastLineText = "";
    private float m_autoWaited;
    private bool m_noSynthesizerSaid;

    /// <summary>Auto-advance is held by Space until Space again.</summary>
    public bool IsAutoPaused { get; private set; }

    /// <summary>Lines read before are passed until the first unread line or a choice.</summary>
    public bool IsFastForwarding { get; private set; }

    /// <summary>The synthesizer lines are spoken through; looked up on the search path when first needed.</summary>
    public SpeechSynthesizer? Speech { get; set; }

    /// <summary>Where the synthesizer is looked for; the process's PATH unless a caller sets another.</summary>
    public string? SpeechSearchPath { get; set; } = Environment.GetEnvironmentVariable("PATH");

    /// <summary>What the last line said, as spoken: the speaker's name first.</summary>
    public string LastLineText => m_lastLineText;

    private bool m_speechLookedUp;

    // A line shown: it counts as read from now on, and is spoken and timed for auto-advance.
    private void OnLineAdded(BookScriptCmd cmd, bool isUpdate)
    {
        m_readMarks ??= OpenReadMarks();
        var readBefore = m_readMarks?.Contains(cmd.index) ?? false;
        m_readMarks?.Mark(cmd.index);
        if (!isUpdate)
        {
            return;
        }

        m_lastLine = cmd;
        m_lastLineReadBefore = readBefore;
        m_autoWaited = 0f;
        m_lastLineText = m_scrollRect?.Items is { Count: > 0 } items ? SpokenText(items[^1].GameObject) : "";
        if (ReaderSettings.ReadAloud && !IsFastForwarding)
        {
            Say(m_lastLineText);
        }
    }

    private static ChapterReadMarks? OpenReadMarks()
    {
        var book = BookReaderMgr.Get()?.book;
        return book == null ? null : new ChapterReadMarks(book.GetId(), book.m_iChapterIndex);
    }

    private void OnChoiceShown()
    {
        IsFastForwarding = false;
        if (!ReaderSettings.ReadAloud)
        {
            return;
        }

        var parts = cmdList.Select((o, i) => (i + 1).ToString(CultureInfo.InvariantCulture) + ". " + StripMarkup(o.headMsg));
        var price = cmdList.FirstOrDefault(o => o.GetCost() > 0 && !o.IsHasBuyOption()) is { } priced
            ? " Option " + (cmdList.IndexOf(priced) + 1).ToString(CultureInfo.InvariantCulture) + " costs " + priced.GetCost().ToString(CultureInfo.InvariantCulture) + " diamonds."
            : "";
        Say("Choose. " + string.Join(" ", parts.Select(p => p.TrimEnd('.') + ".")) + price);
    }

    /// <summary>Speaks a text when read-aloud is on; with no synthesizer, says so once instead.</summary>
    private void Say(string text)
    {
        if (!m_speechLookedUp)
        {
            m_speechLookedUp = true;
            Speech ??= SpeechSynthesizer.Find(SpeechSearchPath);
        }

        if (Speech == null)
        {
            if (!m_noSynthesizerSaid)
            {
                m_noSynthesizerSaid = true;
                Log.Warning(NoSynthesizerText);
                UITipsPopupWindow.Show(NoSynthesizerText);
            }

            return;
        }

        Speech.Say(text);
    }

    /// <summary>Turns read-aloud on or off (the R key and the settings row).</summary>
    public void ToggleReadAloud()
    {
        ReaderSettings.ReadAloud = !ReaderSettings.ReadAloud;
        if (ReaderSettings.ReadAloud)
        {
            Say(m_lastLineText);
        }
    }

    /// <summary>Starts or stops passing the lines read before (the F key and the button).</summary>
    public void ToggleFastForward()
    {
        IsFastForwarding = !IsFastForwarding;
        if (IsFastForwarding)
        {
            IsAutoPaused = false;
        }
    }

    // The line on screen waits for a tap (not a choice, not a staging wait of its own).
    private bool IsLineWaiting(out BookScriptCmd_SwitchModule? choice)
    {
        choice = null;
        var mgr = BookScriptCmdMgr.Get();
        if (mgr == null || !mgr.IsWaiting())
        {
            return false;
        }

        if (mgr.IsCurCmdSwitchModule())
        {
            choice = mgr.GetCurCmd() as BookScriptCmd_SwitchModule;
            return false;
        }

        return mgr.GetCurCmd() == m_lastLine && m_lastLine != null;
    }

    private void UpdateComforts(float dt)
    {
        if (KeyboardFocus.FrontWindows() is { Count: > 0 } front && front[^1] != this)
        {
            // A popup over the chapter (settings, a question, the shop) holds the reading.
            return;
        }

        var waiting = IsLineWaiting(out var choice);
        if (choice != null || m_btnEnd is { ActiveSelf: true })
        {
            IsFastForwarding = false;
            return;
        }

        if (!waiting)
        {
            return;
        }

        if (IsFastForwarding)
        {
            if (m_lastLineReadBefore)
            {
                ReadOn();
            }
            else
            {
                IsFastForwarding = false;
            }

            return;
        }

        if (!ReaderSettings.AutoAdvance || IsAutoPaused)
        {
            return;
        }

        m_autoWaited += dt;
        if (m_autoWaited >= ReaderSettings.AutoPauseSeconds(m_lastLineText.Length, ReaderSettings.AutoSpeed))
        {
            ReadOn();
        }
    }

    // The same tests as UpdateComforts, for how long it has nothing to do.
    private double ComfortsIdleSeconds(Engine engine)
    {
        if (KeyboardFocus.FrontWindows() is { Count: > 0 } front && front[^1] != this)
        {
            return double.PositiveInfinity;
        }

        var waiting = IsLineWaiting(out var choice);
        if (choice != null || m_btnEnd is { ActiveSelf: true })
        {
            return IsFastForwarding ? 0 : double.PositiveInfinity;
        }

        if (!waiting)
        {
            return double.PositiveInfinity;
        }

        if (IsFastForwarding)
        {
            return 0;
        }

        if (!ReaderSettings.AutoAdvance || IsAutoPaused)
        {
            return double.PositiveInfinity;
        }

        return engine.RealSecondsFor(ReaderSettings.AutoPauseSeconds(m_lastLineText.Length, ReaderSettings.AutoSpeed) - m_autoWaited);
    }

    private void ReadOn()
    {
        m_autoWaited = 0f;
        m_lastLine = null;
        BookScriptCmdMgr.Get()?.Continue();
    }

    private int m_appliedTextSize;
    private Core.EGameType m_appliedLayout;
    private (System.Numerics.Vector2 Min, System.Numerics.Vector2 Max, System.Numerics.Vector2 Position, System.Numerics.Vector2 Size, int Sibling) m_templateScene;

    private void KeepTemplateLayout()
    {
        m_appliedLayout = GameType;
        if (m_rectScene is { } r)
        {
            m_templateScene = (r.AnchorMin, r.AnchorMax, r.AnchoredPosition, r.SizeDelta, r.GetSiblingIndex());
        }
    }

    // Another layout chosen while reading: the picture area goes back to the template's and takes the new
    // layout, the picture is fitted again and the items are drawn again in the layout's colours.
    private void ChangeLayout()
    {
        m_appliedLayout = GameType;
        if (m_rectScene is { } r)
        {
            (r.AnchorMin, r.AnchorMax, r.AnchoredPosition, r.SizeDelta) = (m_templateScene.Min, m_templateScene.Max, m_templateScene.Position, m_templateScene.Size);
            r.SetSiblingIndex(m_templateScene.Sibling);
            r.GameObject.SetActive(false);
        }

        m_SceneMask?.SetActive(false);
        SetViewportTop(0f);
        ApplyLayout();
        if (!isShowTopGroup)
        {
            // The top bar is away: the picture band and the stream sit as its slide left them.
            var top = -40f;
            if (GameType == Core.EGameType.TopScene && m_rectScene != null)
            {
                m_rectScene.AnchoredPosition = new System.Numerics.Vector2(0f, 0f);
                top -= 400f;
            }

            SetViewportTop(top);
        }

        if (m_ImgScene != null && m_ImgScene.Sprite != null)
        {
            ShowScene();
        }

        ApplyTextSize();
    }

    // A size or layout chosen in the settings shows at once: the stream is laid out again from its entries.
    private void OnSettingsChanged()
    {
        // A window of an engine that ended without destroying it may still be listening: it lets go here.
        if (GameObject.IsDestroyed || GameObject.Engine != Engine.Current || UIManager.GetWindow<UIBookGameWindow>() != this)
        {
            ReaderSettings.Changed -= OnSettingsChanged;
            return;
        }

        if (GameType != m_appliedLayout)
        {
            ChangeLayout();
        }

        if (ReaderSettings.TextSize != m_appliedTextSize)
        {
            m_appliedTextSize = ReaderSettings.TextSize;
            ApplyTextSize();
        }
    }

    /// <summary>The items' texts at the chosen size; bubbles and the stream are laid out again to fit.</summary>
    public void ApplyTextSize()
    {
        if (m_scrollRect is { isInit: true } scroll)
        {
            scroll.InitScroll();
        }
    }

    private static void ScaleFont(Text text)
    {
        var baseSize = text.GameObject.GetComponent<BaseFontSize>() ?? text.GameObject.AddComponent<BaseFontSize>();
        if (baseSize.size <= 0)
        {
            baseSize.size = text.FontSize;
        }

        text.FontSize = (int)MathF.Round(baseSize.size * ReaderSettings.TextScale);
    }

    /// <summary>An item's words as a reader would say them: the speaker's name first, then the text.</summary>
    public static string SpokenText(GameObject item)
    {
        var t = item.Transform;
        string Txt(int i) => i < t.ChildCount ? StripMarkup(t.GetChild(i).GameObject.GetComponent<Text>()?.Content ?? "") : "";
        if (item.Name.Contains("self", StringComparison.Ordinal) || item.Name.Contains("other", StringComparison.Ordinal))
        {
            var name = Txt(5);
            return string.IsNullOrEmpty(name) ? Txt(4) : name + ": " + Txt(4);
        }

        if (item.Name.Contains("narrator", StringComparison.Ordinal))
        {
            return Txt(1);
        }

        return item.Name.Contains("phone", StringComparison.Ordinal) ? Txt(3) : "";
    }

    private static string StripMarkup(string text) => MarkupTag().Replace(text, "").Trim();

    [GeneratedRegex("<[^<>]*>")]
    private static partial Regex MarkupTag();

    // Keys of the chapter. Space, Enter and the right arrow read on like a tap (Space holds auto-advance
    // instead while it is on); at a choice the arrows move between the options and Enter or a digit picks.
    private void ReadKeys()
    {
        if (KeyboardFocus.FrontWindows() is { Count: > 0 } front && front[^1] != this)
        {
            return;
        }

        var input = GameObject.Engine.Input;
        if (input.PointerDownThisFrame)
        {
            // The mouse took over: the ring goes until the next Tab.
            ClearButtonFocus();
        }

        var choosing = m_groupChoice is { ActiveSelf: true } && cmdList.Count > 0;
        if (input.GetKeyDown(Key.F))
        {
            ToggleFastForward();
        }

        if (input.GetKeyDown(Key.R))
        {
            ToggleReadAloud();
        }

        if (choosing)
        {
            m_focusedButton = null;
            ReadChoiceKeys(input);
            return;
        }

        if (input.GetKeyDown(Key.Tab))
        {
            FocusButton(input.GetKey(Key.Shift) ? -1 : 1);
            return;
        }

        if (input.GetKeyDown(Key.Enter) && m_focusedButton is { ActiveInHierarchy: true } button)
        {
            KeyboardFocus.Press(button);
            return;
        }

        if (input.GetKeyDown(Key.Space) && ReaderSettings.AutoAdvance)
        {
            IsAutoPaused = !IsAutoPaused;
            m_autoWaited = 0f;
        }
        else if (input.GetKeyDown(Key.Space) || input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Right))
        {
            ClearButtonFocus();
            OnPanelClick(null);
        }
    }

    private GameObject? m_focusedButton;

    // Tab walks the reader's buttons: close, settings, diamonds, fast-forward and, at the end, the end panel's.
    private void FocusButton(int by)
    {
        var buttons = new[] { m_btnClose, m_btnOption, m_btnDiamond, Transform.Find("BtnSkip")?.GameObject, m_btnEnd }
            .Where(b => b != null && (b == m_btnEnd ? b.ActiveSelf : b.ActiveInHierarchy)).Select(b => b!).ToList();
        if (buttons.Count == 0)
        {
            return;
        }

        var i = m_focusedButton == null ? -1 : buttons.IndexOf(m_focusedButton);
        var next = i < 0 ? (by > 0 ? 0 : buttons.Count - 1) : ((i + by) % buttons.Count + buttons.Count) % buttons.Count;
        m_focusedButton = buttons[next];
        if (m_focusedButton.Transform.IsChildOf(m_groupTop?.Transform ?? Transform) && m_groupTop != null)
        {
            // The top bar slides back in, so the button in focus can be seen.
            SetTopGroupUI(true);
        }

        KeyboardFocus.Get()?.SetFocus(m_focusedButton);
    }

    private void ClearButtonFocus()
    {
        if (m_focusedButton != null)
        {
            m_focusedButton = null;
            KeyboardFocus.Get()?.SetFocus(null);
        }
    }

    /// <summary>The option the keyboard's ring is on, or -1.</summary>
    public int FocusedOption { get; private set; } = -1;

    private void ReadChoiceKeys(InputState input)
    {
        for (var digit = 1; digit <= 9; digit++)
        {
            if (input.GetKeyDown(Key.Digit0 + digit) && digit <= cmdList.Count)
            {
                RequestChoice(digit - 1, byKey: true);
                return;
            }
        }

        if (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Tab) && !input.GetKey(Key.Shift))
        {
            FocusOption(FocusedOption < 0 ? 0 : (FocusedOption + 1) % cmdList.Count);
        }
        else if (input.GetKeyDown(Key.Up) || input.GetKeyDown(Key.Tab))
        {
            FocusOption(FocusedOption <= 0 ? cmdList.Count - 1 : FocusedOption - 1);
        }
        else if ((input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space)) && FocusedOption >= 0)
        {
            RequestChoice(FocusedOption, byKey: true);
        }
    }

    private void FocusOption(int i)
    {
        FocusedOption = i;
        if (i >= 0 && i < m_choiceItems.Length)
        {
            KeyboardFocus.Get()?.SetFocus(m_choiceItems[i].GameObject);
        }
    }

    private void ClearOptionFocus()
    {
        if (FocusedOption >= 0)
        {
            FocusedOption = -1;
            KeyboardFocus.Get()?.SetFocus(null);
        }
    }

    /// <summary>
    /// A pick by the reader. An unbought priced option they can pay for first asks "Spend N diamonds?" when
    /// picked by a key, or by a tap too with "Ask before spending" on; otherwise it is picked at once.
    /// </summary>
    public void RequestChoice(int i, bool byKey)
    {
        if (i < 0 || i >= cmdList.Count)
        {
            return;
        }

        var option = cmdList[i];
        var price = option.GetCost();
        var ask = price > 0 && !option.IsHasBuyOption() && (byKey || ReaderSettings.AskBeforeSpending)
            && UserDataManager.Instance.m_UserData.GetDiamond() >= price;
        if (!ask)
        {
            SetChoice(i);
            return;
        }

        var choice = m_choice;
        UIConfirm2Window.Open(SpendQuestion(price), () =>
        {
            // The countdown may have picked meanwhile; only the same choice still on show takes the answer.
            if (m_choice == choice && m_groupChoice is { ActiveSelf: true })
            {
                SetChoice(i);
            }
        }, "Spend", "CONFIRM");
    }

    public static string SpendQuestion(int price) =>
        "Spend " + price.ToString(CultureInfo.InvariantCulture) + (price == 1 ? " diamond?" : " diamonds?");
}

/// <summary>A text's size as its template gave it, the base the reader's text size scales.</summary>
public sealed class BaseFontSize : Component
{
    public int size;
}
