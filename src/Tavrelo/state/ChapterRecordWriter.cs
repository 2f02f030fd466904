using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text;
using Tavrelo.Platform;

namespace Tavrelo.State;

/// <summary>
/// Saves the chapter record at every line shown without rewriting what a line did not change. The record's key
/// always holds a whole document, rewritten (synced) whenever the choices or picks changed and at least every
/// <see cref="WholeEvery"/> saves; the saves between write, unsynced, only the members a line can change, under
/// the key's <see cref="TailSuffix"/> beside it and tied to the exact document they extend. A reader that knows
/// only the key reads a whole document of the same chapter with every choice made, its position at most
/// <see cref="WholeEvery"/> saves back.
/// </summary>
public static class ChapterRecordWriter
{
    public const string TailSuffix = ".tail";

    /// <summary>The most saves from one whole document to the next.</summary>
    public const int WholeEvery = 64;

    // What the last whole save of a state wrote, by state; entries go with their states.
    private static readonly ConditionalWeakTable<StoryDataMgr, Mark> s_marks = [];

    private static ReadOnlySpan<byte> PickListStart => ",\"pickList\":["u8;

    public static string TailKey(string recordKey) => recordKey + TailSuffix;

    public static void Save(string key, StoryDataMgr data)
    {
        var mark = s_marks.GetValue(data, _ => new Mark());
        if (mark.Extends(key, data) && WriteTail(key, data, mark.Written!))
        {
            mark.Tails++;
            return;
        }

        WriteWhole(key, data, mark);
    }

    /// <summary>The members the tail beside <paramref name="key"/> holds put into <paramref name="data"/>, when that tail extends the document stored there.</summary>
    public static void ApplyTail(string key, StoryDataMgr data)
    {
        var tailKey = TailKey(key);
        if (!Prefs.HasKey(tailKey))
        {
            return;
        }

        var text = ITool.GetLocalRecord(tailKey);
        if (string.IsNullOrEmpty(text))
        {
            return;
        }

        ChapterRecordTail tail;
        try
        {
            tail = StateJson.ReadTail(text);
        }
        catch (Exception ex)
        {
            Log.Info($"the chapter record's tail {tailKey} does not read, the whole record stands: {ex.Message}");
            return;
        }

        // A tail left from before the last whole save, or from before another build wrote the key, is stale.
        if (tail.state != null && tail.of == Fingerprint(Prefs.GetString(key, "")))
        {
            CopyLineMembers(tail.state, data);
        }
    }

    /// <summary>Every member except the choices and the picks, which only a whole save writes.</summary>
    internal static void CopyLineMembers(StoryDataMgr from, StoryDataMgr to)
    {
        to.version = from.version;
        to.bookName = from.bookName;
        to.sceneName = from.sceneName;
        to.chapter = from.chapter;
        to.cmdIndex = from.cmdIndex;
        to.readTime = from.readTime;
        to.roleList = from.roleList;
        to.m_dicEnableAvatar = from.m_dicEnableAvatar;
        to.m_dicCollect = from.m_dicCollect;
        to.totalCmdCount = from.totalCmdCount;
        to.cmdRunCount = from.cmdRunCount;
    }

    // The stored text's length and end: its last cipher block follows from every byte of the document before it.
    private static string Fingerprint(string stored) =>
        stored.Length.ToString(System.Globalization.CultureInfo.InvariantCulture) + ":" + stored[Math.Max(0, stored.Length - 32)..];

    private static bool WriteTail(string key, StoryDataMgr data, string whole)
    {
        var line = new StoryDataMgr();
        CopyLineMembers(data, line);
        var tail = new ChapterRecordTail { of = Fingerprint(whole), state = line };
        return ITool.SaveLocalRecord(TailKey(key), StateJson.ToJson(tail), synced: false);
    }

    private static void WriteWhole(string key, StoryDataMgr data, Mark mark)
    {
        mark.Key = null;
        if (!ITool.SaveLocalRecord(key, WholeJson(data, mark)))
        {
            return;
        }

        // The tail beside it, if any, no longer extends what the key holds; the next tail replaces it.
        mark.Key = key;
        mark.Written = Prefs.GetString(key, "");
        mark.Picks = data.pickList;
        mark.PickCount = data.pickList?.Count ?? 0;
        mark.ChoiceChanges = data.ChoiceChanges;
        mark.ChoiceCount = data.m_dicChoice.Count;
        mark.Tails = 0;
    }

    /// <summary>The document as <see cref="StateJson.ToJson(StoryDataMgr)"/> writes it, the picks written before taken as they were.</summary>
    private static string WholeJson(StoryDataMgr data, Mark mark)
    {
        var head = new StoryDataMgr();
        CopyLineMembers(data, head);
        head.m_dicChoice = data.m_dicChoice;
        head.pickList = null;
        var headJson = StateJson.ToUtf8(head);
        if (data.pickList is not { } picks)
        {
            return Encoding.UTF8.GetString(headJson);
        }

        // Picks are only ever added: the ones already written keep their text.
        if (!ReferenceEquals(mark.CachedPicks, picks) || mark.CachedCount > picks.Count)
        {
            mark.CachedPicks = picks;
            mark.CachedCount = 0;
            mark.PicksJson.ResetWrittenCount();
        }

        for (var i = mark.CachedCount; i < picks.Count; i++)
        {
            if (i > 0)
            {
                mark.PicksJson.Write(","u8);
            }

            mark.PicksJson.Write(StateJson.ToUtf8(picks[i]));
        }

        mark.CachedCount = picks.Count;
        var picksJson = mark.PicksJson.WrittenSpan;
        var whole = new byte[headJson.Length - 1 + PickListStart.Length + picksJson.Length + 2];
        headJson.AsSpan(0, headJson.Length - 1).CopyTo(whole);
        var at = headJson.Length - 1;
        PickListStart.CopyTo(whole.AsSpan(at));
        at += PickListStart.Length;
        picksJson.CopyTo(whole.AsSpan(at));
        "]}"u8.CopyTo(whole.AsSpan(at + picksJson.Length));
        return Encoding.UTF8.GetString(whole);
    }

    private sealed class Mark
    {
        public string? Key;
        public string? Written;
        public List<DataStoryPick>? Picks;
        public int PickCount;
        public int ChoiceChanges;
        public int ChoiceCount;
        public int Tails;

        public List<DataStoryPick>? CachedPicks;
        public int CachedCount;
        public readonly ArrayBufferWriter<byte> PicksJson = new();

        /// <summary>Whether a tail written now extends the whole document under <paramref name="key"/> to <paramref name="data"/>.</summary>
        public bool Extends(string key, StoryDataMgr data)
        {
            if (Key != key || Tails >= WholeEvery - 1 || !ReferenceEquals(Picks, data.pickList) || PickCount != (data.pickList?.Count ?? 0) ||
                ChoiceChanges != data.ChoiceChanges || ChoiceCount != data.m_dicChoice.Count)
            {
                return false;
            }

            // Someone else (a deletion, another state) may have written the key since.
            var stored = Prefs.GetString(key, "");
            return ReferenceEquals(stored, Written) || stored == Written;
        }
    }
}

/// <summary>The stored tail of a chapter record: the document it extends, and the line members of the state.</summary>
public sealed class ChapterRecordTail
{
    public string? of;
    public StoryDataMgr? state;
}
