/*
 * Shows the final score over the backdrop and offers two ways out: Key.B counts a continue and
 * returns to play, while BackToMainMenu clears the finished game and resets its speed and score.
 */
using Stakko.Ads;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Engine.UI;
using Stakko.Flow;

namespace Stakko.Screens;

/// <summary>The older game-over pop-up: the final score, B to continue without a video, and the way back to the menu.</summary>
public sealed class GameOverPopUp : Component
{
    public UIText gameOverScore = null!;

    protected override void OnEnable()
    {
        gameOverScore.SetNumber(Managers.Score.currentScore);
        Managers.UI.panel.SetActive(true);
        if (DataManager.TypeShowFullBanner == 1) GoogleAds.Instance.ShowInterstitialAds();
    }

    protected override void Update()
    {
        if (!InputState.GetKeyDown(Key.B)) return;
        ContinueCounter.Count(Runtime);
        Managers.Game.SetState(typeof(GamePlayState));
        gameObject.SetActive(false);
        Managers.Grid.UsingBomb();
    }

    public void BackToMainMenu()
    {
        var grid = Managers.Grid;
        var ui = Managers.UI;
        grid.ClearBoard();
        ForgetPieces.OfClearedBoard();
        Managers.Audio.PlayUIClick();
        ui.panel.SetActive(false);
        Managers.Game.SetState(typeof(MenuState));
        // level and speedBonus are reset before UpdateLevel reads them: 0 + 0 + 1 shows speed 1.
        // UpdateScoreUI likewise has to follow ResetScore, or the old score would stay on the
        // display.
        grid.level = 0;
        grid.baseSpeed = 1f;
        grid.speedBonus = 0;
        ui.inGameUI.UpdateLevel();
        Managers.Score.ResetScore();
        ui.inGameUI.UpdateScoreUI();
        gameObject.SetActive(false);
    }
}
