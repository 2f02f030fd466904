using System.Globalization;
using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.Script.Compiler;
using Tavrelo.Script.Model;
using Tavrelo.Script.Runtime;
using Tavrelo.State;

namespace Tavrelo.Tests.Script.Runtime;

/// <summary>A book of small chapters with the letters to pick and the diamonds to start with.</summary>
public sealed record ReadingCase(string Name, IReadOnlyList<string> Chapters, IReadOnlyList<(string Name, string Text)> Tables, IReadOnlyList<string> Picks, int Diamonds);

/// <summary>
/// Reads a <see cref="ReadingCase"/> headlessly, tapping whenever the story waits and picking the case's letters
/// at choices, and tells what shows and sounds in the words of the reader transcript. With a leave count it also
/// leaves the reader after every that many taps and picks, once the story waits again, and resumes from the
/// saved records; what the resume rebuilds (stream, background, music, story state, balances, purchases) is
/// checked against what was there when the reader left, and only what comes after it is told.
/// </summary>
public sealed class TranscriptRead
{
    private const int MaxFrames = 20_000;

    private readonly ReadingCase m_case;
    private readonly int m_leaveEvery;
    private readonly ReadingFixture m_read;
    private readonly List<string> m_chapterStream = [];
    private int m_streamSeen;
    private int m_audioSeen;
    private string m_scene = "";
    private int m_choicesSeen;
    private string? m_choiceLine;
    private int m_chapter = 1;
    private int m_moves;
    private int m_pickAt;

    private TranscriptRead(ReadingCase @case, int leaveEvery, ReadingFixture read)
    {
        m_case = @case;
        m_leaveEvery = leaveEvery;
        m_read = read;
    }

    public List<string> Lines { get; } = [];

    /// <summary>What a resume rebuilt differently from what the reader left.</summary>
    public List<string> Problems { get; } = [];

    /// <summary>Reads the case to its last end panel; <paramref name="leaveEvery"/> 0 reads straight through.</summary>
    public static TranscriptRead Run(ReadingCase @case, int leaveEvery, Action<ReadingFixture>? inspect = null)
    {
        using var read = new ReadingFixture(@case.Chapters, @case.Tables, @case.Diamonds);
        var run = new TranscriptRead(@case, leaveEvery, read);
        run.ReadAll();
        inspect?.Invoke(read);
        return run;
    }

    private void ReadAll()
    {
        m_read.Open();
        var finishes = 0;
        var leaveDue = false;
        for (var frame = 0; frame < MaxFrames; frame++)
        {
            m_read.Frame();
            Settle();
            Poll();
            if (m_read.Finishes > finishes)
            {
                finishes = m_read.Finishes;
                var last = m_chapter >= m_case.Chapters.Count;
                Lines.Add("end: " + (last ? "Finished" : "Next Chapter"));
                if (last)
                {
                    return;
                }

                NextChapter();
                continue;
            }

            var choice = m_read.View.ChoiceOnScreen;
            var mgr = m_read.Interpreter;
            if (choice == null && !(mgr.IsWaiting() && !mgr.IsCurCmdSwitchModule()))
            {
                continue;
            }

            if (leaveDue)
            {
                leaveDue = false;
                LeaveAndResume();
                continue;
            }

            if (choice != null)
            {
                Pick();
            }
            else
            {
                m_read.Tap();
            }

            m_moves++;
            leaveDue = m_leaveEvery > 0 && m_moves % m_leaveEvery == 0;
        }

        Problems.Add($"the reading did not end within {MaxFrames} frames");
    }

    /// <summary>Lets clip loads end without moving the story on, so sounds are told where they were asked for.</summary>
    private void Settle()
    {
        if (BookSoundMgr.Get() is { LoadsInProgress: > 0 })
        {
            m_read.Interpreter.Enabled = false;
            m_read.SettleAudio();
            m_read.Interpreter.Enabled = true;
        }
    }

    private void Poll()
    {
        var entries = m_read.AudioDevice.Entries;
        for (; m_audioSeen < entries.Count; m_audioSeen++)
        {
            if (entries[m_audioSeen] is { Action: AudioAction.Play or AudioAction.PlayOneShot, Clip: { } clip } e)
            {
                Lines.Add((e.Channel.Contains("music", StringComparison.OrdinalIgnoreCase) ? "music: " : "sound: ") + clip);
            }
        }

        if (m_read.Reader.sceneMgr is { } scenes && scenes.GetBgSprite() != null && scenes.bgName != m_scene)
        {
            m_scene = scenes.bgName;
            Lines.Add("scene: " + m_scene);
        }

        var stream = m_read.View.Stream;
        for (; m_streamSeen < stream.Count; m_streamSeen++)
        {
            var line = Words(stream[m_streamSeen].Cmd);
            m_chapterStream.Add(line);
            Lines.Add(line);
        }

        // A choice inside a loop is the same command each time it is shown.
        if (m_read.View.ChoiceOnScreen is { } choice && m_read.View.Choices.Count > m_choicesSeen)
        {
            m_choicesSeen = m_read.View.Choices.Count;
            m_choiceLine = ChoiceWords(choice);
            Lines.Add(m_choiceLine);
        }
    }

    private void Pick()
    {
        var view = m_read.View;
        var shops = view.ShopRequests;
        do
        {
            if (m_pickAt >= m_case.Picks.Count)
            {
                throw new InvalidOperationException($"{m_case.Name}: a choice came with no letter left: {m_choiceLine}");
            }

            var letter = m_case.Picks[m_pickAt++];
            Lines.Add("pick: " + letter);
            shops = view.ShopRequests;
            view.Pick(letter);
            if (view.ShopRequests > shops)
            {
                Lines.Add("shop");
            }
        }
        while (view.ShopRequests > shops);

        m_choiceLine = null;
    }

    /// <summary>What the world does at a chapter's end and at the next-chapter button, then the next chapter's window.</summary>
    private void NextChapter()
    {
        var book = m_read.Book;
        book.m_iChapterState = BookData.StateFinished;
        m_read.Books.SaveReadBooks();
        BookGameRecord.SaveChapterRecord();
        BookGameRecord.CarryChapterIntoBook(book.GetId());
        book.m_iChapterIndex++;
        book.m_iChapterState = BookData.StateReading;
        m_read.Books.SaveReadBooks();
        m_read.Restart();
        m_chapter++;
        m_chapterStream.Clear();
        m_streamSeen = m_audioSeen = 0;
        m_scene = "";
        m_choicesSeen = 0;
        m_read.Open();
    }

    private void LeaveAndResume()
    {
        var where = $"left after move {m_moves} at \"{m_read.Interpreter.GetCurCmd()?.lineContent}\"";
        var story = StateJson.ToJson(m_read.Story);
        var diamonds = m_read.Diamonds;
        var bought = string.Join(",", m_read.Book.m_buyItems ?? []);
        var music = m_read.AudioDevice.Channels.TryGetValue("music", out var channel) && channel.IsPlaying ? channel.Clip?.Name : null;
        var choice = m_read.View.ChoiceOnScreen != null ? m_choiceLine : null;

        // The close button saves the live record before the reader goes back to the lobby.
        BookGameRecord.SaveChapterRecord();
        m_read.Restart();
        m_read.Open();
        if (m_read.Interpreter.GetCurCmd() == null)
        {
            // Left at the chapter's first command: there is nothing to replay, the window takes it in its next frame.
            m_read.Frame();
        }

        m_read.Interpreter.Enabled = false;
        m_read.SettleAudio();
        m_read.Interpreter.Enabled = true;

        var replayed = m_read.View.Stream.Select(s => Words(s.Cmd)).ToList();
        Expect(replayed.SequenceEqual(m_chapterStream), where, "the stream came back as\n  " + string.Join("\n  ", replayed));
        var scene = m_read.Reader.sceneMgr?.GetBgSprite() != null ? m_read.Reader.sceneMgr.bgName : "";
        Expect(scene == m_scene, where, $"the background is '{scene}', not '{m_scene}'");
        var entries = m_read.AudioDevice.Entries;
        var played = entries.Where(e => e.Action is AudioAction.Play or AudioAction.PlayOneShot).ToList();
        Expect(played.TrueForAll(e => e.Channel == "music"), where, "a sound passed before the position played again");
        var musicNow = m_read.AudioDevice.Channels.TryGetValue("music", out var now) && now.IsPlaying ? now.Clip?.Name : null;
        Expect(musicNow == music, where, $"the music is '{musicNow}', not '{music}'");
        Expect(played.Count(e => e.Channel == "music") <= 1, where, "music started more than once");
        var storyNow = StateJson.ToJson(m_read.Story);
        Expect(storyNow == story, where, "the story state differs:\n  left    " + story + "\n  resumed " + storyNow);
        Expect(m_read.Diamonds == diamonds, where, $"{m_read.Diamonds} diamonds, not {diamonds}");
        var boughtNow = string.Join(",", m_read.Book.m_buyItems ?? []);
        Expect(boughtNow == bought, where, $"bought '{boughtNow}', not '{bought}'");
        var choiceNow = m_read.View.ChoiceOnScreen is { } c ? ChoiceWords(c) : null;
        Expect(choiceNow == choice, where, $"the choice on screen is '{choiceNow}', not '{choice}'");

        var complaints = m_read.Errors.Concat(m_read.Warnings.Where(w => w.StartsWith("resume", StringComparison.Ordinal))).ToList();
        Expect(complaints.Count == 0, where, "the resume logged\n  " + string.Join("\n  ", complaints));

        m_streamSeen = m_read.View.Stream.Count;
        m_audioSeen = entries.Count;
        m_choicesSeen = m_read.View.Choices.Count;
        m_choiceLine = choiceNow;
    }

    private void Expect(bool ok, string where, string what)
    {
        if (!ok)
        {
            Problems.Add(where + ": " + what);
        }
    }

    /// <summary>A stream entry in the words the reading window shows it with.</summary>
    private string Words(BookScriptCmd cmd)
    {
        var reader = m_read.Reader;
        switch (cmd)
        {
            case BookScriptCmd_RoleTalk talk:
                return Bubble(talk.role, talk.msg, talk.dialog == EDialog.think);
            case BookScriptCmd_Narrator { title: { Length: > 0 } title } n when title != "...":
                return Bubble(title, n.msg, false);
            case BookScriptCmd_NarratorTop { title: { Length: > 0 } title } top when title != "...":
                return Bubble(title, top.msg, false);
            case BookScriptCmd_Narrator n:
                return "narration: " + BookTextTool.ParseTextContent(n.msg, BookReaderScriptData.Current);
            case BookScriptCmd_NarratorTop top:
                return "narration: " + BookTextTool.ParseTextContent(top.msg, BookReaderScriptData.Current);
            case BookScriptCmd_Message m:
                return "narration: " + BookTextTool.ParseTextContent(m.msg, BookReaderScriptData.Current);
            case BookScriptCmd_LetterContent l:
                return "narration: " + BookTextTool.ParseTextContent(l.letterContent.Replace("\\n ", "", StringComparison.Ordinal).Replace("\\n", "", StringComparison.Ordinal), BookReaderScriptData.Current);
            case BookScriptCmd_PhoneCallBegin call:
                return "notice: Calling " + reader.GetRoleNickName(call.roleName);
            case BookScriptCmd_PhoneTextBegin text:
                return "notice: Texting " + reader.GetRoleNickName(text.roleName);
            case BookScriptCmd_PhoneCallEnd:
                return "notice: Calling ended";
            case BookScriptCmd_PhoneTextEnd:
                return "notice: Texting ended";
            default:
                return "unshown: " + cmd.lineContent;
        }

        string Bubble(string speaker, string msg, bool think)
        {
            var side = reader.IsMainPlayer(speaker) ? "self" : "other";
            return $"{reader.GetRoleNickName(speaker)} ({side}){(think ? " (think)" : "")}: {BookTextTool.ParseTextContent(msg, BookReaderScriptData.Current)}";
        }
    }

    private static string ChoiceWords(BookScriptCmd_SwitchModule choice)
    {
        var options = choice.GetShowButtonCmdList().OfType<BookScriptCmd_SelectBranchOption>().ToList();
        // The window puts the given names into the labels before it shows them.
        options.ForEach(o => TokenMatch.ReplaceRoleName(ref o.headMsg, BookReaderScriptData.Current));
        return "choice: " + string.Join(" | ", options.Select(ReaderTranscript.Describe));
    }

    public override string ToString() => string.Join("\n", Lines.Select(l => l.ToString(CultureInfo.InvariantCulture)));
}
