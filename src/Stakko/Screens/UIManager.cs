using Stakko.Engine;

namespace Stakko.Screens;

public sealed class UIManager : Component
{
    public MainMenu mainMenu = null!;
    public InGameUI inGameUI = null!;
    public PanelGameOver panelGameOver = null!;
    public SceneObject panel = null!;

    public void ActivateUI(Menus menutype)
    {
        _ = menutype;
    }
}
