using Stakko.Engine.Rendering;

namespace Stakko.Platform.Ads;

/// <summary>An ad that takes the whole screen while it shows (interstitial, rewarded video).</summary>
public abstract class FullScreenAd : AdObject
{
    private protected FullScreenAd(AdsSdk sdk, AdFormat format, string adUnitId) : base(sdk, format, adUnitId) { }

    public bool IsShowing { get; private set; }
    internal abstract Texture? Creative { get; }
    /// <summary>Seconds the ad runs; a video pays only when it ran this long.</summary>
    internal abstract double Length { get; }
    internal abstract bool IsVideo { get; }

    /// <summary>Shows a loaded ad (after the one on the screen, if any); tells whether it was taken.</summary>
    private protected bool StartShow()
    {
        if (IsDestroyed || !loaded || IsShowing) return false;
        loaded = false;
        IsShowing = true;
        Sdk.Overlay.Present(this);
        OnShown();
        return true;
    }

    internal void Closed(bool ranToEnd)
    {
        if (!IsShowing) return;
        IsShowing = false;
        OnClosedByViewer(ranToEnd);
    }

    internal void Clicked()
    {
        if (Sdk.OpenClickDestination(Format)) OnClickedThrough();
    }

    private protected abstract void OnShown();
    private protected abstract void OnClosedByViewer(bool ranToEnd);
    private protected abstract void OnClickedThrough();

    private protected override void OnDestroyed()
    {
        if (IsShowing) Sdk.Overlay.Dismiss(this);
        IsShowing = false;
    }
}
