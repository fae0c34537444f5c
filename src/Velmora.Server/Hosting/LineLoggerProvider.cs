/*
 * Replaces a host's logging providers with at most one, which hands formatted text to a caller's
 * delegate. WriteLines registers the provider, the framework asks it for a logger per category,
 * and those loggers share the delegate, so it can be called from several threads at once.
 */
using Microsoft.Extensions.Logging;

namespace Velmora.Server.Hosting;

/// <summary>Sends the framework's log entries, one line each, to a plain line writer.</summary>
internal sealed class LineLoggerProvider(Action<string> write) : ILoggerProvider
{
    public ILogger CreateLogger(string categoryName) => new LineLogger(categoryName, write);

    public void Dispose() { }

    private sealed class LineLogger(string category, Action<string> write) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => logLevel >= LogLevel.Warning;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Log can be called without asking IsEnabled first, so the level is checked before the
            // formatter runs.
            if (!IsEnabled(logLevel))
            {
                return;
            }
            // An Error from "Velmora.Api" reading "/a failed" becomes "[server Error] Velmora.Api:
            // /a failed".
            var line = "[server " + logLevel + "] " + category + ": " + formatter(state, exception);
            if (exception is not null)
            {
                // The framework's usual formatter ignores the exception, so its type and message
                // are appended here, without the stack trace.
                line += " " + exception.GetType().Name + ": " + exception.Message;
            }
            write(line);
        }
    }
}

internal static class LineLogging
{
    /// <summary>Warnings and errors, one line each, to <paramref name="log"/>; nothing at all without one.</summary>
    public static ILoggingBuilder WriteLines(this ILoggingBuilder logging, Action<string>? log)
    {
        // Must come before AddProvider, or it would remove that provider too.
        logging.ClearProviders();
        if (log is not null)
        {
            logging.AddProvider(new LineLoggerProvider(log));
        }
        logging.SetMinimumLevel(LogLevel.Warning);
        return logging;
    }
}
