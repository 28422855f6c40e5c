using Stakko.Core;
using Stakko.Engine;

namespace Stakko.Screens;

/// <summary>The close control of a pop-up: hides it, its container and the backdrop, as a click outside does.</summary>
public sealed class PopUpCloseButton : GameComponent
{
    public SceneObject popUp = null!;

    public void OnClickClose()
    {
        Managers.Audio.PlayUIClick();
        popUp.SetActive(false);
        popUp.parent?.SetActive(false);
        var ui = Managers.UI;
        ui.panel.SetActive(false);
        if (ui.activePopUp == popUp) ui.activePopUp = null;
    }
}
