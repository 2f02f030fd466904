using System.Buffers;
using System.Text.Encodings.Web;
using System.Text.Json;
using System.Text.Json.Serialization;

namespace Tavrelo.State;

/// <summary>
/// Writes and reads the stored documents: public fields as members in declared order, enumeration-keyed
/// maps keyed by enumerator names, other enumerations as numbers, unknown members ignored.
/// </summary>
public static class StateJson
{
    private static readonly StateJsonContext s_compact = new(Options(indented: false));
    private static readonly StateJsonContext s_indented = new(Options(indented: true));
    private static readonly JsonWriterOptions s_writerOptions = new() { Encoder = s_compact.Options.Encoder, Indented = false };

    [ThreadStatic]
    private static Utf8JsonWriter? t_writer;

    public static string ToJson(StoryDataMgr data) => JsonSerializer.Serialize(data, s_compact.StoryDataMgr);

    internal static byte[] ToUtf8(StoryDataMgr data) => JsonSerializer.SerializeToUtf8Bytes(data, s_compact.StoryDataMgr);

    internal static byte[] ToUtf8(DataStoryPick pick) => JsonSerializer.SerializeToUtf8Bytes(pick, s_compact.DataStoryPick);

    internal static byte[] ToUtf8(ChapterRecordTail tail) => JsonSerializer.SerializeToUtf8Bytes(tail, s_compact.ChapterRecordTail);

    /// <summary>The compact document of <paramref name="tail"/> added to <paramref name="to"/>, as <see cref="ToUtf8(ChapterRecordTail)"/> writes it.</summary>
    internal static void WriteUtf8(ChapterRecordTail tail, ArrayBufferWriter<byte> to)
    {
        // Each thread keeps one writer, pointed at the buffer of each save.
        var writer = t_writer;
        if (writer == null)
        {
            writer = t_writer = new Utf8JsonWriter(to, s_writerOptions);
        }
        else
        {
            writer.Reset(to);
        }

        JsonSerializer.Serialize(writer, tail, s_compact.ChapterRecordTail);
        writer.Flush();
    }

    public static ChapterRecordTail ReadTail(string json) =>
        JsonSerializer.Deserialize(json, s_compact.ChapterRecordTail) ?? throw new JsonException("the document is null");

    public static string ToJson(UserData data) => JsonSerializer.Serialize(data, s_indented.UserData);

    public static string ToJson(BookDataManager books) => JsonSerializer.Serialize(books, s_compact.BookDataManager);

    /// <summary>Reads a story-state document; throws <see cref="JsonException"/> when it is not one.</summary>
    public static StoryDataMgr ReadStoryData(string json) =>
        JsonSerializer.Deserialize(json, s_compact.StoryDataMgr) ?? throw new JsonException("the document is null");

    public static UserData ReadUserData(string json) =>
        JsonSerializer.Deserialize(json, s_compact.UserData) ?? throw new JsonException("the document is null");

    public static BookDataManager ReadBookDatas(string json) =>
        JsonSerializer.Deserialize(json, s_compact.BookDataManager) ?? throw new JsonException("the document is null");

    /// <summary>Re-indents any JSON text by two spaces; for tools that show stored documents.</summary>
    public static string Indent(string json)
    {
        using var doc = JsonDocument.Parse(json);
        return JsonSerializer.Serialize(doc.RootElement, s_indented.JsonElement);
    }

    private static JsonSerializerOptions Options(bool indented) => new()
    {
        IncludeFields = true,
        WriteIndented = indented,
        IndentSize = 2,
        NewLine = "\n",
        // Names and lines of the stories are mostly not ASCII; keep them readable in the stored text.
        Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping,
    };
}

[JsonSerializable(typeof(StoryDataMgr))]
[JsonSerializable(typeof(DataStoryPick))]
[JsonSerializable(typeof(ChapterRecordTail))]
[JsonSerializable(typeof(UserData))]
[JsonSerializable(typeof(BookDataManager))]
[JsonSerializable(typeof(JsonElement))]
internal sealed partial class StateJsonContext : JsonSerializerContext;
