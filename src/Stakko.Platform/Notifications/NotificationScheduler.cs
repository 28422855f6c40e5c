using Microsoft.Extensions.Logging;
using Stakko.Engine.Storage;
using Stakko.Platform.Processes;

namespace Stakko.Platform.Notifications;

/// <summary>
/// The local reminder scheduler. Pending reminders are kept in <see cref="FileName"/> in the data
/// directory. Where the desktop has a systemd user instance and notify-send, each reminder is also
/// armed there so it shows while the game is closed; elsewhere reminders are only recorded.
/// </summary>
/// <remarks>
/// The file is written on the caller's thread (it is small); calls to the desktop tools run one after
/// another on a worker, in the order the operations were asked for, so a cancel is always carried
/// out before the reminders scheduled after it are armed.
/// </remarks>
public sealed class NotificationScheduler
{
    /// <summary>Name of the file in the data directory that holds the pending reminders.</summary>
    public const string FileName = "notifications.json";

    /// <summary>Largest notifications.json read back; eight reminders take a few kilobytes.</summary>
    public const long MaxFileBytes = 1024 * 1024;

    /// <summary>Prefix of the desktop timer units of this game.</summary>
    public const string UnitPrefix = DesktopReminderTimers.UnitPrefix;

    private readonly ILogger _logger;
    private readonly string _path;
    private readonly TimeProvider _time;
    private readonly DesktopReminderTimers? _timers;
    private readonly bool _arm;
    private readonly bool _clear;
    private readonly Lock _gate = new();
    private int _deferDepth;
    private bool _saveOwed;
    private readonly List<PendingNotification> _pending;
    private Task _queue = Task.CompletedTask;
    private Task<(string? CannotClear, string? CannotArm)>? _available;
    private bool _notedRecordedOnly;

    /// <summary>
    /// Creates the scheduler and reads the reminders recorded by an earlier run.
    /// <paramref name="runner"/> defaults to real processes.
    /// </summary>
    public NotificationScheduler(ILogger logger, string dataDirectory, NotificationSchedulerOptions? options = null,
        IProcessRunner? runner = null, TimeProvider? timeProvider = null)
    {
        ArgumentNullException.ThrowIfNull(logger);
        ArgumentNullException.ThrowIfNull(dataDirectory);
        options ??= new NotificationSchedulerOptions();
        _logger = logger;
        _path = Path.Combine(dataDirectory, FileName);
        _time = timeProvider ?? TimeProvider.System;
        _arm = options.UseDesktopTimers;
        _clear = options.UseDesktopTimers || options.ClearDesktopTimers;
        if (_clear)
        {
            _timers = new DesktopReminderTimers(logger, runner ?? new SystemProcessRunner(), options);
        }
        _pending = Load();
    }

    /// <summary>The pending reminders in the order they were scheduled.</summary>
    public IReadOnlyList<PendingNotification> Pending
    {
        get
        {
            lock (_gate)
            {
                return [.. _pending];
            }
        }
    }

    /// <summary>
    /// Records a reminder (replacing a pending one with the same id) and arms it on the desktop where
    /// it can. Returns the reminder's id. Never throws on storage or desktop failures; they are logged.
    /// </summary>
    public int Schedule(NotificationRequest request)
    {
        ArgumentNullException.ThrowIfNull(request);
        DateTimeOffset now = _time.GetUtcNow();
        TimeSpan delay = request.Delay < TimeSpan.Zero ? TimeSpan.Zero : request.Delay;
        var pending = new PendingNotification(request, now, now + delay);
        bool replaced;
        lock (_gate)
        {
            replaced = _pending.RemoveAll(p => p.Request.Id == request.Id) > 0;
            _pending.Add(pending);
            Save();
        }
        Enqueue(arming: true, async timers =>
        {
            if (replaced)
            {
                await timers.DisarmAsync(request.Id).ConfigureAwait(false);
            }
            await timers.ArmAsync(pending, _time.GetUtcNow()).ConfigureAwait(false);
        });
        return request.Id;
    }

    /// <summary>Removes every pending reminder of this game and disarms its desktop timers.</summary>
    public void CancelAll()
    {
        lock (_gate)
        {
            _pending.Clear();
            Save();
        }
        Enqueue(arming: false, timers => timers.DisarmAllAsync());
    }

    /// <summary>
    /// Holds the file writes of the schedules and cancels made until the returned handle is disposed,
    /// then writes the file once: the start-up's cancel and eight schedules cost one write, not nine.
    /// </summary>
    public IDisposable DeferSaves()
    {
        lock (_gate)
        {
            _deferDepth++;
        }
        return new SaveDeferral(this);
    }

    private void EndDeferral()
    {
        lock (_gate)
        {
            if (--_deferDepth > 0 || !_saveOwed) return;
            _saveOwed = false;
            Save();
        }
    }

    private sealed class SaveDeferral(NotificationScheduler owner) : IDisposable
    {
        private NotificationScheduler? _owner = owner;

        public void Dispose() => Interlocked.Exchange(ref _owner, null)?.EndDeferral();
    }

    /// <summary>Completes when the desktop work asked for so far is done (for shutdown and tests).</summary>
    public Task WhenIdle()
    {
        lock (_gate)
        {
            return _queue;
        }
    }

    /// <summary>Queues desktop work: removal only needs systemctl and a user instance, arming needs every tool.</summary>
    private void Enqueue(bool arming, Func<DesktopReminderTimers, Task> work)
    {
        if (arming && !_arm)
        {
            NoteRecordedOnly("desktop timers are switched off");
            return;
        }
        if (_timers is null)
        {
            return;
        }
        lock (_gate)
        {
            _queue = _queue.ContinueWith(async _ =>
            {
                try
                {
                    var (cannotClear, cannotArm) = await EnsureProbedAsync().ConfigureAwait(false);
                    string? missing = arming ? cannotArm : cannotClear;
                    if (missing is null)
                    {
                        await work(_timers).ConfigureAwait(false);
                    }
                    else if (arming || _arm)
                    {
                        NoteRecordedOnly(missing);
                    }
                }
#pragma warning disable CA1031 // a desktop tool misbehaving must never reach the game
                catch (Exception e)
#pragma warning restore CA1031
                {
                    _logger.LogWarning("Desktop reminder timers: {Error}", e.Message);
                }
            }, CancellationToken.None, TaskContinuationOptions.None, TaskScheduler.Default).Unwrap();
        }
    }

    private Task<(string? CannotClear, string? CannotArm)> EnsureProbedAsync()
    {
        // only ever called from the serial queue
        _available ??= _timers!.ProbeAsync();
        return _available;
    }

    private void NoteRecordedOnly(string reason)
    {
        lock (_gate)
        {
            if (_notedRecordedOnly)
            {
                return;
            }
            _notedRecordedOnly = true;
        }
        _logger.LogInformation("Reminders are only recorded in {Path}, not shown on the desktop: {Reason}", _path, reason);
    }

    private void Save()
    {
        if (_deferDepth > 0)
        {
            _saveOwed = true;
            return;
        }
        try
        {
            DataFile.Write(_path, NotificationStore.Serialize(_pending));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            _logger.LogWarning("Pending reminders could not be stored in {Path}: {Error}", _path, e.Message);
        }
    }

    private List<PendingNotification> Load()
    {
        DataFileRead read = DataFile.Read(_path, MaxFileBytes);
        if (read.Status == DataFileStatus.Missing)
        {
            return [];
        }
        byte[] bytes = read.Bytes;
        if (!read.Ok)
        {
            string? kept = DataFile.KeepAside(_path);
            _logger.LogWarning("Pending reminders could not be read ({Error}); kept aside as {Aside}", read.Error, kept ?? "(could not move)");
            return [];
        }
        if (NotificationStore.TryDeserialize(bytes, out List<PendingNotification> pending, out string error))
        {
            return pending;
        }
        string? aside = DataFile.KeepAside(_path);
        _logger.LogWarning("Pending reminders in {Path} are unreadable ({Error}); kept aside as {Aside}", _path, error, aside ?? "(could not move)");
        return [];
    }
}
