/*
 * Gives each log category a stateless logger that drops entries below Warning and puts the rest on
 * the platform log under a "content host:" prefix, Warning as a warning and higher levels as
 * errors.
 */
using Microsoft.Extensions.Logging;
using Tavrelo.Platform;

namespace Tavrelo.ContentHost;

/// <summary>Passes the web server's own warnings and errors (a failed request, a refused connection) to the platform log.</summary>
internal sealed class PlatformLoggerProvider : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new PlatformLogger();

    public void Dispose()
    {
    }

    private sealed class PlatformLogger : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        public bool IsEnabled(Microsoft.Extensions.Logging.LogLevel logLevel) => logLevel >= Microsoft.Extensions.Logging.LogLevel.Warning;

        public void Log<TState>(Microsoft.Extensions.Logging.LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Checked again here because a caller may log without asking IsEnabled first.
            if (!IsEnabled(logLevel))
            {
                return;
            }

            var text = $"content host: {formatter(state, exception)}";
            if (exception != null)
            {
                // The framework's usual formatter leaves the exception out of its text, so type
                // and message are appended; the stack trace is not.
                text += $" ({exception.GetType().Name}: {exception.Message})";
            }

            if (logLevel >= Microsoft.Extensions.Logging.LogLevel.Error)
            {
                // Written in full because plain Log would mean this method here.
                Tavrelo.Platform.Log.Error(text);
            }
            else
            {
                Tavrelo.Platform.Log.Warning(text);
            }
        }
    }
}
