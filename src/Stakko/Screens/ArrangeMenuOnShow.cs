using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.UI;

namespace Stakko.Screens;

/// <summary>
/// Scene wiring: each time the menu shows, its buttons are arranged for a game in progress or none,
/// and the play button says whether it starts a game or goes back to the one in progress.
/// </summary>
public sealed class ArrangeMenuOnShow : GameComponent, ILocalized
{
    public const string StartText = "开始游戏";
    public const string ResumeText = "继续游戏";

    public UIText? playLabel;
    /// <summary>Covers a game that waits behind the menu; the play button says it goes back to it.</summary>
    public SceneObject? gameCover;

    protected override void OnEnable()
    {
        Managers.UI.MainMenuArrange();
        // the board stays behind the menu only while its game can be resumed; a finished game leaves no empty frame
        Managers.Game.grid?.SetActive(Managers.Game.isGameActive);
        gameCover?.SetActive(Managers.Game.isGameActive);
        Retext();
    }

    public void Retext()
    {
        if (playLabel != null) playLabel.text = UiLanguage.For(Runtime).Text(Managers.Game.isGameActive ? ResumeText : StartText);
    }
}
