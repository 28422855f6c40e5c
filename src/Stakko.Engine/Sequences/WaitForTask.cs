using System.Diagnostics;

namespace Stakko.Engine.Sequences;

/// <summary>
/// Waits for a background task (a fetch, a download). The window looks at it at each check point; the
/// headless host blocks its first check point until the task ends, bounded by the task's own
/// time-out, so the answer lands at the same frame on every run. A replay resolves it at the frame
/// the recording says.
/// </summary>
public sealed class WaitForTask : WaitInstruction
{
    private readonly float _checkSeconds;
    private double _nextCheck;
    private long _started;
    private TaskWaits? _waits;

    /// <param name="task">The background work.</param>
    /// <param name="timeout">The task's own time-out; no wait lasts longer.</param>
    /// <param name="what">Names the work in the log ("remote configuration fetch").</param>
    /// <param name="checkSeconds">Real seconds between check points; 0 checks every frame.</param>
    public WaitForTask(Task task, TimeSpan timeout, string what, float checkSeconds = 0f)
    {
        Task = task ?? throw new ArgumentNullException(nameof(task));
        Timeout = timeout > TimeSpan.Zero ? timeout : TimeSpan.Zero;
        What = what;
        _checkSeconds = Math.Max(0f, checkSeconds);
    }

    public Task Task { get; }
    public TimeSpan Timeout { get; }
    public string What { get; }

    /// <summary>Order of this wait among the run's waits, from 0; -1 before it began.</summary>
    public long Ordinal { get; private set; } = -1;

    /// <summary>The wait is over; when <see cref="TimedOut"/> the task had still not ended.</summary>
    public bool Resolved { get; private set; }
    public bool TimedOut { get; private set; }

    internal override bool IsDone(Clock clock) => Resolved;

    internal override void Begin(Runtime runtime)
    {
        _waits = runtime.TaskWaits;
        Ordinal = _waits.Register(this);
        _nextCheck = runtime.Clock.RealTime + _checkSeconds;
        _started = Stopwatch.GetTimestamp();
    }

    internal override bool IsDone(Runtime runtime)
    {
        if (Resolved) return true;
        var waits = _waits ?? runtime.TaskWaits;
        if (waits.Journal is { Replaying: true } journal)
        {
            // the recording says at which frame the game saw the answer
            if (!journal.TryGetResolvedFrame(Ordinal, out var frame, out var timedOut) || runtime.Clock.FrameCount < frame) return false;
            if (!timedOut) BlockUntilEndedReplaying(runtime, journal);
            return Resolve(waits, runtime, timedOut || !Task.IsCompleted);
        }
        if (runtime.Clock.RealTime < _nextCheck) return false;
        if (Task.IsCompleted) return Resolve(waits, runtime);
        if (waits.Mode == TaskWaitMode.Block)
        {
            BlockUntilEnded();
            return Resolve(waits, runtime);
        }
        if (Stopwatch.GetElapsedTime(_started) > Timeout) return Resolve(waits, runtime);
        _nextCheck = runtime.Clock.RealTime + _checkSeconds;
        return false;
    }

    // The recording says the task had ended by now. Work on recorded answers ends soon; work waiting
    // on a question the recording never answered would wait out its whole time-out, so after a
    // moment those questions get an empty answer and the replay says it went another way.
    private void BlockUntilEndedReplaying(Runtime runtime, ITaskWaitJournal journal)
    {
        if (Task.IsCompleted) return;
        if (runtime.Answers.HasUnanswered && !EndsWithin(ReplayGrace))
        {
            var abandoned = runtime.Answers.AbandonUnanswered();
            if (abandoned.Count > 0) journal.Diverged(What + " waited on " + string.Join(", ", abandoned) + ", which the recording never answered");
        }
        BlockUntilEnded();
    }

    private static readonly TimeSpan ReplayGrace = TimeSpan.FromSeconds(1);

    private bool EndsWithin(TimeSpan wait)
    {
        try
        {
            return Task.Wait(wait);
        }
        catch (AggregateException)
        {
            return true;
        }
    }

    private void BlockUntilEnded()
    {
        try
        {
            Task.Wait(Timeout);
        }
        catch (AggregateException)
        {
            // a faulted task is an ended one; its owner reads the fault
        }
    }

    private bool Resolve(TaskWaits waits, Runtime runtime) => Resolve(waits, runtime, !Task.IsCompleted);

    private bool Resolve(TaskWaits waits, Runtime runtime, bool timedOut)
    {
        Resolved = true;
        TimedOut = timedOut;
        waits.Resolved(this, runtime.Clock.FrameCount);
        return true;
    }
}
