/*
 * Loggers made for every category append to one shared queue in their provider, so a test reads
 * all categories together in the order the lines were queued.
 */
using System.Collections.Concurrent;
using Microsoft.Extensions.Logging;

namespace Stakko.Testing;

/// <summary>Keeps every log line in memory: tests read the game's diagnostic lines from it.</summary>
public sealed class MemoryLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Concurrent because game threads may log while a test reads; enumerating it sees a snapshot.
    /// </summary>
    private readonly ConcurrentQueue<LogLine> _lines = new();

    /// <summary>
    /// The live queue, not a copy: it grows with later logging and empties on Clear.
    /// </summary>
    public IReadOnlyCollection<LogLine> Lines => _lines;
    public IEnumerable<string> Messages => _lines.Select(l => l.Message);

    public ILogger CreateLogger(string categoryName) => new MemoryLogger(this, categoryName);

    /// <summary>
    /// Matches the whole message, case-sensitively: "Start" does not count "Start Gameplay".
    /// </summary>
    public int Count(string message) => _lines.Count(l => l.Message == message);
    public bool Contains(string message) => _lines.Any(l => l.Message == message);
    public void Clear() => _lines.Clear();

    public void Dispose() { }

    internal void Add(LogLine line) => _lines.Enqueue(line);

    private sealed class MemoryLogger : ILogger
    {
        private readonly MemoryLoggerProvider _owner;
        private readonly string _category;

        public MemoryLogger(MemoryLoggerProvider owner, string category)
        {
            _owner = owner;
            _category = category;
        }

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => true;

        /// <summary>
        /// Formats at once, so the stored text keeps the state's values as they were at the call.
        /// </summary>
        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
            => _owner.Add(new LogLine(logLevel, _category, formatter(state, exception), exception));
    }
}

public sealed record LogLine(LogLevel Level, string Category, string Message, Exception? Exception);
