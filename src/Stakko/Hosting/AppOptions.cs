namespace Stakko.Hosting;

/// <summary>What the command line asked for.</summary>
public sealed class AppOptions
{
    public string? DataDirectory { get; set; }
    public string? ConfigFile { get; set; }
    public List<string> Sets { get; } = new();
    public int? Seed { get; set; }
    public bool Headless { get; set; }
    public long? Frames { get; set; }
    public string? Screenshot { get; set; }
    public bool Autoplay { get; set; }
    public bool Summary { get; set; }
    /// <summary>A script of input by frame for the headless host.</summary>
    public string? InputFile { get; set; }
    /// <summary>Write the run to this file as it plays.</summary>
    public string? RecordFile { get; set; }
    /// <summary>Play this recording back.</summary>
    public string? ReplayFile { get; set; }
    /// <summary>Recording or replaying: the start of the run on the wall clock, which the run's clock counts from.</summary>
    public DateTimeOffset? StartUtc { get; set; }
    public bool Replaying => ReplayFile != null;
    /// <summary>Replaying: whether the recorded run had no window, which the game's behaviour follows.</summary>
    public bool? RuntimeHeadless { get; set; }

    /// <summary>"classic" (the menu), or "sprint", "ultra" or "daily" (straight into that mode).</summary>
    public string Mode { get; set; } = ClassicMode;

    public const string ClassicMode = "classic";
    public const string SprintMode = "sprint";
    public const string DailyMode = "daily";
    public const string UltraMode = "ultra";
    public static readonly string[] Modes = [ClassicMode, SprintMode, UltraMode, DailyMode];

    /// <summary>The day of the daily challenge (--date); today in UTC when unset.</summary>
    public DateOnly? Date { get; set; }

    /// <summary>The data directory: --data-dir, else <see cref="DefaultDataDirectory"/>.</summary>
    public string ResolveDataDirectory()
    {
        if (!string.IsNullOrWhiteSpace(DataDirectory)) return Path.GetFullPath(DataDirectory);
        return DefaultDataDirectory() ?? Path.Combine(Path.GetTempPath(), "stakko-no-home");
    }

    /// <summary>No usable home and no data folder: this run keeps its files in a scratch folder removed at exit.</summary>
    public bool NoUsableHome { get; set; }

    /// <summary>
    /// Where each system keeps an application's own data: $XDG_DATA_HOME/stakko (usually
    /// ~/.local/share/stakko) on Linux, %LOCALAPPDATA%\Stakko on Windows, ~/Library/Application
    /// Support/Stakko on macOS.
    /// </summary>
    /// Null on Linux when neither $XDG_DATA_HOME (absolute) nor a usable home (absolute, existing) is set:
    /// the working folder is never taken for one.
    public static string? DefaultDataDirectory()
    {
        if (OperatingSystem.IsLinux())
        {
            var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
            if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "stakko");
            var home = Stakko.Platform.UserHome.Usable();
            return home == null ? null : Path.Combine(home, ".local", "share", "stakko");
        }
        var baseDir = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return Path.Combine(baseDir, OperatingSystem.IsWindows() || OperatingSystem.IsMacOS() ? "Stakko" : "stakko");
    }

    /// <summary>The player's settings file, which no install or update writes.</summary>
    public const string UserSettingsFileName = "settings.json";

    /// <summary>
    /// The player's own settings: settings.json in the --data-dir folder when one is given, else
    /// $XDG_CONFIG_HOME/stakko/settings.json (usually ~/.config/stakko) on Linux and beside the
    /// data on Windows and macOS.
    /// </summary>
    public string? ResolveUserSettingsFile()
    {
        if (!string.IsNullOrWhiteSpace(DataDirectory)) return Path.Combine(Path.GetFullPath(DataDirectory), UserSettingsFileName);
        if (OperatingSystem.IsWindows() || OperatingSystem.IsMacOS()) return Path.Combine(DefaultDataDirectory()!, UserSettingsFileName);
        var xdg = Environment.GetEnvironmentVariable("XDG_CONFIG_HOME");
        if (!string.IsNullOrEmpty(xdg) && Path.IsPathRooted(xdg)) return Path.Combine(xdg, "stakko", UserSettingsFileName);
        var home = Stakko.Platform.UserHome.Usable();
        return home == null ? null : Path.Combine(home, ".config", "stakko", UserSettingsFileName);
    }
}
