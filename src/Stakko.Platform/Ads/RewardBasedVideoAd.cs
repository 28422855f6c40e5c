using Stakko.Engine.Rendering;

namespace Stakko.Platform.Ads;

/// <summary>
/// The SDK's single rewarded-video object (<see cref="AdsSdk.GetRewardBasedVideoAd"/>). A video pays,
/// with the rewarded event, only when it ran to its end.
/// </summary>
public sealed class RewardBasedVideoAd : FullScreenAd
{
    internal RewardBasedVideoAd(AdsSdk sdk) : base(sdk, AdFormat.RewardedVideo, "") { }

    public event EventHandler<EventArgs>? OnAdLoaded;
    public event EventHandler<AdFailedToLoadEventArgs>? OnAdFailedToLoad;
    public event EventHandler<EventArgs>? OnAdOpening;
    public event EventHandler<EventArgs>? OnAdStarted;
    public event EventHandler<Reward>? OnAdRewarded;
    public event EventHandler<EventArgs>? OnAdClosed;
    public event EventHandler<EventArgs>? OnAdLeavingApplication;

    internal override Texture? Creative => Sdk.Options.VideoCreative;
    internal override double Length => Sdk.Options.VideoSeconds;
    internal override bool IsVideo => true;

    /// <summary>Loads a video for the ad unit; asking while one is loading or ready changes nothing.</summary>
    public void LoadAd(AdRequest request, string adUnitId)
    {
        if (loaded) return;
        StartLoad(request, adUnitId);
    }

    public bool IsLoaded() => loaded;

    public void Show()
    {
        if (!StartShow()) Sdk.Note("Rewarded video show ignored: no video is ready.");
    }

    private protected override void RaiseLoaded() => OnAdLoaded?.Invoke(this, EventArgs.Empty);
    private protected override void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, new AdFailedToLoadEventArgs(message));

    private protected override void OnShown()
    {
        Sdk.Post(this, 0, () => OnAdOpening?.Invoke(this, EventArgs.Empty));
        Sdk.Post(this, 0, () => OnAdStarted?.Invoke(this, EventArgs.Empty));
    }

    private protected override void OnClosedByViewer(bool ranToEnd)
    {
        if (!ranToEnd)
        {
            Sdk.Post(this, 0, RaiseClosed);
            return;
        }
        var reward = new Reward(Sdk.Options.RewardType, Sdk.Options.RewardAmount);
        switch (Sdk.Network.DecideRewardDelivery())
        {
            case RewardDelivery.AfterCloseSameFrame:
                Sdk.Post(this, 0, RaiseClosed);
                Sdk.Post(this, 0, () => OnAdRewarded?.Invoke(this, reward));
                break;
            case RewardDelivery.NextFrame:
                Sdk.Post(this, 0, () =>
                {
                    RaiseClosed();
                    // posted while delivering, so it reaches the app one frame later
                    Sdk.Post(this, 0, () => OnAdRewarded?.Invoke(this, reward));
                });
                break;
            default:
                Sdk.Post(this, 0, () => OnAdRewarded?.Invoke(this, reward));
                Sdk.Post(this, 0, RaiseClosed);
                break;
        }
    }

    private void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    private protected override void OnClickedThrough() => Sdk.Post(this, 0, () => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
}
