using System.Numerics;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;

namespace Stakko.Services.Ads.Placements;

/// <summary>
/// On a pop-up that may carry a native ad panel: while active it is the current native pop-up; it
/// shows its panel only with a native ad loaded (hiding the banner meanwhile) and gives the banner back
/// and asks for a fresh native ad when it closes.
/// </summary>
public sealed class PopupNative : GameComponent, INativePopup
{
    public SceneObject panelAd = null!;
    public PanelNativeAd panelNative = null!;
    public bool ShowNativeAdOnEnable;
    public Vector2 sizeDelta;

    protected override void OnEnable()
    {
        Context.currentPopupNative = this;
        if (DataManager.ShowNativeAd != 0 && ShowNativeAdOnEnable) ShowNative();
    }

    public void ShowNative()
    {
        var ads = GoogleAds.For(Runtime);
        if (ads.IsLoadNative())
        {
            panelAd.SetActive(true);
            ads.HideBanner();
        }
        else
        {
            // nothing to show in the banner's place (native ads switched on since the launch, or a
            // load that failed): the banner stays, and a native ad is asked for the next time
            panelAd.SetActive(false);
            ads.ShowBanner();
            ads.RequestNativeAdUnlessUnderWay();
        }
    }

    public void HideNative() => panelAd.SetActive(false);

    protected override void OnDisable()
    {
        var ads = GoogleAds.For(Runtime);
        ads.ShowBanner();
        Context.currentPopupNative = null;
        panelAd.SetActive(false);
        panelNative.isSetup = false;
        ads.RequestNativeAd();
    }
}
