using Stakko.Engine;
using Stakko.Hosting;

namespace Stakko.Records;

/// <summary>
/// Follows the classic game (and the daily one) from its first piece to its game over and hands the
/// run to the records. A continue goes on with the same run, so its later game over replaces the
/// entry of the first.
/// </summary>
public sealed class ClassicRunTracker
{
    private readonly RunRecord _run = new();
    private long _pieces;
    private long _lines;
    private double _started;
    private bool _daily;

    public static ClassicRunTracker For(Runtime runtime)
    {
        var tracker = runtime.Services.Get<ClassicRunTracker>();
        if (tracker != null) return tracker;
        tracker = new ClassicRunTracker();
        runtime.Services.Set(tracker);
        return tracker;
    }

    /// <summary>The first piece of a fresh board came into play.</summary>
    public void Started(Runtime runtime, RunCounters counters, bool daily)
    {
        _run.Id = DateTime.UtcNow.Ticks;
        _pieces = counters.Pieces;
        _lines = counters.Lines;
        _started = runtime.Clock.Time;
        _daily = daily;
        // a game is journaled as it plays, so one that enters the records keeps its replay
        var day = daily ? runtime.Services.Get<Daily.DailyChallenge>()?.GameSeed ?? 0 : 0;
        Replays.ClassicJournal.For(runtime).Begin(runtime, daily ? RecordBook.Daily : RecordBook.Classic, day);
    }

    /// <summary>The game is over with this score; returns its place among the records, or -1.</summary>
    public int Ended(Runtime runtime, RunCounters counters, int score)
    {
        if (_run.Id == 0) return -1;
        var journal = runtime.Services.Get<Replays.ClassicJournal>();
        var replayable = journal != null && journal.End(runtime, score);
        // a replay's game over is the replay's end, not a run of the player's
        if (journal is { Guest: true }) return -1;
        var seconds = runtime.Clock.Time - _started;
        _run.Score = score;
        _run.Rows = (int)(counters.Lines - _lines);
        // the piece that could not come in is counted by the spawner but never played
        _run.Pieces = (int)Math.Max(0, counters.Pieces - _pieces);
        _run.Seconds = seconds;
        _run.PiecesPerSecond = seconds > 0 ? _run.Pieces / seconds : 0;
        _run.Date = DateTimeOffset.UtcNow;
        var mode = _daily ? RecordBook.Daily : RecordBook.Classic;
        _run.Replay = replayable ? RecordBook.ReplayName(mode, _run.Id) : "";
        return RecordBook.For(runtime).Submit(mode, _run, replayable ? journal!.ToBytes : null);
    }
}
