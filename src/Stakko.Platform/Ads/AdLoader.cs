/*
 * Gives native ad loads their own events: LoadAd passes the request to the base class's StartLoad,
 * and the RaiseLoaded and RaiseFailed overrides turn the outcome into event calls.
 */
namespace Stakko.Platform.Ads;

/// <summary>Loads native ads (the unified format) for one ad unit; each fill is a new <see cref="UnifiedNativeAd"/>.</summary>
public sealed class AdLoader : AdObject
{
    public AdLoader(AdsSdk sdk, string adUnitId) : base(sdk, AdFormat.Native, adUnitId) { }

    public event EventHandler<NativeAdEventArgs>? OnUnifiedNativeAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnNativeAdLeavingApplication;

    public void LoadAd(AdRequest request) => StartLoad(request);

    private protected override void RaiseLoaded()
    {
        var o = Sdk.Options;
        // The ad's content is read from the SDK options at this moment, not when LoadAd was
        // called.
        var ad = new UnifiedNativeAd(this, o.NativeIcon, o.AdChoicesLogo, o.NativeHeadline, o.NativeCallToAction, o.NativeAdvertiser, o.NativeImages);
        OnUnifiedNativeAdLoaded?.Invoke(this, new NativeAdEventArgs(ad));
    }

    private protected override void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, FailedArgs(message));

    private Action? _raiseLeaving;

    internal void Clicked()
    {
        // The event is posted only if the click destination opened. The cached delegate reads the
        // event when it runs, so listeners added after the first click are still called.
        if (Sdk.OpenClickDestination(Format)) Sdk.Post(this, 0, _raiseLeaving ??= () => OnNativeAdLeavingApplication?.Invoke(this, EventArgs.Empty));
    }
}
