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

    /// <summary>The day of the daily challenge (--date); today in UTC when unset.</summary>
    public DateOnly? Date { get; set; }

    /// <summary>The data directory: --data-dir, else the XDG data home's "stakko" folder.</summary>
    public string ResolveDataDirectory()
    {
        if (!string.IsNullOrWhiteSpace(DataDirectory)) return Path.GetFullPath(DataDirectory);
        var xdg = Environment.GetEnvironmentVariable("XDG_DATA_HOME");
        var baseDir = !string.IsNullOrWhiteSpace(xdg) && Path.IsPathRooted(xdg)
            ? xdg
            : Path.Combine(Environment.GetFolderPath(Environment.SpecialFolder.UserProfile), ".local", "share");
        return Path.Combine(baseDir, "stakko");
    }
}
