using System.Collections;
using System.Globalization;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Sequences;
using Stakko.Engine.UI;
using Stakko.Services.Ads;

namespace Stakko.Screens;

/// <summary>
/// The main menu: starts the menu music each time it shows, and some seconds after launch may offer a
/// full-screen ad or the cross-promotion panel, by chance.
/// </summary>
public sealed class MainMenu : GameComponent
{
    public SceneObject stakkoLogo = null!;
    public SceneObject restartButton = null!;
    public HorizontalLayoutGroup? layout;
    public SceneObject? panelPromotion;

    protected override void Awake() => layout = GetComponent<HorizontalLayoutGroup>();

    private bool _launchOfferWaiting;

    protected override void OnEnable() => RunAtEndOfFrame(_startMusic ??= StartMusic);

    private Action? _startMusic;

    // the launch sequence dies with the menu: a first run left before its delay is still the first run
    protected override void OnDisable()
    {
        if (!_launchOfferWaiting) return;
        _launchOfferWaiting = false;
        ClearFirstTimePlay();
    }

    private void StartMusic()
    {
        Managers.Audio.PlayGameMusic();
        Managers.Audio.PlayMusicMenu();
    }

    /// <summary>Launch-time offer: nothing on the very first run, then a full-screen ad or the promotion panel by chance.</summary>
    public IEnumerator IEShowBanner()
    {
        _launchOfferWaiting = true;
        yield return new WaitForSeconds(DataManager.DelayFullBannerStart);
        _launchOfferWaiting = false;
        if (ClearFirstTimePlay()) yield break;
        // one pop-up at a time: the offer waits for the player to close the one that is up
        while (Managers.UI.IsPopUpOpen) yield return null;
        var r1 = Runtime.Random.Range(0f, 1f);
        Log.Info(r1.ToString(CultureInfo.InvariantCulture));
        if (r1 < DataManager.PercentShowStart)
        {
            var r2 = Runtime.Random.Range(0f, 1f);
            Log.Info(r2.ToString(CultureInfo.InvariantCulture));
            if (r2 > DataManager.PercentShowCross)
            {
                var ads = GoogleAds.For(Runtime);
                if (ads.interstitial != null && ads.interstitial.IsLoaded()) ads.ShowInterstitialAds();
            }
            else
            {
                panelPromotion?.SetActive(true);
            }
        }
        else
        {
            Log.Info("Out");
        }
    }

    /// <summary>True on the very first run, whose flag it clears.</summary>
    private bool ClearFirstTimePlay()
    {
        if (!DataManager.IsFirstTimePlay) return false;
        Log.Info("First Time Play");
        DataManager.IsFirstTimePlay = false;
        return true;
    }
}
