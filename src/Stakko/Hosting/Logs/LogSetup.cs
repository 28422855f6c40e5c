using System.Globalization;
using Microsoft.Extensions.Configuration;
using Microsoft.Extensions.Logging;

namespace Stakko.Hosting.Logs;

/// <summary>
/// The game's log: the console (standard error) and a rotated file in the data folder, with the
/// levels of "Logging:LogLevel:Default" and "Logging:LogLevel:CATEGORY" (the longest matching
/// category prefix wins). The console also has levels of its own, "Logging:Console:LogLevel",
/// warnings by default, so a player's terminal shows what needs attention and the file keeps the rest.
/// </summary>
public static class LogSetup
{
    public const string LevelSection = "Logging:LogLevel";
    public const string ConsoleLevelSection = "Logging:Console:LogLevel";

    /// <summary>The console alone, for what is said before the settings are read.</summary>
    public static ILoggerFactory ConsoleOnly() => new PlainLoggerFactory(new PlainConsoleLoggerProvider());

    /// <summary>The full log; bad level names are reported through the log it makes.</summary>
    public static ILoggerFactory Create(GameConfig config, string? dataFolder)
    {
        var problems = new List<string>();
        var levels = LogLevels.From(config.Configuration.GetSection(LevelSection), problems);
        var fileBytes = GameSettings.LogFileMaxBytes.Read(config);
        var console = LogLevels.From(config.Configuration.GetSection(ConsoleLevelSection), problems, LogLevel.Warning);
        var factory = new PlainLoggerFactory(levels.Filter(console.Filter(new PlainConsoleLoggerProvider())));
        if (dataFolder != null) factory.AddProvider(levels.Filter(new FileLoggerProvider(dataFolder, fileBytes)));
        var log = factory.CreateLogger("Stakko");
        foreach (var p in problems) log.LogWarning("{Problem}", p);
        return factory;
    }

    /// <summary>A level by name, any case; numbers are not taken, so "99" cannot slip through.</summary>
    public static bool TryParseLevel(string text, out LogLevel level)
    {
        var t = text.Trim();
        level = LogLevel.Information;
        if (t.Length == 0 || char.IsAsciiDigit(t[0]) || t[0] is '-' or '+') return false;
        if (t.Equals("Warn", StringComparison.OrdinalIgnoreCase)) t = "Warning";
        if (t.Equals("Info", StringComparison.OrdinalIgnoreCase)) t = "Information";
        return Enum.TryParse(t, ignoreCase: true, out level) && Enum.IsDefined(level)
            && !int.TryParse(t, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
    }
}
