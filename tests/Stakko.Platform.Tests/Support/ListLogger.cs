/*
 * Collects formatted log lines under a lock, so code on other threads may log while a test reads.
 * Readers get a copy of the list, which later logging does not change.
 */
using Microsoft.Extensions.Logging;

namespace Stakko.Platform.Tests.Support;

/// <summary>Keeps every log line so tests can read what was said.</summary>
internal sealed class ListLogger : ILogger
{
    private readonly Lock _gate = new();
    private readonly List<(LogLevel Level, string Message)> _lines = [];

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        get
        {
            lock (_gate)
            {
                return [.. _lines];
            }
        }
    }

    /// <summary>
    /// The copy is taken when this is called, so call it again to see lines logged afterwards.
    /// </summary>
    public IEnumerable<string> Messages(LogLevel level) => Lines.Where(l => l.Level == level).Select(l => l.Message);

    public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

    public bool IsEnabled(LogLevel logLevel) => true;

    public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
    {
        lock (_gate)
        {
            // Formatted at once, so the stored text cannot change if the state object does later.
            _lines.Add((logLevel, formatter(state, exception)));
        }
    }
}
