namespace Stakko.Sprint;

/// <summary>The sprint's entry in the records: its figures, its row times and its replay.</summary>
public sealed partial class SprintGame
{
    // every run is written down as it plays, so one that enters the records keeps its replay
    private readonly Replays.PlayJournal _journal = new();

    // the time of each row cleared, in hundredths: what the records keep for the race marker
    private readonly List<long> _splits = new(1000);
    private readonly Records.RunRecord _run = new();

    /// <summary>Where the last run placed among the records (from 0), or -1.</summary>
    public int RecordPlace { get; private set; } = -1;

    private void Submit(string mode, long score, double seconds)
    {
        _run.Id = DateTime.UtcNow.Ticks;
        _run.Score = score;
        _run.Seconds = seconds;
        _run.Rows = Play.LinesCleared;
        _run.Pieces = Play.PiecesLocked;
        _run.PiecesPerSecond = PiecesPerSecond;
        _run.Date = DateTimeOffset.UtcNow;
        _run.Splits.Clear();
        if (!timed) _run.Splits.AddRange(_splits);
        _run.Replay = Records.RecordBook.ReplayName(mode, _run.Id);
        _journal.Header = new Replays.ReplayHeader
        {
            Mode = mode,
            Rows = rows,
            Timed = timed,
            RepeatDelay = Play.Shift.Delay,
            RepeatInterval = Play.Shift.Repeat,
            LockResets = Play.Lock.MaxResets,
            StateHash = EndHash,
        };
        RecordPlace = Records.RecordBook.For(Runtime).Submit(mode, _run, _journal.ToBytes);
        if (_counters != null) _counters.PlayHash = EndHash;
    }

    private void EndScoreAttack()
    {
        Submit(Records.RecordBook.Ultra, Score, Seconds);
        if (_counters == null) return;
        _counters.UltraScore = Score;
        _counters.UltraFrames = PlayFrames;
        _counters.SprintOver = true;
    }
}
