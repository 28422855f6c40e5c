namespace Stakko.Platform.Ads;

/// <summary>
/// When the rewarded event of a video watched to the end reaches the app, relative to its closed
/// event. Mediated networks do not all keep the usual order, and apps must cope with that.
/// </summary>
public enum RewardDelivery
{
    /// <summary>Rewarded, then closed, in the same frame.</summary>
    BeforeClose,
    /// <summary>Closed, then rewarded, in the same frame.</summary>
    AfterCloseSameFrame,
    /// <summary>Closed in one frame, rewarded in the next.</summary>
    NextFrame,
}
