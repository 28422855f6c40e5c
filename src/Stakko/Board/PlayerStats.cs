namespace Stakko.Board;

/// <summary>The lifetime statistics record shown by the statistics panel; scene data, not stored.</summary>
public sealed class PlayerStats
{
    public int highScore;
    public int totalScore;
    public float timeSpent;
    public int numberOfGames;

    public void ClearStats()
    {
        highScore = 0;
        totalScore = 0;
        timeSpent = 0f;
        numberOfGames = 0;
    }
}
