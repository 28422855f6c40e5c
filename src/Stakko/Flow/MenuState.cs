using Stakko.Screens;

namespace Stakko.Flow;

/// <summary>The main menu is up; the next-piece preview is hidden while it shows.</summary>
public sealed class MenuState : _StatesBase
{
    public override void OnActivate()
    {
        Managers.UI.ActivateUI(Menus.MAIN);
        Managers.Cam.ZoomOut();
        var preview = Managers.Spawner.shape;
        if (preview != null) preview.gameObject.SetActive(false);
    }

    public override void OnDeactivate()
    {
        var preview = Managers.Spawner.shape;
        if (preview != null) preview.gameObject.SetActive(true);
    }

    public override void OnUpdate()
    {
    }
}
