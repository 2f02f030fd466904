using Tavrelo.Platform;
using Tavrelo.State;

namespace Tavrelo.Script.Model;

/// <summary>What a running command reaches: the book reader of the reading scene and what it holds.</summary>
internal static class CmdContext
{
    public static IBookReader? Reader => BookGameLinks.Reader;

    public static StoryDataMgr? Story => BookGameLinks.Reader?.Story;

    /// <summary>Writes a book log line: "[book][chapter N][line N][line text][message]".</summary>
    public static void BookLog(BookScriptCmd cmd, string message, LogLevel level = LogLevel.Warning) =>
        Log.Write(level, string.Format(null, "[{0}][chapter {1}][line {2}][{3}][{4}]",
            Reader?.BookName ?? "", cmd.chapterIndex, cmd.lineNumber + 1, cmd.lineContent, message));
}
