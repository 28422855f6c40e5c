using Stakko.Engine;

namespace Stakko.Ads;

public sealed class AdvertisementManager : Component
{
}
