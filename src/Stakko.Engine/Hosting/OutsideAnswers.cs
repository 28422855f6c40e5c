namespace Stakko.Engine.Hosting;

/// <summary>Where a recording writes, and a replay reads, the answers from outside the game loop.</summary>
public interface IAnswerJournal
{
    bool Replaying { get; }

    /// <summary>Recording: the answer numbered <paramref name="n"/> of its kind came in (any thread).</summary>
    void Answered(string kind, long n, string question, string value);

    /// <summary>Replay: the recorded answer, when the recording has one for this question.</summary>
    bool TryGetAnswer(string kind, long n, string question, out string value);
}

/// <summary>
/// Everything the game asks outside its loop (a configuration document, a download, an ad network's
/// decision) goes through here, as text, so a recording can keep it and a replay can give it back.
/// Answers are numbered per kind in the order they are asked.
/// </summary>
public sealed class OutsideAnswers
{
    private readonly Dictionary<string, long> _next = new(StringComparer.Ordinal);
    private readonly Lock _gate = new();

    public IAnswerJournal? Journal { get; set; }

    private readonly List<(string What, TaskCompletionSource<string> Open)> _unanswered = new();

    /// <summary>
    /// Replaying: answers every question the recording never answered with an empty text, so work
    /// waiting on one ends (as a failure) instead of hanging; returns what they were.
    /// </summary>
    public IReadOnlyList<string> AbandonUnanswered()
    {
        List<(string What, TaskCompletionSource<string> Open)> open;
        lock (_gate)
        {
            open = [.. _unanswered];
            _unanswered.Clear();
        }
        foreach (var (_, source) in open) source.TrySetResult("");
        return open.ConvertAll(o => o.What);
    }

    /// <summary>Replaying: whether a question the recording never answered is still open.</summary>
    public bool HasUnanswered
    {
        get
        {
            lock (_gate) return _unanswered.Count > 0;
        }
    }

    private long Number(string kind)
    {
        lock (_gate)
        {
            _next.TryGetValue(kind, out var n);
            _next[kind] = n + 1;
            return n;
        }
    }

    /// <summary>
    /// Asks <paramref name="live"/> (or, replaying, the recording). A question the recording never
    /// saw answered stays unanswered, as it was then.
    /// </summary>
    public Task<string> Ask(string kind, string question, Func<Task<string>> live)
    {
        var n = Number(kind);
        var journal = Journal;
        if (journal is { Replaying: true })
        {
            if (journal.TryGetAnswer(kind, n, question, out var recorded)) return Task.FromResult(recorded);
            var open = new TaskCompletionSource<string>(TaskCreationOptions.RunContinuationsAsynchronously);
            lock (_gate) _unanswered.Add((kind + " #" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + " (" + question + ")", open));
            return open.Task;
        }
        var task = live();
        if (journal != null)
            task.ContinueWith(t => journal.Answered(kind, n, question, t.Result), CancellationToken.None,
                TaskContinuationOptions.OnlyOnRanToCompletion | TaskContinuationOptions.ExecuteSynchronously, TaskScheduler.Default);
        return task;
    }

    /// <summary>Neither kept nor given back: an answer given at once needs no text then.</summary>
    public bool Unjournaled => Journal == null;

    /// <summary>Counts a question answered live while <see cref="Unjournaled"/>, so the numbering stays as if asked.</summary>
    public void AnsweredLive(string kind) => Number(kind);

    /// <summary>The same for an answer given at once (an ad network's decision).</summary>
    public string AskNow(string kind, string question, Func<string> live)
    {
        var n = Number(kind);
        var journal = Journal;
        if (journal is { Replaying: true })
            return journal.TryGetAnswer(kind, n, question, out var recorded) ? recorded : live();
        var value = live();
        journal?.Answered(kind, n, question, value);
        return value;
    }
}
