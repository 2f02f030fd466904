using Tavrelo.Platform;
using Tavrelo.Reader;
using Tavrelo.State;

namespace Tavrelo.Script.Runtime;

/// <summary>What a running command reaches: the book reader of the reading scene and what it holds.</summary>
internal static class CmdContext
{
    public static BookReaderMgr? Reader => BookReaderMgr.Get();

    public static StoryDataMgr? Story => BookReaderMgr.Get()?.storyData;

    /// <summary>Writes a book log line: "[book][chapter N][line N][line text][message]".</summary>
    public static void BookLog(BookScriptCmd cmd, string message, LogLevel level = LogLevel.Warning) =>
        Log.Write(level, string.Format(null, "[{0}][chapter {1}][line {2}][{3}][{4}]",
            Reader?.bookName ?? "", cmd.chapterIndex, cmd.lineNumber + 1, cmd.lineContent, message));
}
