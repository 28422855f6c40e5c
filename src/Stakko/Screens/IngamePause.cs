using Stakko.Classic;
using Stakko.Core;
using Stakko.Engine;

namespace Stakko.Screens;

/// <summary>The pause screen: Resume goes back through the countdown, Home to the menu with the game kept.</summary>
public sealed class IngamePause : GameComponent
{
    public void Resume()
    {
        var ui = Managers.UI;
        ui.ingamePause.gameObject.SetActive(false);
        Managers.Audio.PlayUIClick();
        ui.inGameUI.gameObject.SetActive(true);
        ui.ResumeFromPause();
    }

    /// <summary>The game stays in progress and frozen until play starts again.</summary>
    public void Home()
    {
        Managers.Game.SetState(typeof(MenuState));
        Managers.UI.ingamePause.gameObject.SetActive(false);
    }
}
