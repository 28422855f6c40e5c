using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;

namespace Stakko.Screens;

/// <summary>Starts a fresh game from the menu, the pause screen or the game-over panel.</summary>
public sealed class RestartButton : GameComponent
{
    public void OnClickRestartButton()
    {
        Managers.Audio.PlayUIClick();
        Managers.Game.Rules.NewGame();
        var ui = Managers.UI;
        ui.inGameUI.gameOverPopUp?.SetActive(false);
        ui.panelGameOver.gameObject.SetActive(false);
        ui.ingamePause.gameObject.SetActive(false);
    }
}
