using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using Tavrelo.Config;
using Tavrelo.Core;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Model;
using Tavrelo.State;
using Tavrelo.UI;

namespace Tavrelo.Desktop;

/// <summary>
/// What the window's reader sees, told on standard output in the headless player's wording, plus answers to
/// questions read from standard input, one a line, so a driver outside the process knows where to click:
/// "where TARGET" answers "at TARGET X Y" (window points) or "at TARGET none"; "shot FILE" writes what the
/// window shows and answers "shot FILE"; "frame" answers "frame N", the frames run so far, so a driver can wait
/// for frames rather than for a time. It only watches: every tap comes through the window.
/// </summary>
public sealed class WindowTranscript : IDisposable
{
    /// <summary>The targets "where" knows.</summary>
    public const string Targets = "play BOOK, claim, signclose, stream, top, option LETTER, back, next, shopclose, confirm, cancel";

    private readonly DesktopHost m_host;
    private readonly TextWriter m_out;
    private readonly ReaderTranscript? m_transcript;
    private readonly ConcurrentQueue<string> m_questions = new();
    private readonly string? m_playBook;
    private bool m_shopOpen;
    private bool m_playCalled;
    private Stopwatch? m_sincePlay;

    /// <param name="host">The window.</param>
    /// <param name="output">Where the lines go.</param>
    /// <param name="tell">Whether to tell the reading and take questions.</param>
    /// <param name="playBook">A book to open, as the lobby's play button does, once the lobby shows; null for none.</param>
    public WindowTranscript(DesktopHost host, TextWriter output, bool tell, string? playBook)
    {
        m_host = host;
        m_out = output;
        m_playBook = playBook;
        if (tell)
        {
            m_transcript = new ReaderTranscript(Say, () => (host.AudioDevice as ObservedAudioDevice)?.Entries);
            UIBookGameWindow.ChoicePicked += m_transcript.ReportPick;
        }

        UIBookGameWindow.ItemShown += OnItem;
    }

    /// <summary>Starts reading questions from <paramref name="input"/> on a thread of its own; they are answered between frames.</summary>
    public void Listen(TextReader input)
    {
        var thread = new Thread(() =>
        {
            try
            {
                while (input.ReadLine() is { } line)
                {
                    m_questions.Enqueue(line.Trim());
                    // Answered after the next frame, which must not wait for other events.
                    m_host.Engine.MainThread.Wake();
                }
            }
            catch (IOException)
            {
                // Standard input went away: no more questions.
            }
        })
        {
            IsBackground = true,
            Name = "transcript questions",
        };
        thread.Start();
    }

    /// <summary>Called after every frame.</summary>
    public void AfterFrame(bool lobbyShown)
    {
        if (lobbyShown && m_playBook != null && !m_playCalled)
        {
            m_playCalled = true;
            Play(m_playBook);
        }

        if (m_transcript != null)
        {
            m_transcript.Poll();
            var shop = UIManager.GetWindow<UIShopWindow>() != null;
            if (shop && !m_shopOpen)
            {
                m_transcript.ReportShop();
            }

            m_shopOpen = shop;
        }

        while (m_questions.TryDequeue(out var question))
        {
            Answer(question);
        }
    }

    public void Dispose()
    {
        UIBookGameWindow.ItemShown -= OnItem;
        if (m_transcript != null)
        {
            UIBookGameWindow.ChoicePicked -= m_transcript.ReportPick;
            m_transcript.Dispose();
        }
    }

    private void Say(string line) => m_out.WriteLine(line);

    private void Play(string name)
    {
        var row = Def.Get()?.ConfigBookData.values.FirstOrDefault(b =>
            string.Equals(b.ResourceName, name, StringComparison.OrdinalIgnoreCase) || b.id.ToString(CultureInfo.InvariantCulture) == name);
        if (row == null)
        {
            Log.Error($"--play: no book '{name}' in the book table");
            Say($"play: no book '{name}'");
            return;
        }

        m_sincePlay = Stopwatch.StartNew();
        GameWorldLink.GotoGameWorld(row.id);
    }

    private void OnItem(Script.Model.BookScriptCmd cmd, GameObject item)
    {
        if (m_sincePlay is not { } watch)
        {
            return;
        }

        m_sincePlay = null;
        var line = string.Format(CultureInfo.InvariantCulture, "first chapter line {0:F0} ms after the play call", watch.Elapsed.TotalMilliseconds);
        Log.Info(line);
        Say(line);
    }

    private void Answer(string question)
    {
        if (question.StartsWith("shot ", StringComparison.Ordinal))
        {
            var path = question[5..].Trim();
            Say(m_host.SaveScreenshot(path, out var error) ? "shot " + path : "shot failed: " + error);
            return;
        }

        if (question == "frame")
        {
            Say(string.Format(CultureInfo.InvariantCulture, "frame {0}", m_host.Engine.FrameCount));
            return;
        }

        if (question == "balance")
        {
            var user = UserDataManager.Instance.m_UserData;
            Say(string.Format(CultureInfo.InvariantCulture, "balance tickets {0} diamonds {1}", user.GetTicket(), user.GetDiamond()));
            return;
        }

        if (question.StartsWith("entry ", StringComparison.Ordinal))
        {
            var book = question[6..].Trim();
            Say(LobbyEntry(book) is { } entry
                ? $"entry {book} {entry.m_TexChapterid?.Content} | {entry.m_TextPlay?.Content}"
                : $"entry {book} none");
            return;
        }

        if (question == "focus")
        {
            // Where the keyboard's ring is, in window points, to compare with a "where" answer.
            Say(KeyboardFocus.Get()?.Focused is { } focused && PointOf(focused, onStream: false) is { } f
                ? string.Format(CultureInfo.InvariantCulture, "focus {0:F0} {1:F0}", f.X, f.Y)
                : "focus none");
            return;
        }

        if (!question.StartsWith("where ", StringComparison.Ordinal))
        {
            Say($"unknown question '{question}'");
            return;
        }

        var target = question[6..].Trim();
        Say(PointOf(target) is { } p
            ? string.Format(CultureInfo.InvariantCulture, "at {0} {1:F0} {2:F0}", target, p.X, p.Y)
            : $"at {target} none");
    }

    /// <summary>Where a tap on <paramref name="target"/> lands, in window points; null when it is not on show.</summary>
    private Vector2? PointOf(string target)
    {
        var words = target.Split(' ', 2, StringSplitOptions.RemoveEmptyEntries);
        var argument = words.Length > 1 ? words[1] : "";
        var reader = UIManager.GetWindow<UIBookGameWindow>();
        GameObject? part = words.Length == 0 ? null : words[0] switch
        {
            "play" => LobbyPlay(argument),
            "claim" => UIManager.GetWindow<UISignDaysWindow>()?.btnClaim,
            "signclose" => UIManager.GetWindow<UISignDaysWindow>()?.btnClose,
            "stream" => reader is { IsReadingStarted: true } ? reader.m_scrollRect?.GameObject : null,
            "top" => reader is { IsReadingStarted: true } ? reader.m_topClicked : null,
            "option" => Option(reader, argument),
            // The top bar slides away while reading; its buttons count once it is back in place.
            "back" => reader is { isShowTopGroup: true, isTopAnim: false } ? reader.m_btnClose : null,
            "next" => reader?.m_btnEnd,
            "shopclose" => UIManager.GetWindow<UIShopWindow>()?.btnClose,
            "confirm" => UIManager.GetWindow<UIConfirm2Window>()?.btnConfirm,
            "cancel" => UIManager.GetWindow<UIConfirm2Window>()?.btnCancel,
            _ => null,
        };
        return part == null ? null : PointOf(part, words[0] == "stream");
    }

    private Vector2? PointOf(GameObject part, bool onStream)
    {
        if (part is not { ActiveInHierarchy: true } || part.RectTransform is not { } rect || m_host.Renderer is not { } renderer)
        {
            return null;
        }

        var world = rect.WorldRect;
        // On the stream, a point in its upper part: the choice panel comes up from the bottom.
        var point = onStream
            ? new Vector2(world.Center.X, world.YMax - (world.Height * 0.3f))
            : world.Center;
        var pixel = Vector2.Transform(point, renderer.ReferenceToPixel(m_host.Engine));
        if (pixel.X < 0 || pixel.Y < 0 || pixel.X >= renderer.PixelWidth || pixel.Y >= renderer.PixelHeight)
        {
            return null;
        }

        return pixel / m_host.Input.PixelDensity;
    }

    private static GameObject? LobbyPlay(string book) => LobbyEntry(book)?.m_BtnPlay?.GameObject;

    private static UILobbyRecommend? LobbyEntry(string book)
    {
        var row = Def.Get()?.ConfigBookData.values.FirstOrDefault(b => string.Equals(b.ResourceName, book, StringComparison.OrdinalIgnoreCase));
        return row == null || UIManager.GetWindow<UIBookGameWindow>() != null
            ? null
            : UIManager.GetWindow<UILobbyTodayWindow>()?.m_Content?.Children
                .Select(c => c.GameObject.GetComponent<UILobbyRecommend>())
                .FirstOrDefault(e => e != null && e.GameObject.ActiveSelf && e.m_BookId == row.id);
    }

    private static GameObject? Option(UIBookGameWindow? reader, string letter)
    {
        if (reader?.m_groupChoice is not { ActiveSelf: true })
        {
            return null;
        }

        var i = reader.cmdList.FindIndex(o => string.Equals(o.option, letter, StringComparison.OrdinalIgnoreCase));
        return i >= 0 && i < reader.m_choiceItems.Length ? reader.m_choiceItems[i].GameObject : null;
    }
}
