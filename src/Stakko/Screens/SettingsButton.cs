/*
 * Opens the settings pop-up with a click sound and shows the backdrop that PopUp.Close later
 * hides.
 */
using Stakko.Core;
using Stakko.Engine;

namespace Stakko.Screens;

public sealed class SettingsButton : GameComponent
{
    public void OnClickSettingsButton()
    {
        Managers.Audio.PlayUIClick();
        var ui = Managers.UI;
        ui.popUps.ActivateSettingsPopUp();
        ui.panel.SetActive(true);
    }
}
