using Stakko.Engine;
using Stakko.Flow;

namespace Stakko.Ads;

/// <summary>Click handlers for ad buttons; they reach the registry's ad manager, which does nothing.</summary>
public sealed class AdButtons : Component
{
    public void OnClickRewarded() => Managers.Adv.ShowRewardedAd();

    public void OnClickDefault() => Managers.Adv.ShowDefaultAd();
}
