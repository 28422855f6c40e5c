using System.Globalization;
using System.Text;
using Microsoft.Extensions.Logging;
using Stakko.Engine.Storage;

namespace Stakko.Hosting.Logs;

/// <summary>
/// The log file in the data folder: one line per message with time, level and category, tags taken
/// out. Past its size limit it is renamed to "stakko.log.1" (the one old file kept) and begun again.
/// A file that cannot be written is given up on quietly; the console still has every line.
/// </summary>
public sealed class FileLoggerProvider : ILoggerProvider
{
    public const string FileName = "stakko.log";

    /// <summary>
    /// Guards _stream and _broken, which the loggers of all categories share.
    /// </summary>
    private readonly object _gate = new();
    private readonly string _path;
    private readonly long _maxBytes;
    private FileStream? _stream;
    private bool _broken;

    /// <summary>
    /// Touches no file; the first message opens it.
    /// </summary>
    public FileLoggerProvider(string folder, long maxBytes)
    {
        _path = Path.Combine(folder, FileName);
        _maxBytes = maxBytes;
    }

    public string FilePath => _path;

    public ILogger CreateLogger(string categoryName) => new FileLogger(this, categoryName);

    private void Write(LogLevel level, string category, string text, Exception? exception)
    {
        var line = new StringBuilder(64 + text.Length)
            .Append(DateTime.UtcNow.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture))
            .Append(' ').Append(Short(level)).Append(' ').Append(category).Append(": ")
            .Append(RichText.Strip(RichText.EscapeControls(RichText.HideCredentials(text))));
        if (exception != null) line.Append(" | ").Append(RichText.HideCredentials(exception.ToString()).ReplaceLineEndings(" | "));
        line.Append('\n');
        var bytes = Encoding.UTF8.GetBytes(line.ToString());
        lock (_gate)
        {
            if (_broken) return;
            try
            {
                _stream ??= DataFile.OpenAppend(_path);
                if (_stream.Length + bytes.Length > _maxBytes && _stream.Length > 0) Rotate();
                _stream.Write(bytes);
                _stream.Flush();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException)
            {
                _broken = true;
                _stream?.Dispose();
                _stream = null;
            }
        }
    }

    private void Rotate()
    {
        _stream!.Dispose();
        // Cleared before the rename, so that if renaming or reopening throws, Write's handler
        // finds no closed stream here.
        _stream = null;
        DataFile.Rotate(_path);
        _stream = DataFile.OpenAppend(_path);
    }

    private static string Short(LogLevel level) => level switch
    {
        LogLevel.Trace => "trace",
        LogLevel.Debug => "debug",
        LogLevel.Information => "info",
        LogLevel.Warning => "warn",
        LogLevel.Error => "error",
        _ => "crit",
    };

    public void Dispose()
    {
        lock (_gate)
        {
            _stream?.Dispose();
            _stream = null;
            // Keeps a late message from opening the file again.
            _broken = true;
        }
    }

    private sealed class FileLogger(FileLoggerProvider owner, string category) : ILogger
    {
        public IDisposable? BeginScope<TState>(TState state) where TState : notnull => null;
        /// <summary>
        /// Accepts every real level; any finer filtering has to happen before this logger is
        /// called.
        /// </summary>
        public bool IsEnabled(LogLevel logLevel) => logLevel != LogLevel.None;

        public void Log<TState>(LogLevel logLevel, EventId eventId, TState state, Exception? exception, Func<TState, Exception?, string> formatter)
        {
            if (IsEnabled(logLevel)) owner.Write(logLevel, category, formatter(state, exception), exception);
        }
    }
}
