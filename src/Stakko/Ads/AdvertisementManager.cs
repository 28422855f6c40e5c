using Stakko.Engine;

namespace Stakko.Ads;

/// <summary>
/// The registry's ad entry. Its two operations are kept for the scene's ad buttons and do nothing:
/// every ad of the game goes through <see cref="GoogleAds"/>.
/// </summary>
public sealed class AdvertisementManager : Component
{
    public void ShowRewardedAd()
    {
    }

    public void ShowDefaultAd()
    {
    }
}
