using Stakko.Core;
using Stakko.Data;
using Stakko.Engine.Diagnostics;

namespace Stakko.Classic;

/// <summary>A game is played: the only driver of the falling piece.</summary>
public sealed class GamePlayState : _StatesBase
{
    public override void OnActivate()
    {
        // a game left frozen behind the menu comes back through the 3-2-1, as from the pause screen
        var resuming = Managers.Game.isGameActive;
        if (Context.isNewGame)
        {
            Context.isNewGame = false;
            // starts the bomb button's waiting period of the new game
            Context.timeUsingBomb = (float)Time.Time;
            Managers.Game.Rules.HideBoosterButtons();
            Managers.Game.stats.AddGame();
        }
        var ui = Managers.UI;
        ui.panel.SetActive(false);
        ui.mainMenu.gameObject.SetActive(false);
        ui.inGameUI.gameObject.SetActive(true);
        Managers.Game.grid.SetActive(true);
        ui.inGameUI.imageHiScore.SetActive(false);
        Managers.Cam.ZoomIn();
        if (resuming) ui.ResumeFromPause();
        else Time.TimeScale = 1f;
        Log.Info("<color=green>Gameplay State</color> OnActive");
    }

    public override void OnDeactivate() => Managers.Game.stats.Flush();

    public override void OnUpdate()
    {
        var game = Managers.Game;
        // game time only: a pause (time scale 0) adds nothing
        if (game.isGameActive) game.stats.AddPlayTime(Time.DeltaTime);
        var shape = game.currentShape;
        if (shape != null) shape.movementController.ShapeUpdate();
    }
}
