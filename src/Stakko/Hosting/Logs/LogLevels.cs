using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Stakko.Hosting.Logs;

/// <summary>
/// The levels of "Logging:LogLevel": "Default", and per category, where a rule for "Stakko.Web"
/// also covers "Stakko.Web.Images"; the longest matching rule wins.
/// </summary>
public sealed class LogLevels
{
    private readonly List<(string Prefix, LogLevel Level)> _rules = new();

    public LogLevel Default { get; private set; } = LogLevel.Information;

    public static LogLevels From(IConfigurationSection section, List<string> problems, LogLevel fallback = LogLevel.Information)
    {
        var levels = new LogLevels { Default = fallback };
        foreach (var entry in section.GetChildren())
        {
            if (entry.Value == null) continue;
            if (!LogSetup.TryParseLevel(entry.Value, out var level))
            {
                problems.Add("Setting " + section.Path + ":" + entry.Key + " '" + entry.Value + "' is not a level (Trace, Debug, Information, Warning, Error, Critical, None); using " + fallback + ".");
                level = fallback;
            }
            if (entry.Key.Equals("Default", StringComparison.OrdinalIgnoreCase)) levels.Default = level;
            else levels._rules.Add((entry.Key, level));
        }
        return levels;
    }

    public LogLevel MinimumFor(string category)
    {
        var best = -1;
        var level = Default;
        foreach (var (prefix, l) in _rules)
        {
            // For "Stakko.Web.Images", the rules "Stakko" (6) and "Stakko.Web" (10) both cover;
            // the longer wins in either order.
            if (prefix.Length <= best || !Covers(prefix, category)) continue;
            best = prefix.Length;
            level = l;
        }
        return level;
    }

    /// <summary>
    /// The next character must be a dot, so "Stakko.Web" does not cover "Stakko.WebLog"; the length
    /// test first keeps the index in range.
    /// </summary>
    private static bool Covers(string prefix, string category)
        => category.StartsWith(prefix, StringComparison.OrdinalIgnoreCase)
            && (category.Length == prefix.Length || category[prefix.Length] == '.');

    /// <summary>A provider whose loggers let through only what the levels allow.</summary>
    public ILoggerProvider Filter(ILoggerProvider inner) => new Filtered(inner, this);

    private sealed class Filtered(ILoggerProvider inner, LogLevels levels) : ILoggerProvider
    {
        public ILogger CreateLogger(string categoryName) => new Gate(inner.CreateLogger(categoryName), levels.MinimumFor(categoryName));

        public void Dispose() => inner.Dispose();
    }

    private sealed class Gate(ILogger inner, LogLevel minimum) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;

        /// <summary>
        /// None is the highest level, so it would pass the first test; a minimum of None silences
        /// the logger.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel >= minimum && logLevel != LogLevel.None && inner.IsEnabled(logLevel);

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) inner.Log(logLevel, eventId, state, exception, formatter);
        }
    }
}
