using Stakko.Hosting;

namespace Stakko.Ads;

/// <summary>
/// The identifiers one ad service hands the network, read from the settings section "Ads" (the running
/// game's service) or "Ads2" (the alternate one). The defaults are house placeholders.
/// </summary>
public sealed record AdIds(string AppId, string BannerId, string InterstitialId, string RewardedVideoId, string NativeId)
{
    public static AdIds Read(GameConfig? config, string section)
    {
        string Get(string key, string fallback) => config?.Get(section + ":" + key, fallback) ?? fallback;
        var prefix = section == "Ads" ? "stakko-house" : "stakko-house-2";
        return new AdIds(
            Get("AppId", "stakko-house-app"),
            Get("BannerId", prefix + "-banner"),
            Get("InterstitialId", prefix + "-interstitial"),
            Get("RewardedVideoId", prefix + "-rewarded"),
            Get("NativeId", prefix + "-native"));
    }
}
