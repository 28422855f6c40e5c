using Microsoft.Extensions.Logging;

namespace Stakko.Engine.Diagnostics;

/// <summary>Logs a fixed text as it stands: no template parsing, so braces in names are safe.</summary>
public static class LogText
{
    private static readonly Func<string, Exception?, string> Format = static (s, _) => s;

    public static void Info(this ILogger log, string text) => log.Log(LogLevel.Information, default, text, null, Format);
    public static void Warn(this ILogger log, string text) => log.Log(LogLevel.Warning, default, text, null, Format);
    public static void Error(this ILogger log, string text, Exception? e = null) => log.Log(LogLevel.Error, default, text, e, Format);
}
