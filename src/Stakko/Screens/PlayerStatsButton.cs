/*
 * Opens the statistics pop-up with a click sound, then shows the backdrop, which PopUp's opening
 * leaves untouched.
 */
using Stakko.Core;
using Stakko.Engine;

namespace Stakko.Screens;

public sealed class PlayerStatsButton : GameComponent
{
    public void OnClickPlayerStatsButton()
    {
        Managers.Audio.PlayUIClick();
        var ui = Managers.UI;
        ui.popUps.ActivatePlayerStatsPopUp();
        ui.panel.SetActive(true);
    }
}
