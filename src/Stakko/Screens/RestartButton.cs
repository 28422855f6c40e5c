/*
 * Resets the board, speed and score in place, then enters GamePlayState and hides the panels a
 * restart can come from.
 */
using Stakko.Data;
using Stakko.Engine;
using Stakko.Flow;

namespace Stakko.Screens;

/// <summary>Starts a fresh game from the menu, the pause screen or the game-over panel.</summary>
public sealed class RestartButton : Component
{
    public void OnClickRestartButton()
    {
        Context.isNewGame = true;
        Managers.Audio.PlayUIClick();

        var grid = Managers.Grid;
        var ui = Managers.UI;
        grid.ClearBoard();
        ForgetPieces.OfClearedBoard();
        grid.level = 0;
        grid.baseSpeed = 1f;
        grid.speedBonus = 0;
        ui.inGameUI.UpdateLevel();
        Managers.Score.ResetScore();
        ui.inGameUI.UpdateScoreUI();

        Managers.Game.isGameActive = false;
        Managers.Game.SetState(typeof(GamePlayState));

        ui.inGameUI.gameOverPopUp?.SetActive(false);
        // Hiding this panel also stops its interstitial sequence if that is still waiting.
        ui.panelGameOver.gameObject.SetActive(false);
        ui.ingamePause.gameObject.SetActive(false);

        // ActivateGameOverPopUp refills too, but a restart from pause can get here without it.
        Context.RefillBoosters((float)Time.Time);
    }
}
