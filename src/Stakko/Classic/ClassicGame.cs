using Stakko.Board;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Hosting;
using Stakko.Services.Ads;

namespace Stakko.Classic;

/// <summary>
/// The classic game's rules, each in one place: a new game, a continue, giving up, spending a
/// booster, and score → level → speed. Screens and buttons call these and show what follows; the
/// board only carries out what they decide (clearing, the bomb's blast, the fall speed).
/// </summary>
public sealed class ClassicGame
{
    private readonly StakkoGameManager _game;
    private Action<ShowResult>? _onBombVideo;
    private Action<ShowResult>? _onSlowDownVideo;

    public ClassicGame(StakkoGameManager game) => _game = game;

    private Runtime Runtime => _game.Runtime;
    private Managers Managers => Managers.Of(Runtime);
    private Context Context => Context.Of(Runtime);
    private float Now => (float)Runtime.Clock.Time;

    /// <summary>An empty board at level 0 and score 0; the best score as stored.</summary>
    public void ClearBoard()
    {
        var grid = Managers.Grid;
        grid.ClearBoard();
        // the cleared board's pieces are back in their pools: the game keeps no reference to them
        _game.currentShape = null;
        _game.shapeGameOver = null;
        grid.level = 0;
        grid.baseSpeed = 1f;
        grid.speedBonus = 0;
        var hud = Managers.UI.inGameUI;
        hud.UpdateLevel();
        Managers.Score.ResetScore();
        hud.UpdateScoreUI();
    }

    /// <summary>A fresh game at once, with full booster allowances; the screens that offered it close themselves.</summary>
    public void NewGame()
    {
        Starting = true;
        Context.isNewGame = true;
        ClearBoard();
        _game.isGameActive = false;
        _game.SetState(typeof(GamePlayState));
        Context.RefillBoosters(Now);
        Starting = false;
    }

    /// <summary>A game over that stands gives the next game its full booster allowances.</summary>
    public void GameOverShown()
    {
        Context.RefillBoosters(Now);
        HideBoosterButtons();
    }

    /// <summary>
    /// A button offered in the last game (or before the waits restarted) is not offered on: the display
    /// shows each again once its wait is over and its level reached.
    /// </summary>
    public void HideBoosterButtons()
    {
        var hud = Managers.UI.inGameUI;
        hud.buttonBomb.gameObject.SetActive(false);
        hud.buttonSlowDown.gameObject.SetActive(false);
    }

    /// <summary>Within <see cref="NewGame"/>: a first piece that comes in now comes before the boosters' refill.</summary>
    public bool Starting { get; private set; }

    /// <summary>
    /// The same game goes on after game over: the screen that offered the continue closes, and a bomb
    /// (spent whatever the count) clears the three bottom rows.
    /// </summary>
    public void Continue(SceneObject offer)
    {
        if (Runtime.Services.Get<RunCounters>() is { } counters) counters.Continues++;
        _game.SetState(typeof(GamePlayState));
        offer.SetActive(false);
        UseBomb();
    }

    /// <summary>The game over stands: the board is cleared, a daily game ends, and the next switch into play starts a new game.</summary>
    public void GiveUp()
    {
        // the daily game ends first, so the cleared board measures the next game against the classic best
        Runtime.Services.Get<Daily.DailyChallenge>()?.End();
        ClearBoard();
        _game.isGameActive = false;
        Context.isNewGame = true;
    }

    /// <summary>The bomb button: a rewarded video, then <see cref="BombVideoEnded"/>.</summary>
    public void OfferBomb() => GoogleAds.For(Runtime).ShowRewardBasedVideo(_onBombVideo ??= BombVideoEnded);

    /// <summary>The slow-down button: a rewarded video, then <see cref="SlowDownVideoEnded"/>.</summary>
    public void OfferSlowDown() => GoogleAds.For(Runtime).ShowRewardBasedVideo(_onSlowDownVideo ??= SlowDownVideoEnded);

    /// <summary>
    /// Only a finished video grants the bomb. A video that did not pay (closed early, or none to show)
    /// leaves the charge and its wait as they were; the button waits for the next video.
    /// </summary>
    public void BombVideoEnded(ShowResult result)
    {
        _game.Log.Info(GoogleAds.NameOf(result));
        if (result == ShowResult.Finished)
        {
            UseBomb();
            return;
        }
        Managers.UI.inGameUI.buttonBomb.gameObject.SetActive(false);
    }

    /// <summary>As the bomb: only a finished video slows the game down, any other result costs nothing.</summary>
    public void SlowDownVideoEnded(ShowResult result)
    {
        _game.Log.Info(GoogleAds.NameOf(result));
        if (result == ShowResult.Finished)
        {
            UseSlowDown();
            return;
        }
        Managers.UI.inGameUI.buttonSlowDown.gameObject.SetActive(false);
    }

    /// <summary>Spends a bomb whatever the count (a continue can take it below zero) and sets it off.</summary>
    public void UseBomb()
    {
        SpendBomb();
        Managers.UI.inGameUI.buttonBomb.gameObject.SetActive(false);
        Managers.Grid.Blast();
    }

    /// <summary>Spends a slow-down and takes NumberLevelSlowDown levels off the speed.</summary>
    public void UseSlowDown()
    {
        var levels = DataManager.Of(Runtime).NumberLevelSlowDown;
        SpendSlowDown();
        var hud = Managers.UI.inGameUI;
        hud.buttonSlowDown.gameObject.SetActive(false);
        Managers.Grid.SlowDown(levels);
        hud.UpdateLevel();
    }

    private void SpendBomb()
    {
        Context.numberBombRemaining--;
        Context.timeUsingBomb = Now;
    }

    private void SpendSlowDown()
    {
        Context.numberSlowDownRemaining--;
        Context.timeUsingSlowDown = Now;
    }

    /// <summary>The board cleared rows: the praise and the points show, and the score goes up.</summary>
    public void RowsCleared(int rows, float middleRow, int points)
    {
        var hud = Managers.UI.inGameUI;
        hud?.ShowScore(rows - 1);
        hud?.clearFeedback?.Show(rows, middleRow, points);
        Managers.Score.OnScore(points);
    }

    /// <summary>The board is topped out: the game is over.</summary>
    public void ToppedOut(StakkoShape piece)
    {
        if (Runtime.Services.Get<RunCounters>() is { } counters) counters.GameOvers++;
        _game.SetState(typeof(GameOverState));
        _game.shapeGameOver = piece;
    }

    /// <summary>A score that reaches the next hundred raises the level by one, and the speed with it.</summary>
    public void Scored(int score)
    {
        var grid = Managers.Grid;
        if (score < ScoreManager.PointsPerLevel * (grid.level + 1)) return;
        grid.level++;
        Managers.UI.inGameUI?.UpdateLevel();
        grid.ApplySpeedRule();
    }
}
