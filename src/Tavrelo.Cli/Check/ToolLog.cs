using Tavrelo.Platform;

namespace Tavrelo.Cli.Check;

/// <summary>
/// The program's log lines (its own fixed texts, some in Chinese) belong to the game's log; a tool shows them
/// only when asked to.
/// </summary>
public static class ToolLog
{
    private static readonly object s_gate = new();

    public static T Quiet<T>(TextWriter? log, Func<T> work)
    {
        var previous = Log.WriteToStandardError;
        void Forward(LogLevel level, string message)
        {
            lock (s_gate)
            {
                log!.WriteLine(level == LogLevel.Error ? $"[error] {message}" : $"[info] {message}");
            }
        }

        Log.WriteToStandardError = false;
        if (log != null)
        {
            Log.Written += Forward;
        }

        try
        {
            return work();
        }
        finally
        {
            if (log != null)
            {
                Log.Written -= Forward;
            }

            Log.WriteToStandardError = previous;
        }
    }
}
