using Stakko.Classic;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Services.Ads;

namespace Stakko.Board.Autoplay;

/// <summary>
/// The built-in player's choices on the game-over panel: once the panel offers its buttons it takes
/// the continue offer when a rewarded video is ready (at most <see cref="maxContinues"/> times in one
/// game), and otherwise gives the game up. It holds the steering player back while the panel is up,
/// so the restart that player makes after a game over comes only after a give-up.
/// </summary>
public sealed class AutoplayScreens : GameComponent
{
    public AutoPlayer player = null!;
    public int maxContinues = 2;
    /// <summary>Real seconds the player looks at the offer before choosing.</summary>
    public float thinkSeconds = 0.5f;

    private int _continues;
    private double _offeredAt = -1;
    // one choice per showing of the panel: a video's result comes some frames after the choice
    private bool _chosen;

    protected override void Update()
    {
        var ui = Managers.UI;
        var panel = ui.panelGameOver;
        var deciding = Managers.Game.State is GameOverState && panel.gameObject.activeInHierarchy;
        // the game was given up (by choice, or by a video that failed): the next one has its own continues
        if (Context.isNewGame) _continues = 0;
        player.enabled = !deciding;
        if (!deciding)
        {
            _offeredAt = -1;
            _chosen = false;
            return;
        }
        if (_chosen) return;
        if (ui.panelRate.gameObject.activeInHierarchy)
        {
            ui.panelRate.ClosePanel();
            return;
        }
        if (!panel.isShowAds) return;
        if (_offeredAt < 0) _offeredAt = Time.RealTime;
        if (Time.RealTime - _offeredAt < thinkSeconds) return;
        _chosen = true;

        if (!Daily.DailyChallenge.IsOn(Runtime) && _continues < maxContinues && GoogleAds.For(Runtime).isVideoRewardReady())
        {
            _continues++;
            Log.Info("Autoplay: continue by video");
            panel.buttonContinue.Click();
            return;
        }
        Log.Info("Autoplay: give up");
        panel.Cancel();
    }
}
