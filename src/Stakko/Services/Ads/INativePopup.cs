namespace Stakko.Services.Ads;

/// <summary>
/// A pop-up that carries a native ad panel. The ad service hides the panel while an interstitial shows
/// and restores it when the interstitial closes; <see cref="Data.Context.currentPopupNative"/> holds one.
/// </summary>
public interface INativePopup
{
    /// <summary>Shows the panel and hides the banner when a native ad is loaded; otherwise hides the panel.</summary>
    void ShowNative();

    /// <summary>Hides the panel; the banner is left as it is.</summary>
    void HideNative();
}
