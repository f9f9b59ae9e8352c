using System.Collections.Concurrent;

namespace Roadblock.Tracker.Operations;

/// <summary>
/// Writes the tracker's log, the framework's lines included, in one line format: to the console, or to the sink an
/// embedding program gives so the lines join its own log.
/// </summary>
internal sealed class LineLoggerProvider(Action<LogLevel, string>? sink, LogLevel minimumLevel, TimeProvider time) : ILoggerProvider
{
    private readonly ConcurrentDictionary<string, ILogger> _loggers = new();
    private readonly LogLevel _minimumLevel = minimumLevel;
    private readonly ConsoleLineWriter? _console = sink is null ? new ConsoleLineWriter() : null;

    public ILogger CreateLogger(string categoryName) => _loggers.GetOrAdd(categoryName, name => new LineLogger(this, name));

    public void Dispose() => _console?.Dispose();

    /// <summary>Start-up and shutdown chatter of the host (addresses, content root, "press Ctrl+C") is for debugging:
    /// the tracker prints its own address.</summary>
    internal static LogLevel Effective(string category, LogLevel level) =>
        level == LogLevel.Information && category.StartsWith("Microsoft.Hosting.Lifetime", StringComparison.Ordinal)
            ? LogLevel.Debug
            : level;

    private void Write(LogLevel level, string message)
    {
        if (sink is not null)
        {
            sink(level, message);
            return;
        }

        _console?.Write(level >= LogLevel.Error, LogLine.Format(time.GetUtcNow(), level, message));
    }

    private sealed class LineLogger(LineLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state)
            where TState : notnull => null;

        // The logging set-up's filters have already decided; only the host's lines, lowered here, are checked again.
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception,
            Func<TState, Exception?, string> formatter)
        {
            var level = Effective(category, logLevel);
            if (level != logLevel && level < owner._minimumLevel)
            {
                return;
            }

            var message = formatter(state, exception);
            if (exception is not null)
            {
                message += " (" + exception.GetType().Name + ": " + exception.Message + ")";
            }

            owner.Write(level, message);
        }
    }
}
