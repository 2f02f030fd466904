using Tavrelo.Platform;
using Tavrelo.Script.Model;
using Tavrelo.UI;

namespace Tavrelo.Reader;

/// <summary>
/// Puts what a reader sees and hears into words, one line each: stream items as they are drawn, backgrounds,
/// clips started, choices, the shop and the end panel. Shared by the headless player and the desktop window,
/// so both tell a reading in the same wording.
/// </summary>
public sealed class ReaderTranscript : IDisposable
{
    private readonly Action<string> m_report;
    private readonly Func<IReadOnlyList<AudioEntry>?> m_audio;
    private UIBookGameWindow? m_window;
    private int m_printed;
    private int m_audioSeen;
    private string m_scene = "";
    private BookScriptCmd_SwitchModule? m_choiceSeen;
    private bool m_endSeen;

    /// <param name="report">Gets each line.</param>
    /// <param name="audio">The requests made to the audio channels so far, in order; null when there is nothing to hear.</param>
    public ReaderTranscript(Action<string> report, Func<IReadOnlyList<AudioEntry>?> audio)
    {
        m_report = report;
        m_audio = audio;
        UIBookGameWindow.ItemShown += OnItem;
    }

    public void Dispose() => UIBookGameWindow.ItemShown -= OnItem;

    /// <summary>Everything new since the last frame, for a caller that only watches.</summary>
    public void Poll()
    {
        ReportAudio();
        if (UIManager.GetWindow<UIBookGameWindow>() is not { IsReadingStarted: true } window)
        {
            return;
        }

        ReportScene();
        if (!ReportEnd(window))
        {
            ReportChoice(window);
        }
    }

    /// <summary>Clips started on any channel since the last call: "music: NAME" or "sound: NAME".</summary>
    public void ReportAudio()
    {
        if (m_audio() is not { } entries)
        {
            return;
        }

        for (; m_audioSeen < entries.Count; m_audioSeen++)
        {
            var e = entries[m_audioSeen];
            if (e.Action is AudioAction.Play or AudioAction.PlayOneShot && e.Clip != null)
            {
                m_report((e.Channel.Contains("music", StringComparison.OrdinalIgnoreCase) ? "music: " : "sound: ") + e.Clip);
            }
        }
    }

    /// <summary>"scene: NAME" when a background other than the last one shows.</summary>
    public void ReportScene()
    {
        Track(UIManager.GetWindow<UIBookGameWindow>());
        var scene = BookSceneMgr.Get();
        if (scene != null && scene.GetBgSprite() != null && scene.bgName != m_scene)
        {
            m_scene = scene.bgName;
            m_report("scene: " + m_scene);
        }
    }

    /// <summary>True while the end panel shows; the first time, with the clips that came with it and "end: TITLE".</summary>
    public bool ReportEnd(UIBookGameWindow window)
    {
        Track(window);
        if (window.m_btnEnd is not { ActiveSelf: true } end)
        {
            m_endSeen = false;
            return false;
        }

        if (!m_endSeen)
        {
            m_endSeen = true;
            ReportAudio();
            m_report("end: " + (EndTitle(end) ?? ""));
        }

        return true;
    }

    /// <summary>True when a choice shows that was not told yet; it is told as "choice: A. ... | B. ... [10]".</summary>
    public bool ReportChoice(UIBookGameWindow window)
    {
        Track(window);
        if (window.m_groupChoice is not { ActiveSelf: true })
        {
            // Hidden after a pick: the same choice shown again by a loop is a new one to tell.
            m_choiceSeen = null;
            return false;
        }

        if (window.m_choice == null || window.m_choice == m_choiceSeen)
        {
            return false;
        }

        m_choiceSeen = window.m_choice;
        m_report("choice: " + string.Join(" | ", window.cmdList.Select(Describe)));
        return true;
    }

    public void ReportPick(char letter) => m_report("pick: " + char.ToUpperInvariant(letter));

    public void ReportPick(BookScriptCmd_SelectBranchOption option) => m_report("pick: " + option.option.ToUpperInvariant());

    public void ReportShop() => m_report("shop");

    /// <summary>An option as a reader sees it: letter, label, and the price in brackets when it has one.</summary>
    public static string Describe(BookScriptCmd_SelectBranchOption o)
    {
        var text = o.option.ToUpperInvariant() + ". " + o.headMsg;
        var cost = o.GetCost();
        if (cost > 0)
        {
            text += o.IsHasBuyOption() ? $" [{cost}, bought]" : $" [{cost}]";
        }

        return text;
    }

    public static string? EndTitle(GameObject end) =>
        end.GetComponentsInChildren<Text>().FirstOrDefault(t => t.GameObject.Name == "lab_title")?.Content;

    // A new reading window (a resumed or next chapter) starts its stream, background and choices afresh.
    private void Track(UIBookGameWindow? window)
    {
        if (window == null || window == m_window)
        {
            return;
        }

        m_window = window;
        m_printed = 0;
        m_scene = "";
        m_choiceSeen = null;
        m_endSeen = false;
    }

    private void OnItem(BookScriptCmd cmd, GameObject item)
    {
        var window = UIManager.GetWindow<UIBookGameWindow>();
        Track(window);
        // Items come back when scrolled into view again; each stream entry is told once.
        var entries = window?.m_scrollRect?.m_lisData;
        if (entries != null && entries.Count < m_printed)
        {
            // The stream was emptied for the next chapter.
            m_printed = 0;
        }

        var index = entries?.LastIndexOf(cmd) ?? -1;
        if (index < m_printed)
        {
            return;
        }

        m_printed = index + 1;
        // The words are read from the drawn item, so they are what the reader sees, markup done.
        var t = item.Transform;
        string Txt(int i) => t.GetChild(i).GameObject.GetComponent<Text>()?.Content ?? "";
        switch ((cmd as IShownLine)?.Kind)
        {
            case EShownLine.Talk or EShownLine.Thought:
                var side = item.Name.Contains("self", StringComparison.Ordinal) ? "self" : "other";
                var think = t.GetChild(3).GameObject.ActiveSelf ? " (think)" : "";
                m_report($"{Txt(5)} ({side}){think}: {Txt(4)}");
                break;
            case EShownLine.Narration:
                m_report("narration: " + Txt(1));
                break;
            case not null:
                m_report("notice: " + Txt(3));
                break;
        }
    }
}
