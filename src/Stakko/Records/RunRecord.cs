namespace Stakko.Records;

/// <summary>One finished run as the records keep it.</summary>
public sealed class RunRecord
{
    /// <summary>Names the run, so a classic game continued after its game over replaces its own entry.</summary>
    public long Id { get; set; }
    /// <summary>Points (classic, daily, score attack); 0 in a sprint.</summary>
    public long Score { get; set; }
    /// <summary>The sprint's time in seconds; 0 elsewhere.</summary>
    public double Seconds { get; set; }
    public int Rows { get; set; }
    public int Pieces { get; set; }
    public double PiecesPerSecond { get; set; }
    /// <summary>When the run ended, UTC.</summary>
    public DateTimeOffset Date { get; set; }
    /// <summary>A sprint's time in hundredths at each row cleared (the first, the second, ...), for the race marker.</summary>
    public List<long> Splits { get; } = new();
    /// <summary>The file name of the run's replay in the replays folder, or "" when none was kept.</summary>
    public string Replay { get; set; } = "";

    public void CopyFrom(RunRecord other)
    {
        Id = other.Id;
        Score = other.Score;
        Seconds = other.Seconds;
        Rows = other.Rows;
        Pieces = other.Pieces;
        PiecesPerSecond = other.PiecesPerSecond;
        Date = other.Date;
        Splits.Clear();
        Splits.AddRange(other.Splits);
        Replay = other.Replay;
    }
}

/// <summary>The replay the records screen asked the replay scene to play.</summary>
public sealed class ReplayRequest
{
    public string Path { get; init; } = "";
    /// <summary>The records screen's mode and row the replay was chosen on, to come back to.</summary>
    public string Mode { get; init; } = "";
    public int Row { get; init; }
    public bool Returned { get; set; }
}
