using Stakko.Data;

namespace Stakko.Flow;

/// <summary>The game has ended: the game-over panel is up.</summary>
public sealed class GameOverState : _StatesBase
{
    public override void OnActivate()
    {
        Managers.Game.isGameActive = false;
        Managers.UI.inGameUI.gameObject.SetActive(false);
        Managers.UI.panelGameOver.gameObject.SetActive(true);
        Managers.Audio.PlayLoseSound();
        if (Daily.DailyChallenge.IsOn(Runtime) && Runtime.Services.Get<Hosting.RunCounters>() is { } counters) counters.DailyOver = true;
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
