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
    private protected override void RaiseFailed(string message) => OnAdFailedToLoad?.Invoke(this, FailedArgs(message));

    // one delegate per event, made once, and one reward while the settings name the same: a video shown
    // and closed again and again allocates nothing
    private Action? _raiseOpening, _raiseStarted, _raiseClosed, _raiseRewarded, _raiseClosedThenReward, _raiseLeaving;
    private Reward? _reward;
    private Reward? _paying;

    private protected override void OnShown()
    {
        Sdk.Post(this, 0, _raiseOpening ??= () => OnAdOpening?.Invoke(this, EventArgs.Empty));
        Sdk.Post(this, 0, _raiseStarted ??= () => OnAdStarted?.Invoke(this, EventArgs.Empty));
    }

    private protected override void OnClosedByViewer(bool ranToEnd)
    {
        var closed = _raiseClosed ??= RaiseClosed;
        if (!ranToEnd)
        {
            Sdk.Post(this, 0, closed);
            return;
        }
        var o = Sdk.Options;
        if (_reward == null || _reward.Type != o.RewardType || !_reward.Amount.Equals(o.RewardAmount)) _reward = new Reward(o.RewardType, o.RewardAmount);
        _paying = _reward;
        var rewarded = _raiseRewarded ??= RaiseRewarded;
        switch (Sdk.Network.DecideRewardDelivery())
        {
            case RewardDelivery.AfterCloseSameFrame:
                Sdk.Post(this, 0, closed);
                Sdk.Post(this, 0, rewarded);
                break;
            case RewardDelivery.NextFrame:
                Sdk.Post(this, 0, _raiseClosedThenReward ??= () =>
                {
                    RaiseClosed();
                    // posted while delivering, so it reaches the app one frame later
                    Sdk.Post(this, 0, _raiseRewarded!);
                });
                break;
            default:
                Sdk.Post(this, 0, rewarded);
                Sdk.Post(this, 0, closed);
                break;
        }
    }

    private void RaiseClosed() => OnAdClosed?.Invoke(this, EventArgs.Empty);

    private void RaiseRewarded()
    {
        if (_paying != null) OnAdRewarded?.Invoke(this, _paying);
    }

    private protected override void OnClickedThrough() => Sdk.Post(this, 0, _raiseLeaving ??= () => OnAdLeavingApplication?.Invoke(this, EventArgs.Empty));
}
