using Stakko.Engine;

namespace Stakko.Services.Ads;

/// <summary>The registry's ad entry; it holds nothing: every ad of the game goes through <see cref="GoogleAds"/>.</summary>
public sealed class AdvertisementManager : Component
{
}
