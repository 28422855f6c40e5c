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
    /// <summary>"classic", or "sprint" or "ultra" while that mode shows.</summary>
    public string Mode = "classic";
    public int SprintRows;
    /// <summary>Time of the last finished sprint, in seconds to the hundredth; 0 before the first.</summary>
    public double SprintSeconds;
    public int SprintsFinished;
    /// <summary>A sprint reached its result screen (finished or topped out).</summary>
    public bool SprintOver;
    /// <summary>The score attack's score, and the frames it played (the countdown left out).</summary>
    public long UltraScore;
    public long UltraFrames;
    /// <summary>The hash of how the last sprint or score attack ended, as its replay must end.</summary>
    public string PlayHash = "";
    /// <summary>A daily game ended (its game over).</summary>
    public bool DailyOver;
}
