using Stakko.Engine.Rendering;

namespace Stakko.Platform.Ads;

/// <summary>A banner: on screen while it is loaded and not hidden (a new banner starts not hidden).</summary>
public sealed class BannerView : AdObject
{
    public BannerView(AdsSdk sdk, string adUnitId, AdSize size, AdPosition position) : base(sdk, AdFormat.Banner, adUnitId)
    {
        Size = size;
        Position = position;
        sdk.AddBanner(this);
    }

    public AdSize Size { get; }
    public AdPosition Position { get; }
    public bool IsHidden { get; private set; }
    public bool IsLoaded => loaded;
    public bool IsOnScreen => loaded && !IsHidden && !IsDestroyed;
    public Texture? Creative => Sdk.Options.BannerCreative;

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    public void LoadAd(AdRequest request) => StartLoad(request);

    public void Show()
    {
        if (!IsDestroyed) IsHidden = false;
    }

    public void Hide()
    {
        if (!IsDestroyed) IsHidden = true;
    }

    public void Destroy() => DestroyObject();

    /// <summary>A tap on the banner while it is on screen: opens the ad's destination, if there is one.</summary>
    public void Click()
    {
        if (!IsOnScreen || !Sdk.OpenClickDestination(Format)) return;
        Sdk.Post(this, 0, _raiseOpening ??= () => OnAdOpening?.Invoke(this, EventArgs.Empty));
        Sdk.Post(this, 0, _raiseLeaving ??= () => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
        // the desktop browser opens beside the game, so the banner's page counts as closed at once
        Sdk.Post(this, 0, _raiseClosed ??= () => OnAdClosed?.Invoke(this, EventArgs.Empty));
    }

    private Action? _raiseOpening, _raiseLeaving, _raiseClosed;

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, FailedArgs(message));
    private protected override void OnDestroyed() => Sdk.RemoveBanner(this);
}
