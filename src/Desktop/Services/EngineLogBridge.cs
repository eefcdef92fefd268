using Feria.Engine.Logging;
using Microsoft.Extensions.Logging;
using EngineLevel = Feria.Engine.Logging.LogLevel;
using LogLevel = Microsoft.Extensions.Logging.LogLevel;

namespace Feria.Desktop.Services;

/// <summary>
/// The embedded content service's logger provider: its lines go into the app's log (console and log file), as
/// "Content service: ...". The service starts before the app's log exists, so lines logged until then are kept
/// (a bounded number) and written when the log is attached. The service's own lines come from Information up, the
/// web framework's from Warning up, so that the app's log does not get a line per request.
/// </summary>
public sealed class EngineLogBridge : ILoggerProvider
{
    /// <summary>Lines kept before the log is attached; a service that says more before the app starts loses the rest.</summary>
    public const int EarlyLineLimit = 200;

    private readonly Lock _gate = new();
    private readonly List<(EngineLevel Level, string Text)> _early = [];
    private Log? _log;

    /// <summary>Writes every line kept so far, and every later one, into <paramref name="log"/>.</summary>
    public void Attach(Log log)
    {
        ArgumentNullException.ThrowIfNull(log);
        lock (_gate)
        {
            foreach (var (level, text) in _early) log.Write(level, text);
            _early.Clear();
            _log = log;
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void Dispose()
    {
    }

    internal static bool Shows(string category, LogLevel level) =>
        level != LogLevel.None && level >= (IsFramework(category) ? LogLevel.Warning : LogLevel.Information);

    private static bool IsFramework(string category) =>
        category.StartsWith("Microsoft.", StringComparison.Ordinal) || category.StartsWith("System.", StringComparison.Ordinal);

    private void Write(LogLevel level, string text)
    {
        var engineLevel = level switch
        {
            LogLevel.Warning => EngineLevel.Warning,
            LogLevel.Error or LogLevel.Critical => EngineLevel.Error,
            _ => EngineLevel.Info,
        };
        Log? log;
        lock (_gate)
        {
            log = _log;
            if (log is null)
            {
                if (_early.Count < EarlyLineLimit) _early.Add((engineLevel, text));
                return;
            }
        }
        log.Write(engineLevel, text);
    }

    private sealed class Logger(EngineLogBridge bridge, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => Shows(category, logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = "Content service: " + formatter(state, exception);
            if (IsFramework(category)) text += $" ({category})";
            if (exception is not null) text += $" ({exception.GetType().Name}: {exception.Message})";
            bridge.Write(logLevel, text);
        }
    }
}
