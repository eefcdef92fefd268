/*
 * Gathers log entries of all categories in one list: the loggers that CreateLogger hands out
 * append to their provider's list, and Lines reads it.
 */
using Microsoft.Extensions.Logging;

namespace Feria.Server.Tests.Support;

/// <summary>Keeps every line the service logs, with its category and whether an exception (a stack) came with it.</summary>
public sealed class ListLoggerProvider : ILoggerProvider
{
    private readonly List<(string Category, LogLevel Level, string Text, bool WithException)> _lines = [];

    public IReadOnlyList<(string Category, LogLevel Level, string Text, bool WithException)> Lines
    {
        // Copied under the lock writers take, so a test can enumerate the result while logging
        // goes on.
        get { lock (_lines) return [.. _lines]; }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    /// <summary>
    /// Keeps the list, so lines stay readable after disposal.
    /// </summary>
    public void Dispose()
    {
    }

    private sealed class Logger(ListLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            // Of the exception only its presence is stored, beside the formatter's text.
            lock (owner._lines) owner._lines.Add((category, logLevel, formatter(state, exception), exception is not null));
        }
    }
}
