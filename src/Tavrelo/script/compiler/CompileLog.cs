using Tavrelo.Platform;

namespace Tavrelo.Script.Compiler;

/// <summary>
/// The compiler's way to the log. A worker compiling part of a script holds its lines here, so that the
/// caller can write them in script order once every part is done; elsewhere lines go straight to the log.
/// </summary>
internal static class CompileLog
{
    [ThreadStatic]
    private static List<(LogLevel Level, string Text)>? t_held;

    public static void Info(string message) => Write(LogLevel.Info, message);

    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        var held = t_held;
        if (held == null)
        {
            Log.Write(level, message);
        }
        else if (level >= Log.MinimumLevel)
        {
            held.Add((level, message));
        }
    }

    /// <summary>Holds this thread's lines in <paramref name="held"/> (null: write them again); answers the previous holder.</summary>
    public static List<(LogLevel Level, string Text)>? Hold(List<(LogLevel Level, string Text)>? held)
    {
        var previous = t_held;
        t_held = held;
        return previous;
    }
}
