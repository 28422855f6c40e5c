using Stakko.Data;

namespace Stakko.Board;

/// <summary>
/// The lifetime statistics shown by the statistics panel, kept in the preferences so they outlive the
/// program: games started, the sum of the games' scores, seconds of game time in play, the best score.
/// The best here is the panel's own; clearing it leaves the stored best score ("H_Score") alone.
/// </summary>
public sealed class PlayerStats(DataManager data)
{
    private DataManager DataManager { get; } = data;

    public int highScore
    {
        get => DataManager.StatsHighScore;
        set => DataManager.StatsHighScore = value;
    }

    public int totalScore
    {
        get => DataManager.StatsTotalScore;
        set => DataManager.StatsTotalScore = value;
    }

    public float timeSpent
    {
        get => (float)Seconds;
        set
        {
            _seconds = value;
            Flush();
        }
    }

    public int numberOfGames
    {
        get => DataManager.StatsNumberOfGames;
        set => DataManager.StatsNumberOfGames = value;
    }

    /// <summary>A new game began (a continue or a resume is the same game).</summary>
    public void AddGame() => numberOfGames = Saturated(numberOfGames, 1);

    /// <summary>Points the game in progress just earned; its score so far is <paramref name="gameScore"/>.</summary>
    public void AddScore(int points, int gameScore)
    {
        if (points > 0) totalScore = Saturated(totalScore, points);
        if (gameScore > highScore) highScore = gameScore;
    }

    /// <summary>Game time of one frame in play (nothing while the game stands still); stored at each whole second.</summary>
    public void AddPlayTime(float seconds)
    {
        if (!(seconds > 0f) || !float.IsFinite(seconds)) return;
        var before = Seconds;
        _seconds = before + seconds;
        if (Math.Floor(_seconds) != Math.Floor(before)) Flush();
    }

    /// <summary>Writes the playing time to the preferences (the frames in play only do so once a second).</summary>
    public void Flush()
    {
        if (double.IsNaN(_seconds)) return;
        _written = (float)_seconds;
        DataManager.StatsTimeSpent = _written;
    }

    // summed in double: a float total stops taking 1/60 s steps after some hours of play
    private double _seconds = double.NaN;
    private float _written;

    private double Seconds
    {
        get
        {
            // a figure stored behind this record's back (a new store bound, a test) wins
            var stored = DataManager.StatsTimeSpent;
            if (double.IsNaN(_seconds) || stored != _written)
            {
                _seconds = stored;
                _written = stored;
            }
            return _seconds;
        }
    }

    public void ClearStats()
    {
        highScore = 0;
        totalScore = 0;
        timeSpent = 0f;
        numberOfGames = 0;
    }

    // a lifetime of points must not wrap to a negative figure
    private static int Saturated(int value, int add) => value > int.MaxValue - add ? int.MaxValue : value + add;
}
