namespace Stakko.Platform.Ads;

/// <summary>The words a full-screen ad shows around its creative; the game puts them in its own language.</summary>
public sealed class AdOverlayTexts
{
    public string Advertisement { get; set; } = "Advertisement";
    public string Badge { get; set; } = "Sample ad";
    /// <summary>The video's counter; {0} is the whole seconds left.</summary>
    public string RewardIn { get; set; } = "Reward in {0} s";
    public string RewardEarned { get; set; } = "Reward earned";
    /// <summary>Beside a video's close control until the reward is earned.</summary>
    public string CloseNoReward { get; set; } = "Close now: no reward";
    /// <summary>After a first Escape: a second one closes the video without its reward.</summary>
    public string CloseAgain { get; set; } = "Esc again: close, no reward";
}
