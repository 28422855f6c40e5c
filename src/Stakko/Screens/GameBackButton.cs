using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Services;
using Stakko.Services.Ads;

namespace Stakko.Screens;

/// <summary>The pause button of the heads-up display.</summary>
public sealed class GameBackButton : GameComponent
{
    /// <summary>Freezes the game behind the pause screen; a loaded full-screen ad shows over it.</summary>
    public void OnClickBackButton()
    {
        AnalyticsManager.LogEvent(Runtime, AnalyticsManager.ClickPause);
        Managers.Audio.PlayUIClick();
        var ui = Managers.UI;
        ui.ingamePause.gameObject.SetActive(true);
        ui.inGameUI.gameObject.SetActive(false);
        Time.TimeScale = 0f;
        GoogleAds.For(Runtime).ShowInterstitialAds();
    }
}
