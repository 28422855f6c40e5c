using Stakko.Hosting;

namespace Stakko.Services.Ads;

/// <summary>
/// The identifiers one ad service hands the network, read from the settings section "Ads" (the running
/// game's service) or "Ads2" (the alternate one). The defaults are house placeholders.
/// </summary>
public sealed record AdIds(string AppId, string BannerId, string InterstitialId, string RewardedVideoId, string NativeId)
{
    public static AdIds Read(GameSettings settings, AdIdSettings service) => new(
        settings.Get(service.AppId),
        settings.Get(service.BannerId),
        settings.Get(service.InterstitialId),
        settings.Get(service.RewardedVideoId),
        settings.Get(service.NativeId));
}
