namespace Stakko.Hosting;

/// <summary>Figures of one run, counted by the game and printed by --summary.</summary>
public sealed class RunCounters
{
    public long Pieces;
    public long Lines;
    public long GameOvers;
    public long Continues;
    /// <summary>Games started: the first piece of a fresh board came into play.</summary>
    public long Games;
    /// <summary>Score of the game in progress (or the last one), kept up to date by the score keeper.</summary>
    public long Score;
    public long HighScore;
    public long Level;
}
