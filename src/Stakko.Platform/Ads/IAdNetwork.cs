namespace Stakko.Platform.Ads;

/// <summary>The decisions the ad network makes; the SDK turns them into events on the main thread.</summary>
public interface IAdNetwork
{
    AdLoadDecision DecideLoad(AdLoadQuery query);

    /// <summary>Headless runs: whether a shown video plays to its end before it closes by itself.</summary>
    bool DecideHeadlessWatch(AdFormat format);

    /// <summary>How the rewarded event of a finished video is ordered against its closed event.</summary>
    RewardDelivery DecideRewardDelivery();
}
