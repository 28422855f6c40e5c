using System.Globalization;
using Microsoft.Extensions.Logging;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Rendering;

namespace Stakko.Platform.Ads;

/// <summary>How the simulated network behaves and what the house creatives look like.</summary>
public sealed class AdNetworkOptions
{
    public const string Section = "AdNetwork";

    /// <summary>Chance from 0 to 1 that a load is filled, for every format without its own rate.</summary>
    public double FillRate { get; set; } = 1;
    public double? BannerFillRate { get; set; }
    public double? InterstitialFillRate { get; set; }
    public double? RewardedVideoFillRate { get; set; }
    public double? NativeFillRate { get; set; }
    /// <summary>Real seconds between a load and the network's answer.</summary>
    public double LoadSeconds { get; set; } = 1;
    public string FailMessage { get; set; } = "No fill";
    /// <summary>Length of a rewarded video, real seconds.</summary>
    public double VideoSeconds { get; set; } = 15;
    /// <summary>How long an interstitial stays up in a headless run before it closes by itself.</summary>
    public double InterstitialSeconds { get; set; } = 3;
    /// <summary>Headless runs: a video closes by itself after its length, rewarded when this is true.</summary>
    public bool HeadlessReward { get; set; } = true;
    /// <summary>Where a click on an ad leads; empty means clicks go nowhere.</summary>
    public string ClickUrl { get; set; } = "";
    public string RewardType { get; set; } = "Reward";
    public double RewardAmount { get; set; } = 1;

    public Texture? BannerCreative { get; set; }
    public Texture? InterstitialCreative { get; set; }
    public Texture? VideoCreative { get; set; }
    /// <summary>Where the video creative has its progress track, filled as the video plays; none draws no bar.</summary>
    public AdArea? VideoProgressBar { get; set; }
    public Texture? NativeIcon { get; set; }
    public Texture? AdChoicesLogo { get; set; }
    public IReadOnlyList<Texture> NativeImages { get; set; } = Array.Empty<Texture>();
    public string NativeHeadline { get; set; } = "New puzzles every day";
    public string NativeCallToAction { get; set; } = "Play";
    public string NativeAdvertiser { get; set; } = "Stakko Studio";

    public double FillRateFor(AdFormat format) => format switch
    {
        AdFormat.Banner => BannerFillRate ?? FillRate,
        AdFormat.Interstitial => InterstitialFillRate ?? FillRate,
        AdFormat.RewardedVideo => RewardedVideoFillRate ?? FillRate,
        AdFormat.Native => NativeFillRate ?? FillRate,
        _ => FillRate,
    };

    /// <summary>
    /// Reads the "AdNetwork:..." settings through <paramref name="setting"/> (key → raw value or null).
    /// A value that is not usable is named in the log and the default kept; rates outside 0..1 are clamped.
    /// </summary>
    public static AdNetworkOptions FromSettings(Func<string, string?> setting, ILogger log)
    {
        var o = new AdNetworkOptions();
        o.FillRate = ReadRate(setting, log, Section + ":FillRate") ?? o.FillRate;
        o.BannerFillRate = ReadRate(setting, log, Section + ":Banner:FillRate");
        o.InterstitialFillRate = ReadRate(setting, log, Section + ":Interstitial:FillRate");
        o.RewardedVideoFillRate = ReadRate(setting, log, Section + ":RewardedVideo:FillRate");
        o.NativeFillRate = ReadRate(setting, log, Section + ":Native:FillRate");
        o.LoadSeconds = ReadSeconds(setting, log, Section + ":LoadSeconds", o.LoadSeconds, allowZero: true);
        o.VideoSeconds = ReadSeconds(setting, log, Section + ":VideoSeconds", o.VideoSeconds, allowZero: false);
        o.InterstitialSeconds = ReadSeconds(setting, log, Section + ":InterstitialSeconds", o.InterstitialSeconds, allowZero: false);
        o.FailMessage = ReadText(setting, Section + ":FailMessage") ?? o.FailMessage;
        o.ClickUrl = ReadText(setting, Section + ":ClickUrl") ?? o.ClickUrl;
        o.NativeHeadline = ReadText(setting, Section + ":Native:Headline") ?? o.NativeHeadline;
        o.NativeCallToAction = ReadText(setting, Section + ":Native:CallToAction") ?? o.NativeCallToAction;
        o.NativeAdvertiser = ReadText(setting, Section + ":Native:Advertiser") ?? o.NativeAdvertiser;
        var reward = ReadText(setting, Section + ":HeadlessReward");
        if (reward != null)
        {
            if (bool.TryParse(reward, out var b)) o.HeadlessReward = b;
            else log.Warn($"Setting {Section}:HeadlessReward must be true or false; '{reward}' ignored, using {(o.HeadlessReward ? "true" : "false")}.");
        }
        return o;
    }

    private static string? ReadText(Func<string, string?> setting, string key)
    {
        var v = setting(key);
        return string.IsNullOrWhiteSpace(v) ? null : v.Trim();
    }

    private static double? ReadRate(Func<string, string?> setting, ILogger log, string key)
    {
        var raw = ReadText(setting, key);
        if (raw == null) return null;
        if (!double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
        {
            log.Warn($"Setting {key} must be a number from 0 to 1; '{raw}' ignored.");
            return null;
        }
        if (v is < 0 or > 1)
        {
            var clamped = Math.Clamp(v, 0, 1);
            log.Warn($"Setting {key} must be from 0 to 1; {raw} read as {clamped.ToString(CultureInfo.InvariantCulture)}.");
            return clamped;
        }
        return v;
    }

    private static double ReadSeconds(Func<string, string?> setting, ILogger log, string key, double fallback, bool allowZero)
    {
        var raw = ReadText(setting, key);
        if (raw == null) return fallback;
        if (double.TryParse(raw, NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) && (v > 0 || (allowZero && v == 0)) && v <= 3600)
            return v;
        log.Warn($"Setting {key} must be a number of seconds{(allowZero ? " from 0" : " above 0")} up to 3600; '{raw}' ignored, using {fallback.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }
}
