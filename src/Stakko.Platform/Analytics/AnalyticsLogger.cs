using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging;
using Stakko.Engine.Storage;

namespace Stakko.Platform.Analytics;

/// <summary>
/// Records analytics events as JSON lines in <see cref="FileName"/> in the data directory, each
/// {"time": ISO-8601 UTC, "name": ..., "parameters": {...} when given}. Logging is fire-and-forget:
/// a directory that cannot be written gets one warning in the log, later failures stay silent.
/// </summary>
public sealed class AnalyticsLogger
{
    /// <summary>Name of the event file in the data directory.</summary>
    public const string FileName = "analytics.jsonl";

    /// <summary>Size at which the event file is renamed to "analytics.jsonl.1" and begun again.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>The predefined name of the login event.</summary>
    public const string EventLogin = "login";

    private readonly ILogger _logger;
    private readonly string _directory;
    private readonly string _path;
    private readonly TimeProvider _time;
    private readonly Lock _gate = new();
    private bool _warned;

    /// <summary>Creates a logger that appends to <paramref name="dataDirectory"/>/<see cref="FileName"/>.</summary>
    public AnalyticsLogger(ILogger logger, string dataDirectory, TimeProvider? timeProvider = null)
    {
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(dataDirectory);
        _logger = logger;
        _directory = dataDirectory;
        _path = Path.Combine(dataDirectory, FileName);
        _time = timeProvider ?? TimeProvider.System;
    }

    /// <summary>The event file.</summary>
    public string FilePath => _path;

    /// <summary>
    /// Appends one event. Parameter values may be strings, numbers or booleans; other values are
    /// written as their text. Never throws.
    /// </summary>
    public void LogEvent(string name, IReadOnlyDictionary<string, object?>? parameters = null)
    {
        if (string.IsNullOrEmpty(name))
        {
            _logger.LogWarning("Analytics event without a name was dropped");
            return;
        }
        byte[] line = FormatLine(_time.GetUtcNow(), name, parameters);
        lock (_gate)
        {
            try
            {
                Directory.CreateDirectory(_directory);
                // one write per line, so a crash can cut at most the last line short
                FileStream stream = DataFile.OpenAppend(_path);
                if (stream.Length > 0 && stream.Length + line.Length > MaxFileBytes)
                {
                    // one old file is kept; the events before it are let go
                    stream.Dispose();
                    DataFile.Rotate(_path);
                    stream = DataFile.OpenAppend(_path);
                }
                using (stream)
                {
                    stream.Write(line);
                }
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or NotSupportedException or ArgumentException)
            {
                if (!_warned)
                {
                    _warned = true;
                    _logger.LogWarning("Analytics events cannot be written to {Path}: {Error}; further events are dropped silently", _path, e.Message);
                }
            }
        }
    }

    internal static byte[] FormatLine(DateTimeOffset time, string name, IReadOnlyDictionary<string, object?>? parameters)
    {
        using var buffer = new MemoryStream();
        using (var writer = new Utf8JsonWriter(buffer))
        {
            writer.WriteStartObject();
            writer.WriteString("time", time.UtcDateTime.ToString("yyyy-MM-dd'T'HH:mm:ss.fff'Z'", CultureInfo.InvariantCulture));
            writer.WriteString("name", name);
            if (parameters is { Count: > 0 })
            {
                writer.WriteStartObject("parameters");
                foreach (KeyValuePair<string, object?> pair in parameters)
                {
                    writer.WritePropertyName(pair.Key);
                    WriteValue(writer, pair.Value);
                }
                writer.WriteEndObject();
            }
            writer.WriteEndObject();
        }
        buffer.WriteByte((byte)'\n');
        return buffer.ToArray();
    }

    private static void WriteValue(Utf8JsonWriter writer, object? value)
    {
        switch (value)
        {
            case null:
                writer.WriteNullValue();
                break;
            case string text:
                writer.WriteStringValue(text);
                break;
            case bool flag:
                writer.WriteBooleanValue(flag);
                break;
            case int or long or short or byte or sbyte or ushort or uint:
                writer.WriteNumberValue(Convert.ToInt64(value, CultureInfo.InvariantCulture));
                break;
            case ulong big:
                writer.WriteNumberValue(big);
                break;
            case float or double or decimal:
                double real = Convert.ToDouble(value, CultureInfo.InvariantCulture);
                if (double.IsFinite(real))
                {
                    writer.WriteNumberValue(real);
                }
                else
                {
                    writer.WriteStringValue(real.ToString(CultureInfo.InvariantCulture));
                }
                break;
            case IFormattable formattable:
                writer.WriteStringValue(formattable.ToString(null, CultureInfo.InvariantCulture));
                break;
            default:
                writer.WriteStringValue(value.ToString() ?? "");
                break;
        }
    }
}
