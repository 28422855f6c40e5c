namespace Stakko.Hosting;

/// <summary>Figures of one run, counted by the game and printed by --summary.</summary>
public sealed class RunCounters
{
    public long Pieces;
    public long Lines;
    public long GameOvers;
    public long Continues;
}
