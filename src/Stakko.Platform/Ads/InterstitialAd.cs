/*
 * Connects a full-screen ad without video to its own set of app events. LoadAd and Show hand over
 * to the base class, which calls back through the overrides here. Load results raise their events
 * directly, while opening, closing and click-through are queued with Sdk.Post.
 */
using Stakko.Engine.Rendering;

namespace Stakko.Platform.Ads;

/// <summary>A full-screen ad with a close control; one load, one show.</summary>
public sealed class InterstitialAd : FullScreenAd
{
    public InterstitialAd(AdsSdk sdk, string adUnitId) : base(sdk, AdFormat.Interstitial, adUnitId) { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    internal override Texture? Creative => Sdk.Options.InterstitialCreative;
    internal override double Length => Sdk.Options.InterstitialSeconds;
    internal override bool IsVideo => false;

    public void LoadAd(AdRequest request) => StartLoad(request);

    /// <summary>
    /// Turns false once the ad is destroyed, even if its load had succeeded.
    /// </summary>
    public bool IsLoaded() => loaded && !IsDestroyed;

    public void Show()
    {
        if (!StartShow()) Sdk.Note("Interstitial show ignored: no loaded ad.");
    }

    public void Destroy() => DestroyObject();

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, FailedArgs(message));
    // one delegate per event, made once: showing and closing an ad allocates nothing more
    private Action? _raiseOpening, _raiseClosed, _raiseLeaving;

    /// <summary>
    /// The event is read when the queued delegate runs, so a handler added after the show but
    /// before delivery is still called.
    /// </summary>
    private protected override void OnShown() => Sdk.Post(this, 0, _raiseOpening ??= () => OnAdOpening?.Invoke(this, EventArgs.Empty));
    /// <summary>
    /// ranToEnd is ignored: no reward depends on it, so either value raises the same closed event.
    /// </summary>
    private protected override void OnClosedByViewer(bool ranToEnd) => Sdk.Post(this, 0, _raiseClosed ??= () => OnAdClosed?.Invoke(this, EventArgs.Empty));
    private protected override void OnClickedThrough() => Sdk.Post(this, 0, _raiseLeaving ??= () => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
}
