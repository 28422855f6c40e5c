using Microsoft.Extensions.Logging;

namespace Stakko.Engine.Sequences;

/// <summary>How a wait for background work ends on this host.</summary>
public enum TaskWaitMode
{
    /// <summary>Look at the task at each check point and go on playing meanwhile (the window).</summary>
    Poll,
    /// <summary>Block the first check point until the task ends (the headless host, simulated time).</summary>
    Block,
}

/// <summary>Where a recording notes, and a replay reads, the frame at which each wait ended.</summary>
public interface ITaskWaitJournal
{
    bool Replaying { get; }
    void Resolved(long ordinal, long frame, bool timedOut);
    bool TryGetResolvedFrame(long ordinal, out long frame, out bool timedOut);

    /// <summary>Replaying: the run went another way than the recording (<paramref name="what"/> says how).</summary>
    void Diverged(string what)
    {
    }
}

/// <summary>The run's waits for background work: their order, their mode, and those still open.</summary>
public sealed class TaskWaits
{
    private readonly List<WaitForTask> _open = new();
    private long _next;

    internal TaskWaits(TaskWaitMode mode) => Mode = mode;

    public TaskWaitMode Mode { get; set; }
    public ITaskWaitJournal? Journal { get; set; }

    /// <summary>How many waits have begun.</summary>
    public long Count => _next;

    internal long Register(WaitForTask wait)
    {
        _open.Add(wait);
        return _next++;
    }

    internal void Resolved(WaitForTask wait, long frame)
    {
        _open.Remove(wait);
        if (Journal is { Replaying: false } journal) journal.Resolved(wait.Ordinal, frame, wait.TimedOut);
    }

    /// <summary>Logs every background task that is still running (at exit); returns how many.</summary>
    public int LogPending(ILogger log)
    {
        var n = 0;
        foreach (var w in _open)
        {
            if (w.Task.IsCompleted) continue;
            n++;
            log.LogWarning("Still pending at exit: {What}", w.What);
        }
        return n;
    }
}
