using System.Buffers;
using System.Runtime.CompilerServices;
using System.Text.Json.Serialization;
using Tavrelo.Platform;

namespace Tavrelo.State;

/// <summary>
/// Saves the chapter record at every line shown without rewriting what a line did not change. The record's key
/// always holds a whole document, rewritten at least every <see cref="WholeEvery"/> saves; the saves between
/// write what changed since (every member but the choices and picks, the choices while they are few, the picks
/// added) under the key's <see cref="TailSuffix"/> beside it, tied to the exact document they extend. A pick
/// rewrites the whole document at once while that costs no more than the tails it spares, which keeps a short
/// record's picks all in the key; a long one's wait for the next whole save. A reader that knows only the key so
/// reads a whole document of the chapter, at most <see cref="WholeEvery"/> saves back. Every save is synced, as
/// every other write of the store: neither a killed program nor a power cut loses a line shown.
/// </summary>
public static class ChapterRecordWriter
{
    public const string TailSuffix = ".tail";

    /// <summary>The most saves from one whole document to the next.</summary>
    public const int WholeEvery = 64;

    /// <summary>The most choices a tail carries; a longer list is only written whole.</summary>
    public const int TailChoicesMax = 64;

    // A pick is written whole at once only after a tail per this many bytes of the record since the last whole
    // save: a long record's picks wait in the tail, so its whole saves stay a fixed share of the work.
    private const int WholeBytesPerTail = 4096;

    // What the last whole save of a state wrote, by state; entries go with their states.
    private static readonly ConditionalWeakTable<StoryDataMgr, Mark> s_marks = [];

    private static ReadOnlySpan<byte> PickListStart => ",\"pickList\":["u8;

    public static string TailKey(string recordKey) => recordKey + TailSuffix;

    public static void Save(string key, StoryDataMgr data)
    {
        var mark = s_marks.GetValue(data, _ => new Mark());
        if (mark.Extends(key, data) && WriteTail(key, data, mark))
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
        if (tail.state == null || tail.of != Fingerprint(Prefs.GetString(key, "")))
        {
            return;
        }

        CopyLineMembers(tail.state, data);
        foreach (var (name, option) in tail.choices ?? [])
        {
            data.SetChoiceRecord(name, option);
        }

        if (tail.picks is { Count: > 0 } picks)
        {
            (data.pickList ??= []).AddRange(picks);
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

    private static bool WriteTail(string key, StoryDataMgr data, Mark mark)
    {
        // The tail's objects and text are the mark's, written over at each save: a line's save makes only its record.
        var line = mark.Line;
        CopyLineMembers(data, line);
        var tail = mark.Tail;
        tail.of = mark.Fingerprint;
        tail.state = line;
        tail.choices = data.ChoiceChanges != mark.ChoiceChanges ? data.m_dicChoice : null;
        tail.picks = null;
        if (data.pickList is { } picks && picks.Count > mark.PickCount)
        {
            tail.picks = picks.GetRange(mark.PickCount, picks.Count - mark.PickCount);
        }

        mark.Text.ResetWrittenCount();
        StateJson.WriteUtf8(tail, mark.Text);
        tail.state = null;
        return ITool.SaveLocalRecord(TailKey(key), mark.Text.WrittenSpan);
    }

    private static void WriteWhole(string key, StoryDataMgr data, Mark mark)
    {
        mark.Key = null;
        using (Prefs.Batch())
        {
            // Not read back here: the writer makes the stored text, which the next line's save then finds made.
            if (ITool.SaveLocalRecordText(key, WholeJson(data, mark)) is not { } written)
            {
                return;
            }

            mark.Stored = written;

            // The tail beside it no longer extends what the key holds, and goes in the same commit: records are
            // encrypted alike every time, so a document the same as the one the tail was written to would take it.
            var tailKey = TailKey(key);
            if (Prefs.HasKey(tailKey))
            {
                Prefs.DeleteKey(tailKey);
            }
        }

        mark.Key = key;
        mark.Picks = data.pickList;
        mark.PickCount = data.pickList?.Count ?? 0;
        mark.ChoiceChanges = data.ChoiceChanges;
        mark.ChoiceCount = data.m_dicChoice.Count;
        mark.Tails = 0;
    }

    /// <summary>The document as <see cref="StateJson.ToJson(StoryDataMgr)"/> writes it, the picks written before taken as they were.</summary>
    private static ReadOnlySpan<byte> WholeJson(StoryDataMgr data, Mark mark)
    {
        var head = new StoryDataMgr();
        CopyLineMembers(data, head);
        head.m_dicChoice = data.m_dicChoice;
        head.pickList = null;
        var headJson = StateJson.ToUtf8(head);
        if (data.pickList is not { } picks)
        {
            return headJson;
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
        // Put together in the mark's buffer, kept from save to save: a long record is not allocated again.
        var whole = mark.Text;
        whole.ResetWrittenCount();
        whole.Write(headJson.AsSpan(0, headJson.Length - 1));
        whole.Write(PickListStart);
        whole.Write(mark.PicksJson.WrittenSpan);
        whole.Write("]}"u8);
        return whole.WrittenSpan;
    }

    private sealed class Mark
    {
        public string? Key;
        private DeferredText? m_stored;
        private string? m_fingerprint;

        /// <summary>The text the last whole save stored.</summary>
        public DeferredText? Stored
        {
            get => m_stored;
            set
            {
                m_stored = value;
                m_fingerprint = null;
            }
        }

        public string? Written => m_stored?.Text;

        public string Fingerprint => m_fingerprint ??= ChapterRecordWriter.Fingerprint(Written!);
        public List<DataStoryPick>? Picks;
        public int PickCount;
        public int ChoiceChanges;
        public int ChoiceCount;
        public int Tails;

        public List<DataStoryPick>? CachedPicks;
        public int CachedCount;
        public readonly ArrayBufferWriter<byte> PicksJson = new();

        public readonly StoryDataMgr Line = new();
        public readonly ChapterRecordTail Tail = new();
        public readonly ArrayBufferWriter<byte> Text = new();

        /// <summary>Whether a tail written now extends the whole document under <paramref name="key"/> to <paramref name="data"/>.</summary>
        public bool Extends(string key, StoryDataMgr data)
        {
            var picked = ChoiceChanges != data.ChoiceChanges || PickCount != (data.pickList?.Count ?? 0);
            if (Key != key || Tails >= WholeEvery - 1 || !ReferenceEquals(Picks, data.pickList) || PickCount > (data.pickList?.Count ?? 0) ||
                (picked && (data.m_dicChoice.Count > TailChoicesMax || Tails >= Written!.Length / WholeBytesPerTail)) ||
                (ChoiceChanges == data.ChoiceChanges && ChoiceCount != data.m_dicChoice.Count))
            {
                return false;
            }

            // Someone else (a deletion, another state) may have written the key since.
            var stored = Prefs.GetString(key, "");
            return ReferenceEquals(stored, Written) || stored == Written;
        }
    }
}

/// <summary>
/// The stored tail of a chapter record: the document it extends, the state's members but the choices and picks,
/// the choices when they changed, and the picks added.
/// </summary>
public sealed class ChapterRecordTail
{
    public string? of;
    public StoryDataMgr? state;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public Dictionary<string, string?>? choices;

    [JsonIgnore(Condition = JsonIgnoreCondition.WhenWritingNull)]
    public List<DataStoryPick>? picks;
}
