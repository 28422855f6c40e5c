namespace Stakko.Platform.Notifications;

/// <summary>Settings of <see cref="NotificationScheduler"/>.</summary>
public sealed class NotificationSchedulerOptions
{
    /// <summary>Arm reminders in the desktop's user timer service when it is there.</summary>
    public bool UseDesktopTimers { get; set; } = true;

    /// <summary>
    /// Let a cancel remove this game's own timer units where the desktop has them, also when nothing
    /// is armed afterwards, so the units of an earlier start never outlive the reminders they stood for.
    /// </summary>
    public bool ClearDesktopTimers { get; set; } = true;

    /// <summary>Application name shown with the desktop notification.</summary>
    public string AppName { get; set; } = "Stakko";

    /// <summary>Longest time one call of a desktop tool may take before it is killed.</summary>
    public double ProcessTimeoutSeconds { get; set; } = 10;

    /// <summary>Colon-separated folders searched for the desktop tools; null means this process's PATH.</summary>
    public string? SearchPath { get; set; }

    /// <summary>Where the persistent timer units are written; null means $XDG_CONFIG_HOME/systemd/user.</summary>
    public string? UserUnitDirectory { get; set; }

    /// <summary>Where the user instance keeps the last run of persistent timers; null means $XDG_DATA_HOME/systemd/timers.</summary>
    public string? TimerStampDirectory { get; set; }
}
