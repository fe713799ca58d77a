/*
 * Collects log lines of every level from all categories in one list, in the order they arrive.
 * Each Logger made by CreateLogger passes its lines to the factory that owns it, and one lock
 * guards the list, so several threads can log while a test reads.
 */
using Microsoft.Extensions.Logging;

namespace Deepwatch.Tests.Harness;

public sealed record LogEntry(LogLevel Level, string Category, string Message, Exception? Error);

/// <summary>Keeps every log line so a test can assert on it, and the harness can fail on faults.</summary>
public sealed class RecordingLoggerFactory : ILoggerFactory
{
    private readonly List<LogEntry> _entries = [];
    private readonly object _gate = new();

    public IReadOnlyList<LogEntry> Entries
    {
        get
        {
            // The copy lets a caller loop over the entries while other threads go on adding.
            lock (_gate)
            {
                return _entries.ToArray();
            }
        }
    }

    /// <summary>
    /// The snapshot is taken when this is called, so lines logged later do not appear in the
    /// result.
    /// </summary>
    public IEnumerable<LogEntry> AtLeast(LogLevel level) => Entries.Where(e => e.Level >= level);

    public void Clear()
    {
        lock (_gate)
        {
            _entries.Clear();
        }
    }

    public ILogger CreateLogger(string categoryName) => new Logger(this, categoryName);

    public void AddProvider(ILoggerProvider provider)
    {
    }

    public void Dispose()
    {
    }

    private void Add(LogEntry entry)
    {
        lock (_gate)
        {
            _entries.Add(entry);
        }
    }

    private sealed class Logger(RecordingLoggerFactory owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// The message is formatted at once, so an entry holds the final text even if the logged
        /// state changes later.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter) =>
            owner.Add(new LogEntry(logLevel, category, formatter(state, exception), exception));
    }
}
