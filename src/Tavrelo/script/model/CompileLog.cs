using Tavrelo.Platform;

namespace Tavrelo.Script.Model;

/// <summary>The compiler's way to the log.</summary>
internal static class CompileLog
{
    public static void Info(string message) => Log.Write(LogLevel.Info, message);

    public static void Error(string message) => Log.Write(LogLevel.Error, message);
}
