/*
 * Gives the menu's controls parameterless methods that load scenes by name through the runtime's
 * scene loader. Each name is held once as a public constant, so a renamed scene must be changed
 * here to keep loading.
 */
using Stakko.Engine;

namespace Stakko.Screens;

/// <summary>The scene loaders offered to the menu's controls.</summary>
public sealed class MainMenuController : Component
{
    public const string StakkoGameScene = "StakkoGame";
    public const string DekkaGameScene = "DekkaGame";
    public const string UltraGameScene = "UltraGame";
    public const string RecordsScene = "Records";
    public const string ReplayScene = "Replay";

    public void LoadStakkoGame() => Runtime.Scenes.LoadScene(StakkoGameScene);

    public void LoadDekkaGame() => Runtime.Scenes.LoadScene(DekkaGameScene);

    public void LoadUltraGame() => Runtime.Scenes.LoadScene(UltraGameScene);

    public void LoadRecords() => Runtime.Scenes.LoadScene(RecordsScene);
}
