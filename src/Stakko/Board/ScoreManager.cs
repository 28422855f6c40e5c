using Stakko.Data;
using Stakko.Engine;
using Stakko.Flow;
using Stakko.Hosting;

namespace Stakko.Board;

/// <summary>The score of the game in progress and the stored best score.</summary>
public sealed class ScoreManager : Component
{
    public const string HighScoreKey = "H_Score";
    public const int PointsPerLevel = 100;

    public int currentScore;
    public int highScore;
    /// <summary>This game has raised the best score; the game-over panel celebrates it.</summary>
    public bool isNewBest;

    private RunCounters? _counters;

    protected override void Awake()
    {
        _counters = Runtime.Services.Get<RunCounters>();
        highScore = DataManager.GetInt(HighScoreKey, 0);
        Publish();
        var hud = Managers.UI.inGameUI;
        hud?.UpdateScoreUI();
        hud?.UpdateLevel();
    }

    public void OnScore(int scoreIncreaseAmount)
    {
        currentScore += scoreIncreaseAmount;
        Managers.Game?.stats.AddScore(scoreIncreaseAmount, currentScore);
        var grid = Managers.Grid;
        var hud = Managers.UI.inGameUI;
        if (currentScore >= PointsPerLevel * (grid.level + 1))
        {
            grid.level++;
            hud?.UpdateLevel();
            grid.ApplySpeedRule();
        }
        CheckHighScore();
        hud?.UpdateScoreUI();
        Publish();
    }

    public void CheckHighScore()
    {
        if (currentScore <= highScore) return;
        highScore = currentScore;
        isNewBest = true;
        // saved at once: quitting right after keeps it
        DataManager.SetInt(HighScoreKey, highScore);
        var hud = Managers.UI.inGameUI;
        var badge = hud?.imageHiScore;
        if (badge == null || !badge.activeSelf) Managers.Audio.PlayWinSound();
        badge?.SetActive(true);
    }

    /// <summary>Back to 0 for a new game; the best score as stored. A clearing sequence of the last game stops here.</summary>
    public void ResetScore()
    {
        currentScore = 0;
        isNewBest = false;
        highScore = DataManager.GetInt(HighScoreKey, 0);
        Managers.Grid.StopLineClearing();
        Managers.UI.inGameUI?.UpdateScoreUI();
        Publish();
    }

    private void Publish()
    {
        if (_counters == null) return;
        _counters.Score = currentScore;
        _counters.HighScore = highScore;
        _counters.Level = Managers.Grid?.level ?? 0;
    }
}
