/*
 * Gives out loggers that share one text writer, and doubles as the factory that creates them. A
 * logger drops entries below the minimum level, formats the rest and passes them to its owner,
 * which writes and flushes each under one lock.
 */
using Microsoft.Extensions.Logging;

namespace Deepwatch.Desktop.Hosting;

/// <summary>The engine's log on the terminal: one line per entry, on standard error.</summary>
internal sealed class HostLoggerProvider : ILoggerFactory
{
    private readonly TextWriter _writer;
    private readonly LogLevel _minimum;
    private readonly object _gate = new();

    public HostLoggerProvider(TextWriter writer, LogLevel minimum)
    {
        _writer = writer;
        _minimum = minimum;
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    /// <summary>
    /// The writer is left open, since it belongs to whoever passed it in.
    /// </summary>
    public void Dispose()
    {
    }

    private void Write(LogLevel level, string category, string message, Exception? error)
    {
        // Keeps an entry and its exception text together when several threads log at once.
        lock (_gate)
        {
            _writer.WriteLine($"{Label(level)} {category}: {message}");
            if (error is not null)
            {
                _writer.WriteLine(error.ToString());
            }
            _writer.Flush();
        }
    }

    /// <summary>
    /// Labels are five characters wide so that categories line up; Critical takes the last case.
    /// </summary>
    private static string Label(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info ",
        LogLevel.Warning => "warn ",
        LogLevel.Error => "error",
        _ => "fatal",
    };

    private sealed class Logger(HostLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None is the highest LogLevel value, so it would pass the comparison alone.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= owner._minimum && logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel))
            {
                owner.Write(logLevel, category, formatter(state, exception), exception);
            }
        }
    }
}
