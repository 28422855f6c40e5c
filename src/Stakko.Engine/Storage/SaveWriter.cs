namespace Stakko.Engine.Storage;

/// <summary>A file that the writer thread can bring up to date from its owner's current state.</summary>
public interface IBackgroundSave
{
    /// <summary>Runs on the writer thread; takes its own snapshot of the owner's state and writes it.</summary>
    void WriteNow();
}

/// <summary>
/// One ordered background writer, so a frame never waits on a disk flush. Saves run in the order
/// they were asked for; asking again for one that has not started yet adds nothing (a burst of
/// new best scores is one write of the latest state).
/// </summary>
public sealed class SaveWriter : IDisposable
{
    // sized up front: the first save of a run must not grow them in the middle of play
    private readonly Queue<IBackgroundSave> _queue = new(16);
    private readonly HashSet<IBackgroundSave> _queued = new(16, ReferenceEqualityComparer.Instance);
    private readonly object _gate = new();
    private Thread? _thread;
    private bool _writing;
    private bool _stopping;
    private long _completed;

    /// <summary>The writer most stores share; one thread for the whole process.</summary>
    public static SaveWriter Shared { get; } = new();

    /// <summary>Writes finished so far.</summary>
    public long Completed => Interlocked.Read(ref _completed);

    /// <summary>Queues a save; returns at once.</summary>
    public void Submit(IBackgroundSave save)
    {
        ArgumentNullException.ThrowIfNull(save);
        lock (_gate)
        {
            if (_stopping)
            {
                // after shutdown the caller's thread writes it; nothing is dropped
                save.WriteNow();
                return;
            }
            if (!_queued.Add(save)) return;
            _queue.Enqueue(save);
            StartThread();
            Monitor.PulseAll(_gate);
        }
    }

    /// <summary>Starts the writer thread now rather than at the first save, which may come in the middle of play.</summary>
    public void Start()
    {
        lock (_gate)
        {
            if (!_stopping) StartThread();
        }
    }

    // under _gate
    private void StartThread()
    {
        if (_thread != null) return;
        _thread = new Thread(Run) { IsBackground = true, Name = "Stakko save writer" };
        _thread.Start();
    }

    /// <summary>Blocks until every queued save is on disk, or the time is up (false).</summary>
    public bool WaitIdle(TimeSpan timeout)
    {
        var deadline = Environment.TickCount64 + (long)timeout.TotalMilliseconds;
        lock (_gate)
        {
            while (_queue.Count > 0 || _writing)
            {
                var left = deadline - Environment.TickCount64;
                if (left <= 0) return false;
                Monitor.Wait(_gate, (int)Math.Min(left, int.MaxValue));
            }
        }
        return true;
    }

    private void Run()
    {
        while (true)
        {
            IBackgroundSave next;
            lock (_gate)
            {
                while (_queue.Count == 0)
                {
                    if (_stopping) return;
                    Monitor.Wait(_gate);
                }
                next = _queue.Dequeue();
                _queued.Remove(next);
                _writing = true;
            }
            try
            {
                next.WriteNow();
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidOperationException)
            {
                // each save reports its own failures; the writer goes on with the next one
            }
            finally
            {
                lock (_gate)
                {
                    _writing = false;
                    _completed++;
                    Monitor.PulseAll(_gate);
                }
            }
        }
    }

    /// <summary>Writes what is queued, then stops the thread.</summary>
    public void Dispose()
    {
        Thread? thread;
        lock (_gate)
        {
            _stopping = true;
            thread = _thread;
            Monitor.PulseAll(_gate);
        }
        thread?.Join();
    }
}
