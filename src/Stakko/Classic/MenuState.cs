using Stakko.Core;
using Stakko.Screens;

namespace Stakko.Classic;

/// <summary>The main menu is up; the next-piece preview is hidden while it shows.</summary>
public sealed class MenuState : _StatesBase
{
    public override void OnActivate()
    {
        Managers.UI.ActivateUI(Menus.MAIN);
        Managers.Cam.ZoomOut();
        var preview = Managers.Spawner.shape;
        if (preview != null) preview.gameObject.SetActive(false);
        ShowSidePieces(false);
    }

    // the modern handling's later pieces and held piece hide with the preview
    private void ShowSidePieces(bool show)
    {
        var spawner = Managers.Spawner;
        foreach (var p in spawner.laterShapes) p?.gameObject.SetActive(show);
        spawner.heldShape?.gameObject.SetActive(show);
    }

    public override void OnDeactivate()
    {
        var preview = Managers.Spawner.shape;
        if (preview != null) preview.gameObject.SetActive(true);
        ShowSidePieces(true);
    }

    public override void OnUpdate()
    {
    }
}
