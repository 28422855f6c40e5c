using System.Globalization;
using Microsoft.Extensions.Logging;
using Stakko.Platform.Processes;

namespace Stakko.Platform.Notifications;

/// <summary>
/// Arms reminders as timers of the systemd user instance that run notify-send, so they show while
/// the game is closed: as persistent timer units in the user's unit folder (kept across logouts and
/// reboots; one whose time passed while the machine was off shows at the next login), or, where
/// that folder cannot be written or the unit does not start, as a transient timer for this session.
/// Every unit is named <see cref="UnitPrefix"/> + the reminder id, and only units of exactly that
/// shape are ever stopped or removed.
/// </summary>
internal sealed class DesktopReminderTimers
{
    /// <summary>Prefix of every unit this game creates.</summary>
    public const string UnitPrefix = "stakko-reminder-";

    private static readonly string[] LiveStates = ["running", "degraded", "starting", "initializing", "maintenance"];

    private readonly ILogger _logger;
    private readonly IProcessRunner _runner;
    private readonly NotificationSchedulerOptions _options;
    private readonly TimeSpan _timeout;
    private readonly UserTimerUnits _units;
    private string _systemdRun = "";
    private string _systemctl = "";
    private string _notifySend = "";

    public DesktopReminderTimers(ILogger logger, IProcessRunner runner, NotificationSchedulerOptions options)
    {
        _logger = logger;
        _runner = runner;
        _options = options;
        _timeout = TimeSpan.FromSeconds(options.ProcessTimeoutSeconds > 0 ? options.ProcessTimeoutSeconds : 10);
        _units = new UserTimerUnits(options.UserUnitDirectory ?? UserTimerUnits.DefaultUnitDirectory(),
            options.TimerStampDirectory ?? UserTimerUnits.DefaultStampDirectory());
    }

    /// <summary>
    /// Finds the tools and asks the user instance whether it answers. Returns why units cannot be
    /// removed (systemctl or the instance missing) and why reminders cannot be armed (that, or
    /// systemd-run or notify-send missing); null where they can.
    /// </summary>
    public async Task<(string? CannotClear, string? CannotArm)> ProbeAsync()
    {
        string? systemdRun = ExecutableSearch.Find("systemd-run", _options.SearchPath);
        string? systemctl = ExecutableSearch.Find("systemctl", _options.SearchPath);
        string? notifySend = ExecutableSearch.Find("notify-send", _options.SearchPath);
        if (systemctl is null)
        {
            return ("systemctl is not on the search path", systemdRun is null ? "systemd-run or systemctl is not on the search path" : "systemctl is not on the search path");
        }
        // a degraded instance exits non-zero but still runs timers, so the printed state decides
        ProcessResult state = await _runner.RunAsync(systemctl, ["--user", "is-system-running"], _timeout).ConfigureAwait(false);
        string answer = state.StandardOutput.Trim();
        if (!state.Started || state.TimedOut || Array.IndexOf(LiveStates, answer) < 0)
        {
            string silent = "the systemd user instance does not answer (" + (answer.Length > 0 ? answer : state.StandardError.Trim()) + ")";
            return (silent, silent);
        }
        _systemctl = systemctl;
        if (systemdRun is null)
        {
            return (null, "systemd-run or systemctl is not on the search path");
        }
        if (notifySend is null)
        {
            return (null, "notify-send is not on the search path");
        }
        _systemdRun = systemdRun;
        _notifySend = notifySend;
        return (null, null);
    }

    /// <summary>The unit name of reminder <paramref name="id"/>.</summary>
    public static string UnitName(int id) => UnitPrefix + id.ToString(CultureInfo.InvariantCulture);

    /// <summary>The systemd-run arguments that arm <paramref name="pending"/>.</summary>
    public IReadOnlyList<string> ArmArguments(PendingNotification pending, DateTimeOffset now)
    {
        NotificationRequest r = pending.Request;
        double seconds = Math.Max(1, Math.Ceiling((pending.FireTime - now).TotalSeconds));
        return
        [
            "--user",
            "--collect",
            "--quiet",
            "--on-active=" + seconds.ToString("0", CultureInfo.InvariantCulture) + "s",
            "--unit=" + UnitName(r.Id),
            "--description=" + _options.AppName + " reminder " + r.Id.ToString(CultureInfo.InvariantCulture),
            "--",
            _notifySend,
            "--app-name=" + Literal(_options.AppName),
            "--",
            Literal(r.Title),
            Literal(r.Text),
        ];
    }

    // the service manager expands "$NAME" in a service's command line; "$$" stands for one "$"
    private static string Literal(string text) => text.Replace("$", "$$", StringComparison.Ordinal);

    public async Task ArmAsync(PendingNotification pending, DateTimeOffset now)
    {
        if (await ArmPersistentAsync(pending).ConfigureAwait(false))
        {
            return;
        }
        ProcessResult result = await _runner.RunAsync(_systemdRun, ArmArguments(pending, now), _timeout).ConfigureAwait(false);
        if (!result.Succeeded)
        {
            _logger.LogWarning("Reminder {Id} is recorded but could not be armed as a desktop timer: {Error}",
                pending.Request.Id, Describe(result));
        }
    }

    /// <summary>Writes the reminder's unit files and enables its timer; false (files gone again) when either fails.</summary>
    private async Task<bool> ArmPersistentAsync(PendingNotification pending)
    {
        NotificationRequest r = pending.Request;
        string unit = UnitName(r.Id);
        string description = _options.AppName + " reminder " + r.Id.ToString(CultureInfo.InvariantCulture);
        try
        {
            _units.Write(unit, UserTimerUnits.ServiceText(description, _notifySend, _options.AppName, r.Title, r.Text),
                UserTimerUnits.TimerText(description, pending.FireTime));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogInformation("Reminder {Id} cannot be kept as a timer unit in {Folder} ({Error}); it is armed for this session only",
                r.Id, _units.UnitDirectory, e.Message);
            return false;
        }
        ProcessResult enabled = await _runner.RunAsync(_systemctl, ["--user", "enable", "--now", unit + ".timer"], _timeout).ConfigureAwait(false);
        if (enabled.Succeeded)
        {
            return true;
        }
        _logger.LogInformation("Reminder {Id}: the timer unit did not start ({Error}); it is armed for this session only", r.Id, Describe(enabled));
        await RemoveUnitFilesAsync(() => _units.Remove(unit)).ConfigureAwait(false);
        return false;
    }

    /// <summary>Stops the timer of one reminder and removes its unit files (replaced by a new one with the same id).</summary>
    public async Task DisarmAsync(int id)
    {
        string unit = UnitName(id);
        if (File.Exists(Path.Combine(_units.UnitDirectory, unit + ".timer")))
        {
            await RunQuietlyAsync(["--user", "disable", "--now", unit + ".timer"]).ConfigureAwait(false);
        }
        else
        {
            await StopAsync([unit + ".timer"]).ConfigureAwait(false);
        }
        await RemoveUnitFilesAsync(() => _units.Remove(unit)).ConfigureAwait(false);
    }

    /// <summary>Stops every unit of this game that the user instance knows.</summary>
    public async Task DisarmAllAsync()
    {
        ProcessResult listing = await _runner.RunAsync(_systemctl,
            ["--user", "list-units", "--all", "--plain", "--no-legend", UnitPrefix + "*"], _timeout).ConfigureAwait(false);
        if (!listing.Succeeded)
        {
            _logger.LogWarning("Desktop reminder timers could not be listed: {Error}", Describe(listing));
            return;
        }
        List<string> units = ParseOwnUnits(listing.StandardOutput);
        if (units.Count > 0)
        {
            await StopAsync(units).ConfigureAwait(false);
        }
        List<string> kept = _units.OwnTimers();
        if (kept.Count > 0)
        {
            await RunQuietlyAsync(["--user", "disable", .. kept]).ConfigureAwait(false);
        }
        await RemoveUnitFilesAsync(_units.RemoveAll).ConfigureAwait(false);
    }

    /// <summary>Removes unit files, then has the user instance forget the units when there were any.</summary>
    private async Task RemoveUnitFilesAsync(Func<bool> remove)
    {
        bool removed;
        try
        {
            removed = remove();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("Reminder timer units in {Folder} could not be removed: {Error}", _units.UnitDirectory, e.Message);
            return;
        }
        if (removed)
        {
            await RunQuietlyAsync(["--user", "daemon-reload"]).ConfigureAwait(false);
        }
    }

    private async Task RunQuietlyAsync(IReadOnlyList<string> arguments)
    {
        ProcessResult result = await _runner.RunAsync(_systemctl, arguments, _timeout).ConfigureAwait(false);
        if (!result.Succeeded)
        {
            _logger.LogInformation("systemctl {Arguments} did not succeed: {Error}", string.Join(" ", arguments), Describe(result));
        }
    }

    /// <summary>
    /// The unit names of a list-units listing that this game created: the prefix, then letters,
    /// digits or '-', then ".timer" or ".service". Anything else is left alone.
    /// </summary>
    internal static List<string> ParseOwnUnits(string listing)
    {
        var units = new List<string>();
        foreach (string line in listing.Split('\n', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            foreach (string token in line.Split((char[]?)null, StringSplitOptions.RemoveEmptyEntries))
            {
                if (IsOwnUnit(token))
                {
                    if (!units.Contains(token))
                    {
                        units.Add(token);
                    }
                    break;
                }
                if (token.Contains('.', StringComparison.Ordinal))
                {
                    // the first unit-like column is the name; a foreign unit ends the line
                    break;
                }
            }
        }
        return units;
    }

    internal static bool IsOwnUnit(string name)
    {
        string stem;
        if (name.EndsWith(".timer", StringComparison.Ordinal))
        {
            stem = name[..^".timer".Length];
        }
        else if (name.EndsWith(".service", StringComparison.Ordinal))
        {
            stem = name[..^".service".Length];
        }
        else
        {
            return false;
        }
        if (!stem.StartsWith(UnitPrefix, StringComparison.Ordinal) || stem.Length == UnitPrefix.Length)
        {
            return false;
        }
        foreach (char c in stem.AsSpan(UnitPrefix.Length))
        {
            if (!char.IsAsciiLetterOrDigit(c) && c != '-')
            {
                return false;
            }
        }
        return true;
    }

    private async Task StopAsync(IReadOnlyList<string> units)
    {
        var arguments = new List<string>(units.Count + 2) { "--user", "stop" };
        arguments.AddRange(units);
        ProcessResult result = await _runner.RunAsync(_systemctl, arguments, _timeout).ConfigureAwait(false);
        if (!result.Succeeded)
        {
            _logger.LogInformation("Stopping desktop reminder timers {Units} did not succeed: {Error}", string.Join(" ", units), Describe(result));
        }
    }

    private static string Describe(ProcessResult result)
    {
        if (!result.Started)
        {
            return "not started: " + result.StandardError;
        }
        if (result.TimedOut)
        {
            return result.StandardError;
        }
        string detail = result.StandardError.Trim();
        return "exit code " + result.ExitCode.ToString(CultureInfo.InvariantCulture) + (detail.Length > 0 ? ": " + detail : "");
    }
}
