using Stakko.Core;
using Stakko.Engine;

namespace Stakko.Screens;

/// <summary>Holds the four pop-ups; each sits in a container that is shown with it.</summary>
public sealed class PopUp : GameComponent
{
    public SceneObject gameOverPopUp = null!;
    public SceneObject continuePopup = null!;
    public SceneObject settingsPopUp = null!;
    public SceneObject playerStatsPopUp = null!;

    /// <summary>The game core gives the next game its full booster allowances.</summary>
    public void ActivateGameOverPopUp()
    {
        Show(gameOverPopUp);
        Managers.Game.Rules.GameOverShown();
        Managers.UI.activePopUp = gameOverPopUp;
    }

    public void ActivateContinuePopup() => Open(continuePopup);

    public void ActivateSettingsPopUp() => Open(settingsPopUp);

    public void ActivatePlayerStatsPopUp() => Open(playerStatsPopUp);

    private void Open(SceneObject popUp)
    {
        Show(popUp);
        Managers.UI.activePopUp = popUp;
    }

    /// <summary>Hides a pop-up with its container and the backdrop; play input comes back once none is open.</summary>
    public void Close(SceneObject popUp)
    {
        popUp.SetActive(false);
        popUp.parent?.SetActive(false);
        var ui = Managers.UI;
        ui.panel.SetActive(false);
        if (ui.activePopUp == popUp) ui.activePopUp = null;
    }

    private static void Show(SceneObject popUp)
    {
        popUp.parent?.SetActive(true);
        popUp.SetActive(true);
    }
}
