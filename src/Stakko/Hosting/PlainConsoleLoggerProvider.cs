/*
 * Gives out loggers that drop messages below one fixed minimum level and write the rest to
 * standard error, with a prefix for warnings and worse. The category name is not used, so the
 * loggers of one provider behave alike.
 */
using Microsoft.Extensions.Logging;

namespace Stakko.Hosting;

/// <summary>Writes log lines as they stand to standard error, so standard output stays for --summary.</summary>
public sealed class PlainConsoleLoggerProvider : ILoggerProvider
{
    /// <summary>
    /// Static, so loggers of different providers of this class also take turns on the one error
    /// stream.
    /// </summary>
    private static readonly object Gate = new();
    private readonly LogLevel _minimum;

    public PlainConsoleLoggerProvider(LogLevel minimum) => _minimum = minimum;

    public ILogger CreateLogger(string categoryName) => new PlainLogger(_minimum);

    public void Dispose() { }

    private sealed class PlainLogger : ILogger
    {
        private readonly LogLevel _minimum;
        public PlainLogger(LogLevel minimum) => _minimum = minimum;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel >= _minimum;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            var prefix = logLevel switch
            {
                LogLevel.Warning => "warning: ",
                LogLevel.Error => "error: ",
                LogLevel.Critical => "critical: ",
                _ => "",
            };
            // One lock spans both writes, so no other logger here can put a line between a message
            // and its exception.
            lock (Gate)
            {
                Console.Error.WriteLine(prefix + text);
                if (exception != null) Console.Error.WriteLine(exception.ToString());
            }
        }
    }
}
