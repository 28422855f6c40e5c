using Microsoft.Extensions.Logging;

namespace Stakko.Hosting.Logs;

/// <summary>
/// Writes log lines to standard error, so standard output stays for --summary. On a terminal the
/// rich-text colour tags of the game's texts show as colour; anywhere else they are taken out.
/// </summary>
public sealed class PlainConsoleLoggerProvider : ILoggerProvider
{
    private static readonly object Gate = new();
    private readonly bool _colour;

    public PlainConsoleLoggerProvider(bool? colour = null) => _colour = colour ?? IsColourTerminal();

    /// <summary>Colour only on a terminal that is not "dumb", and never when NO_COLOR is set.</summary>
    public static bool IsColourTerminal()
        => !Console.IsErrorRedirected
            && string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"))
            && Environment.GetEnvironmentVariable("TERM") is not "dumb";

    public ILogger CreateLogger(string categoryName) => new PlainLogger(_colour);

    /// <summary>A line for the console whatever its levels say (what the game is and where its files are).</summary>
    public static void WriteAlways(string line)
    {
        lock (Gate) WriteLines(RichText.EscapeControls(RichText.HideCredentials(line)), null);
    }

    private static bool _lost;

    // a console that is closed, full or gone costs the console lines only; the game goes on
    private static void WriteLines(string line, Exception? exception)
    {
        if (_lost) return;
        try
        {
            Console.Error.WriteLine(line);
            if (exception != null) Console.Error.WriteLine(RichText.HideCredentials(exception.ToString()));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ObjectDisposedException)
        {
            _lost = true;
        }
    }

    public void Dispose() { }

    private sealed class PlainLogger : ILogger
    {
        private readonly bool _colour;
        public PlainLogger(bool colour) => _colour = colour;

        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (!IsEnabled(logLevel)) return;
            var text = formatter(state, exception);
            var prefix = logLevel switch
            {
                LogLevel.Warning => _colour ? "\u001b[33mwarning:\u001b[39m " : "warning: ",
                LogLevel.Error => _colour ? "\u001b[31merror:\u001b[39m " : "error: ",
                LogLevel.Critical => _colour ? "\u001b[31mcritical:\u001b[39m " : "critical: ",
                _ => "",
            };
            // what came from outside is escaped first; only the game's own colour tags become colour
            var clean = RichText.EscapeControls(RichText.HideCredentials(text));
            var line = prefix + (_colour ? RichText.ToAnsi(clean) : RichText.Strip(clean));
            lock (Gate) WriteLines(line, exception);
        }
    }
}
