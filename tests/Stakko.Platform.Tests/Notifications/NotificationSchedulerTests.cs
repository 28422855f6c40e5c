/*
 * Checks the scheduler that records reminders in a file and, where the desktop allows it, arms
 * them as systemd user timers. Schedule and CancelAll update the record at once, while the
 * systemctl work goes on in the background, so a test awaits WhenIdle before it looks at commands
 * or unit files. A scripted runner answers the commands and logs them, temporary folders stand for
 * the user's own, and a manual clock fixes the times. Building a second scheduler over the same
 * data folder plays the part of a restart.
 */
using Microsoft.Extensions.Logging;
using Stakko.Platform.Notifications;
using Stakko.Platform.Processes;
using Stakko.Platform.Tests.Support;

namespace Stakko.Platform.Tests.Notifications;

public sealed class NotificationSchedulerTests : IDisposable
{
    /// <summary>
    /// Only the first three lines name units of the game, one of them behind a status mark. The
    /// others must be left alone: a name that occurs only in a description, an id that is not a
    /// number, and a longer name with the same beginning.
    /// </summary>
    private const string Listing =
        "stakko-reminder-5.timer loaded active waiting Stakko reminder 5\n"
        + "stakko-reminder-5.service loaded inactive dead Stakko reminder 5\n"
        + "\u25cf stakko-reminder-77.service loaded failed failed Stakko reminder 77\n"
        + "backup.timer loaded active waiting starts stakko-reminder-9.timer daily\n"
        + "stakko-reminder-x;y.timer loaded active waiting odd\n"
        + "stakko-reminders.timer loaded active waiting someone else's\n";

    /// <summary>
    /// Caps each wait, so that background work that never ends fails the test instead of hanging
    /// the run.
    /// </summary>
    private static readonly TimeSpan Bound = TimeSpan.FromSeconds(20);
    /// <summary>
    /// The clock starts at 08:00 UTC, so a delay of 3 hours falls due at 11:00 the same day.
    /// </summary>
    private static readonly DateTimeOffset Start = new(2025, 5, 4, 8, 0, 0, TimeSpan.Zero);

    private readonly TempDir _data = new();
    private readonly TempDir _tools = new();
    private readonly TempDir _config = new();
    private readonly ListLogger _log = new();
    private readonly ManualTime _time = new(Start);

    /// <summary>
    /// The tools only have to be found on the search path; the commands themselves go to the
    /// scripted runner.
    /// </summary>
    public NotificationSchedulerTests()
    {
        _tools.Executable("systemd-run");
        _tools.Executable("systemctl");
        _tools.Executable("notify-send");
    }

    public void Dispose()
    {
        _data.Dispose();
        _tools.Dispose();
        _config.Dispose();
    }

    /// <summary>
    /// Neither this folder nor the stamp folder is made by the constructor. A test that needs files
    /// in them creates the folder first.
    /// </summary>
    private string Units => Path.Combine(_config.Path, "systemd", "user");
    private string Stamps => Path.Combine(_config.Path, "timers");

    /// <summary>
    /// The two switches are separate: one allows arming new timers, the other removing those an
    /// earlier start left. Turning off only the first still sends commands for the removal.
    /// </summary>
    private NotificationSchedulerOptions Options(string? searchPath = null, bool useDesktopTimers = true, bool clearDesktopTimers = true) => new()
    {
        SearchPath = searchPath ?? _tools.Path,
        UseDesktopTimers = useDesktopTimers,
        ClearDesktopTimers = clearDesktopTimers,
        UserUnitDirectory = Units,
        TimerStampDirectory = Stamps,
    };

    private string Tool(string name) => _tools.File(name);

    /// <summary>
    /// Plays a healthy desktop: the state is "running", the unit list is Listing, and any other
    /// command succeeds without output.
    /// </summary>
    private static ProcessResult Desktop(string file, IReadOnlyList<string> args)
    {
        if (args.Contains("is-system-running"))
        {
            return ScriptedProcessRunner.Ok("running\n");
        }
        return args.Contains("list-units") ? ScriptedProcessRunner.Ok(Listing) : ScriptedProcessRunner.Ok();
    }

    private NotificationScheduler Scheduler(IProcessRunner runner, bool useDesktopTimers = true, bool clearDesktopTimers = true) =>
        new(_log, _data.Path, Options(useDesktopTimers: useDesktopTimers, clearDesktopTimers: clearDesktopTimers), runner, _time);

    /// <summary>
    /// The fields that no test varies are filled in all the same, so that comparing whole requests
    /// after a restart covers them too.
    /// </summary>
    private static NotificationRequest Reminder(int id, double hours, string text) => new()
    {
        Id = id,
        Delay = TimeSpan.FromHours(hours),
        Title = "Mirtova",
        Text = text,
        Ticker = "Ticker",
        SmallIcon = "star",
        SmallIconColor = new NotificationColor(0, 0.5f, 0, 1),
        LargeIcon = "app_icon",
    };

    [Fact]
    public void DeferredSavesWriteTheFileOnceWithEverythingScheduledMeanwhile()
    {
        NotificationScheduler scheduler = Scheduler(new ScriptedProcessRunner(Desktop), useDesktopTimers: false);
        string path = Path.Combine(_data.Path, "notifications.json");
        scheduler.Schedule(Reminder(1, 1, "old"));
        string before = File.ReadAllText(path);
        using (scheduler.DeferSaves())
        {
            scheduler.CancelAll();
            scheduler.Schedule(Reminder(2, 3, "two"));
            scheduler.Schedule(Reminder(3, 24, "three"));
            // Inside the scope the file still holds the old reminder, though it has been cancelled
            // in memory; the save comes when the scope is disposed.
            Assert.Equal(before, File.ReadAllText(path));
        }
        string after = File.ReadAllText(path);
        Assert.Contains("two", after, StringComparison.Ordinal);
        Assert.Contains("three", after, StringComparison.Ordinal);
        Assert.DoesNotContain("old", after, StringComparison.Ordinal);
        // A new scheduler knows only what the file says, so this shows that the deferred save is
        // complete and keeps the order of scheduling.
        Assert.Equal([2, 3], new NotificationScheduler(_log, _data.Path, new NotificationSchedulerOptions { UseDesktopTimers = false }).Pending.Select(p => p.Request.Id));
    }

    [Fact]
    public async Task CancelDisarmsOnlyOwnUnitsThenEachReminderIsArmedWithItsArguments()
    {
        var runner = new ScriptedProcessRunner(Desktop);
        NotificationScheduler scheduler = Scheduler(runner);

        scheduler.CancelAll();
        scheduler.Schedule(Reminder(42, 3, "-n Stakko time now!!! \t\u270b \u270b"));
        scheduler.Schedule(Reminder(8, 24, "Your Hi-Score is $HOME. Play and break it"));
        await scheduler.WhenIdle().WaitAsync(Bound);

        // The whole list is compared, so order and number count: the state is asked for once, then
        // own units are listed and stopped, then each timer is enabled. There is no disable or
        // reload, since no unit files were there to remove.
        Assert.Equal(
        [
            (Tool("systemctl"), ["--user", "is-system-running"]),
            (Tool("systemctl"), ["--user", "list-units", "--all", "--plain", "--no-legend", "stakko-reminder-*"]),
            (Tool("systemctl"), ["--user", "stop", "stakko-reminder-5.timer", "stakko-reminder-5.service", "stakko-reminder-77.service"]),
            (Tool("systemctl"), ["--user", "enable", "--now", "stakko-reminder-42.timer"]),
            (Tool("systemctl"), ["--user", "enable", "--now", "stakko-reminder-8.timer"]),
        ],
        runner.Calls.Select(c => (c.File, c.Arguments)).ToArray(),
        new CallComparer());

        // each reminder is a persistent timer unit and the service it starts, in the user's unit folder
        Assert.Equal(
            "[Unit]\nDescription=Stakko reminder 42\n\n[Timer]\nOnCalendar=2025-05-04 11:00:00 UTC\nPersistent=true\nAccuracySec=1s\n"
            + "\n[Install]\nWantedBy=timers.target\n",
            File.ReadAllText(Path.Combine(Units, "stakko-reminder-42.timer")));
        // The "--" ends the options of notify-send; without it a text that begins with "-n" would
        // be read as one. The tab is written as an escape inside the quotes.
        Assert.Equal(
            "[Unit]\nDescription=Stakko reminder 42\n\n[Service]\nType=oneshot\nExecStart=\"" + Tool("notify-send") + "\" \"--app-name=Stakko\" -- "
            + "\"Mirtova\" \"-n Stakko time now!!! \\t\u270b \u270b\"\n",
            File.ReadAllText(Path.Combine(Units, "stakko-reminder-42.service")));
        // the service manager's own expansions are kept literal: "$" and "%", quotes and backslashes
        Assert.EndsWith("\"Your Hi-Score is $$HOME. Play and break it\"\n", File.ReadAllText(Path.Combine(Units, "stakko-reminder-8.service")), StringComparison.Ordinal);
        // 24 hours after the start is 08:00 the next day.
        Assert.Contains("OnCalendar=2025-05-05 08:00:00 UTC", File.ReadAllText(Path.Combine(Units, "stakko-reminder-8.timer")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task ServiceTextsKeepQuotesBackslashesPercentsAndLineBreaksLiteral()
    {
        var runner = new ScriptedProcessRunner(Desktop);
        NotificationScheduler scheduler = Scheduler(runner);
        scheduler.Schedule(Reminder(1, 3, "Only 50% player \"can\" pass C:\\x.\nCan you?"));
        await scheduler.WhenIdle().WaitAsync(Bound);

        // In the file a percent sign is doubled, quotes and backslashes get a backslash, and the
        // line break becomes backslash and n, since a real one would end the ExecStart line.
        Assert.EndsWith("\"Only 50%% player \\\"can\\\" pass C:\\\\x.\\nCan you?\"\n",
            File.ReadAllText(Path.Combine(Units, "stakko-reminder-1.service")), StringComparison.Ordinal);
    }

    [Fact]
    public async Task CancelAllRemovesTheGamesTimerUnitsAndLeavesOthersAlone()
    {
        Directory.CreateDirectory(Path.Combine(Units, "timers.target.wants"));
        Directory.CreateDirectory(Stamps);
        foreach (string name in new[] { "stakko-reminder-3.timer", "stakko-reminder-3.service", "stakko-reminders.timer", "backup.timer" })
        {
            File.WriteAllText(Path.Combine(Units, name), "[Unit]\n");
        }
        File.CreateSymbolicLink(Path.Combine(Units, "timers.target.wants", "stakko-reminder-3.timer"), Path.Combine(Units, "stakko-reminder-3.timer"));
        // This link points to a unit file that does not exist. It has to go as well, so the
        // clean-up cannot work from the unit files alone.
        File.CreateSymbolicLink(Path.Combine(Units, "timers.target.wants", "stakko-reminder-9.timer"), Path.Combine(Units, "gone.timer"));
        File.WriteAllText(Path.Combine(Stamps, "stamp-stakko-reminder-3.timer"), "");
        File.WriteAllText(Path.Combine(Stamps, "stamp-backup.timer"), "");
        var runner = new ScriptedProcessRunner(Desktop);
        NotificationScheduler scheduler = Scheduler(runner);

        scheduler.CancelAll();
        await scheduler.WhenIdle().WaitAsync(Bound);

        string[][] calls = runner.Calls.Select(c => c.Arguments).ToArray();
        int disable = Array.FindIndex(calls, a => a.SequenceEqual(["--user", "disable", "stakko-reminder-3.timer"]));
        int reload = Array.FindIndex(calls, a => a.SequenceEqual(["--user", "daemon-reload"]));
        // The range also catches missing calls: a disable that was not found gives -1, below the
        // range, and a missing reload makes the upper end -2.
        Assert.InRange(disable, 0, reload - 1);
        Assert.Equal(["backup.timer", "stakko-reminders.timer"], Directory.GetFiles(Units).Select(Path.GetFileName).Order(StringComparer.Ordinal));
        Assert.Empty(Directory.GetFileSystemEntries(Path.Combine(Units, "timers.target.wants")));
        // systemd keeps the last run of a persistent timer in a stamp file, which must go together
        // with the timer it belongs to.
        Assert.Equal(["stamp-backup.timer"], Directory.GetFiles(Stamps).Select(Path.GetFileName));
    }

    /// <summary>
    /// The two ways a persistent unit can fail: its files cannot be written, or they are written
    /// but systemctl refuses to enable the timer.
    /// </summary>
    public static TheoryData<string> Refusals => new() { "unit folder", "enable" };

    /// <summary>Where no timer unit can be kept, the reminder is armed as a transient timer of this session.</summary>
    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task WithoutAPersistentUnitAReminderFallsBackToASessionTimer(string refused)
    {
        if (refused == "unit folder")
        {
            // the folder the units would go in is a file
            Directory.CreateDirectory(Path.GetDirectoryName(Units)!);
            File.WriteAllText(Units, "");
        }
        // Contains compares whole arguments, so "disable" is not caught by this and still
        // succeeds.
        var runner = new ScriptedProcessRunner((file, args) => args.Contains("enable")
            ? new ProcessResult(true, 1, "", "Failed to enable unit", false)
            : Desktop(file, args));
        NotificationScheduler scheduler = Scheduler(runner);
        scheduler.Schedule(Reminder(42, 3, "$HOME"));
        await scheduler.WhenIdle().WaitAsync(Bound);

        // The session timer counts from now instead of naming a date: 3 hours are 10800 seconds.
        // The text is an argument of its own and needs no quotes, but "$" is still doubled because
        // systemd expands variables here too.
        Assert.Equal(["--user", "--collect", "--quiet", "--on-active=10800s", "--unit=stakko-reminder-42",
            "--description=Stakko reminder 42", "--", Tool("notify-send"), "--app-name=Stakko", "--", "Mirtova", "$$HOME"],
            runner.Calls.Single(c => c.File == Tool("systemd-run")).Arguments);
        if (refused == "enable")
        {
            // The unit files were already written when enabling failed, so they are deleted again
            // and the manager is told to reload.
            Assert.Empty(Directory.GetFiles(Units));
            Assert.Contains(runner.Calls, c => c.Arguments.SequenceEqual(["--user", "daemon-reload"]));
        }
        Assert.Contains(_log.Messages(LogLevel.Information), m => m.Contains("armed for this session only", StringComparison.Ordinal));
    }

    [Fact]
    public async Task PendingRemindersSurviveARestartAndCancelAllEmptiesThem()
    {
        var runner = new ScriptedProcessRunner(Desktop);
        NotificationRequest first = Reminder(1, 3, "\u270c A day with Stakko is a good day. Enjoy it! \u270c") with { Sound = false };
        NotificationRequest second = Reminder(2, 128, "Hello my dear \u2764. \nLet's play Stakko now!");

        // Both launches cancel and schedule the same two reminders, as a game does at each start.
        // The list must then hold two entries, not four.
        for (int launch = 0; launch < 2; launch++)
        {
            NotificationScheduler scheduler = Scheduler(runner);
            scheduler.CancelAll();
            scheduler.Schedule(first);
            scheduler.Schedule(second);
            await scheduler.WhenIdle().WaitAsync(Bound);
        }

        NotificationScheduler reopened = Scheduler(runner);
        // Whole records are compared, so symbols, the line break and Sound = false must come
        // through the file unchanged. The clock stands still, so both were recorded at Start and
        // fall due at Start plus their delay.
        Assert.Equal(
        [
            new PendingNotification(first, Start, Start + TimeSpan.FromHours(3)),
            new PendingNotification(second, Start, Start + TimeSpan.FromHours(128)),
        ],
        reopened.Pending);

        reopened.CancelAll();
        Assert.Empty(reopened.Pending);
        // A fresh scheduler reads the file, which shows that the cancel was saved and not just
        // made in memory.
        Assert.Empty(Scheduler(runner).Pending);
        Assert.Empty(Directory.GetFiles(_data.Path, "*.tmp"));
        // Lets the background work end before Dispose deletes the folders it uses.
        await reopened.WhenIdle().WaitAsync(Bound);
    }

    [Fact]
    public async Task SchedulingAnIdAgainReplacesTheEarlierReminder()
    {
        var runner = new ScriptedProcessRunner(Desktop);
        NotificationScheduler scheduler = Scheduler(runner);
        scheduler.Schedule(Reminder(7, 3, "old"));
        scheduler.Schedule(Reminder(7, 36, "new"));
        await scheduler.WhenIdle().WaitAsync(Bound);

        Assert.Equal("new", Assert.Single(scheduler.Pending).Request.Text);
        string[][] calls = runner.Calls.Select(c => c.Arguments).ToArray();
        // Both enable calls have the same arguments, so the first and the last match tell them
        // apart. With a single enable the two indexes would be equal and the chain of comparisons
        // below would fail.
        int enableOld = Array.FindIndex(calls, a => a.SequenceEqual(["--user", "enable", "--now", "stakko-reminder-7.timer"]));
        int disable = Array.FindIndex(calls, a => a.SequenceEqual(["--user", "disable", "--now", "stakko-reminder-7.timer"]));
        int reload = Array.FindIndex(calls, a => a.SequenceEqual(["--user", "daemon-reload"]));
        int enableNew = Array.FindLastIndex(calls, a => a.SequenceEqual(["--user", "enable", "--now", "stakko-reminder-7.timer"]));
        Assert.True(enableOld < disable && disable < reload && reload < enableNew, string.Join(" | ", calls.Select(a => string.Join(" ", a))));
        // 36 hours after 08:00 on 4 May is 20:00 on 5 May, the time of the second request.
        Assert.Contains("OnCalendar=2025-05-05 20:00:00 UTC", File.ReadAllText(Path.Combine(Units, "stakko-reminder-7.timer")), StringComparison.Ordinal);
    }

    /// <summary>
    /// Each row gives the state systemctl prints, whether timers are armed, and the tools on the
    /// search path. "degraded" still counts as usable, while an empty answer does not; the last row
    /// has a running manager but no notify-send to show the text.
    /// </summary>
    public static TheoryData<string, bool, string[]> Desktops => new()
    {
        { "running", true, ["systemd-run", "systemctl", "notify-send"] },
        { "degraded", true, ["systemd-run", "systemctl", "notify-send"] },
        { "offline", false, ["systemd-run", "systemctl", "notify-send"] },
        { "", false, ["systemd-run", "systemctl", "notify-send"] },
        { "running", false, ["systemd-run", "systemctl"] },
    };

    [Theory]
    [MemberData(nameof(Desktops))]
    public async Task RemindersAreArmedOnlyWhereTheDesktopServicesAnswer(string state, bool armed, string[] tools)
    {
        using var toolDir = new TempDir();
        foreach (string tool in tools)
        {
            toolDir.Executable(tool);
        }
        // a degraded or offline instance exits non-zero; what it prints decides
        var runner = new ScriptedProcessRunner((_, args) => args.Contains("is-system-running")
            ? new ProcessResult(true, state == "running" ? 0 : 1, state + "\n", "", false)
            : ScriptedProcessRunner.Ok());
        var scheduler = new NotificationScheduler(_log, _data.Path, Options(toolDir.Path), runner, _time);

        scheduler.Schedule(Reminder(3, 48, "a"));
        scheduler.Schedule(Reminder(4, 72, "b"));
        await scheduler.WhenIdle().WaitAsync(Bound);

        // The record does not depend on the desktop: both reminders are pending in every row.
        Assert.Equal(2, scheduler.Pending.Count);
        Assert.Equal(armed ? 2 : 0, runner.Calls.Count(c => c.Arguments.Contains("enable")));
        // Where nothing is armed the unit folder may not exist, and listing it would throw.
        Assert.Equal(armed ? 2 : 0, Directory.Exists(Units) ? Directory.GetFiles(Units, "*.timer").Length : 0);
        // Logged once for the scheduler, although two reminders were scheduled.
        Assert.Equal(armed ? 0 : 1, _log.Messages(LogLevel.Information).Count(m => m.StartsWith("Reminders are only recorded", StringComparison.Ordinal)));
    }

    /// <summary>
    /// The second set has systemctl alone, since removing units needs neither systemd-run nor
    /// notify-send.
    /// </summary>
    public static TheoryData<string[]> ToolSets => new()
    {
        { ["systemd-run", "systemctl", "notify-send"] },
        { ["systemctl"] },
    };

    /// <summary>A start that arms nothing (headless, or timers off) still takes away what an earlier start armed.</summary>
    [Theory]
    [MemberData(nameof(ToolSets))]
    public async Task WithArmingSwitchedOffTheCancelStillRemovesTheGamesOwnUnitsAndNothingIsArmed(string[] tools)
    {
        using var toolDir = new TempDir();
        foreach (string tool in tools)
        {
            toolDir.Executable(tool);
        }
        Directory.CreateDirectory(Units);
        File.WriteAllText(Path.Combine(Units, "stakko-reminder-3.timer"), "[Unit]\n");
        File.WriteAllText(Path.Combine(Units, "stakko-reminder-3.service"), "[Unit]\n");
        File.WriteAllText(Path.Combine(Units, "backup.timer"), "[Unit]\n");
        var runner = new ScriptedProcessRunner(Desktop);
        var scheduler = new NotificationScheduler(_log, _data.Path, Options(toolDir.Path, useDesktopTimers: false), runner, _time);

        scheduler.CancelAll();
        // The new reminder has the same id as the old unit files, so a unit written for it would
        // show up in the folder check below.
        scheduler.Schedule(Reminder(3, 48, "a"));
        await scheduler.WhenIdle().WaitAsync(Bound);

        string[][] calls = runner.Calls.Select(c => c.Arguments).ToArray();
        Assert.Contains(calls, a => a.SequenceEqual(["--user", "stop", "stakko-reminder-5.timer", "stakko-reminder-5.service", "stakko-reminder-77.service"]));
        Assert.Contains(calls, a => a.SequenceEqual(["--user", "disable", "stakko-reminder-3.timer"]));
        Assert.Equal(["backup.timer"], Directory.GetFiles(Units).Select(Path.GetFileName));
        // Covers both ways of arming, the persistent unit and the session timer.
        Assert.DoesNotContain(runner.Calls, c => c.Arguments.Contains("enable") || c.File.EndsWith("systemd-run", StringComparison.Ordinal));
        Assert.Single(scheduler.Pending);
        Assert.Single(_log.Messages(LogLevel.Information), m => m.StartsWith("Reminders are only recorded", StringComparison.Ordinal));
    }

    [Fact]
    public async Task SwitchedOffDesktopTimersRecordOnlyAndStartNothing()
    {
        var runner = new ScriptedProcessRunner(Desktop);
        NotificationScheduler scheduler = Scheduler(runner, useDesktopTimers: false, clearDesktopTimers: false);
        scheduler.CancelAll();
        scheduler.Schedule(Reminder(3, 48, "a"));
        await scheduler.WhenIdle().WaitAsync(Bound);

        Assert.Single(scheduler.Pending);
        // With both switches off not even the state of the service manager is asked for.
        Assert.Empty(runner.Calls);
        Assert.Single(_log.Messages(LogLevel.Information));
    }

    [Fact]
    public async Task ReminderThatCannotBeArmedIsStillRecorded()
    {
        // Fails the persistent timer and the session timer it falls back to, so no way of arming
        // is left.
        var runner = new ScriptedProcessRunner((file, args) => file.EndsWith("systemd-run", StringComparison.Ordinal) || args.Contains("enable")
            ? new ProcessResult(true, 1, "", "Failed to start transient timer unit", false)
            : Desktop(file, args));
        NotificationScheduler scheduler = Scheduler(runner);
        scheduler.Schedule(Reminder(9, 5, "x"));
        await scheduler.WhenIdle().WaitAsync(Bound);

        // Read through a new scheduler, so the reminder must have reached the file in spite of the
        // failure.
        Assert.Single(Scheduler(runner).Pending);
        // The warning passes on the error text of the tool, which tells why arming failed.
        Assert.Contains(_log.Messages(LogLevel.Warning), m => m.Contains("Failed to start transient timer unit", StringComparison.Ordinal));
    }

    [Fact]
    public void UnreadableFileIsKeptAsideAndNothingIsPending()
    {
        string path = _data.File(NotificationScheduler.FileName);
        // Valid JSON, but the id is a word where a number belongs, so it is the content that
        // cannot be read.
        File.WriteAllText(path, "{\"pending\": [{\"id\": \"seven\"}]}");
        NotificationScheduler scheduler = Scheduler(new ScriptedProcessRunner(Desktop));
        Assert.Empty(scheduler.Pending);
        // The file is kept under a second name, so its content is not lost when the next save
        // writes the usual one.
        Assert.True(File.Exists(path + ".corrupt"));
        Assert.Single(_log.Messages(LogLevel.Warning));
    }

    /// <summary>
    /// Needed because a tuple's own equality compares the argument arrays by reference, and two
    /// equal calls would count as different.
    /// </summary>
    private sealed class CallComparer : IEqualityComparer<(string File, string[] Arguments)>
    {
        public bool Equals((string File, string[] Arguments) x, (string File, string[] Arguments) y) =>
            x.File == y.File && x.Arguments.SequenceEqual(y.Arguments);

        /// <summary>
        /// Hashing the file alone is enough: equal calls have equal files, and calls that share a
        /// hash are told apart by Equals.
        /// </summary>
        public int GetHashCode((string File, string[] Arguments) obj) => obj.File.GetHashCode(StringComparison.Ordinal);
    }
}
