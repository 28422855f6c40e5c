using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Hosting;

namespace Stakko.Board;

/// <summary>The score of the game in progress and the stored best score.</summary>
public sealed class ScoreManager : GameComponent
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
        highScore = StoredBest();
        Publish();
        var hud = Managers.UI.inGameUI;
        hud?.UpdateScoreUI();
        hud?.UpdateLevel();
    }

    // a new best the disk refused (full, read-only): play goes on, and the player hears of it once
    private bool _unsavedSaid;

    protected override void Update()
    {
        if (!isNewBest || _unsavedSaid || !Runtime.Prefs.LastSaveFailed) return;
        _unsavedSaid = true;
        Log.Warn("The new best score " + highScore.ToString(System.Globalization.CultureInfo.InvariantCulture) + " cannot be saved; the game goes on and keeps it for this run.");
        Runtime.ShowNotice(Screens.UiLanguage.For(Runtime).Text(UnsavedNotice));
    }

    /// <summary>The notice of a best that cannot be saved.</summary>
    public const string UnsavedNotice = "分数无法保存";

    public void OnScore(int scoreIncreaseAmount)
    {
        currentScore += scoreIncreaseAmount;
        Managers.Game?.stats.AddScore(scoreIncreaseAmount, currentScore);
        Managers.Game?.Rules.Scored(currentScore);
        CheckHighScore();
        Managers.UI.inGameUI?.UpdateScoreUI();
        Publish();
    }

    public void CheckHighScore()
    {
        if (currentScore <= highScore) return;
        highScore = currentScore;
        isNewBest = true;
        // saved at once: quitting right after keeps it; a daily game beats the day's best only
        var daily = Runtime.Services.Get<Daily.DailyChallenge>();
        if (daily is { Active: true }) daily.RaiseBest(highScore);
        else DataManager.SetInt(HighScoreKey, highScore);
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
        highScore = StoredBest();
        Managers.Grid.StopLineClearing();
        Managers.UI.inGameUI?.UpdateScoreUI();
        Publish();
    }

    // the best the game in play is measured against: the day's in a daily game
    private int StoredBest()
    {
        var daily = Runtime.Services.Get<Daily.DailyChallenge>();
        return daily is { Active: true } ? daily.TodaysBest : DataManager.GetInt(HighScoreKey, 0);
    }

    private void Publish()
    {
        if (_counters == null) return;
        _counters.Score = currentScore;
        _counters.HighScore = highScore;
        _counters.Level = Managers.Grid?.level ?? 0;
    }
}
