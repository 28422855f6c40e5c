using Stakko.Core;
using Stakko.Data;

namespace Stakko.Classic;

/// <summary>The game has ended: the game-over panel is up.</summary>
public sealed class GameOverState : _StatesBase
{
    public override void OnActivate()
    {
        Managers.Game.isGameActive = false;
        Managers.UI.inGameUI.gameObject.SetActive(false);
        Managers.UI.panelGameOver.gameObject.SetActive(true);
        // a piece that could not come in has its shadow a row above it, off the board: no piece falls now
        Managers.Grid.shadowHolder?.SetActive(false);
        Managers.Audio.PlayLoseSound();
        if (Runtime.Services.Get<Hosting.RunCounters>() is { } counters)
        {
            Records.ClassicRunTracker.For(Runtime).Ended(Runtime, counters, Managers.Score.currentScore);
            if (Daily.DailyChallenge.IsOn(Runtime)) counters.DailyOver = true;
        }
        // the statistics reach the disk at every game over, not only at exit
        DataManager.Save();
    }

    public override void OnDeactivate()
    {
    }

    public override void OnUpdate()
    {
    }
}
