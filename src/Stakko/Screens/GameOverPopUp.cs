using Stakko.Classic;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Engine.UI;
using Stakko.Services.Ads;

namespace Stakko.Screens;

/// <summary>The older game-over pop-up: the final score, B to continue without a video, and the way back to the menu.</summary>
public sealed class GameOverPopUp : GameComponent
{
    public UIText gameOverScore = null!;

    protected override void OnEnable()
    {
        gameOverScore.SetNumber(Managers.Score.currentScore);
        Managers.UI.panel.SetActive(true);
        if (DataManager.TypeShowFullBanner == 1) GoogleAds.For(Runtime).ShowInterstitialAds();
    }

    protected override void Update()
    {
        if (!InputState.GetKeyDown(Key.B)) return;
        Managers.Game.Rules.Continue(gameObject);
        Managers.UI.popUps.Close(gameObject);
    }

    public void BackToMainMenu()
    {
        Managers.Game.Rules.ClearBoard();
        Managers.Audio.PlayUIClick();
        Managers.UI.popUps.Close(gameObject);
        Managers.Game.SetState(typeof(MenuState));
    }
}
