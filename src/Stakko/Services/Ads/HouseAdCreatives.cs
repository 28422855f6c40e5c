using System.Numerics;
using Microsoft.Extensions.Logging;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Rendering;
using Stakko.Platform.Ads;
using Stakko.Screens;

namespace Stakko.Services.Ads;

/// <summary>
/// The studio's own ads, drawn from the game's images, put into the network's options in the
/// interface's language (each picture has a Chinese twin named with "_zh"); every one is marked as a
/// sample (the full-screen ads' words are set by GoogleAds).
/// </summary>
public sealed class HouseAdCreatives
{
    // the native ad's words; a value given in the settings is kept in both languages
    private const string Headline = "每天都有新谜题";
    private const string CallToAction = "开始";
    private const string Advertiser = "Stakko 工作室";

    private readonly AdNetworkOptions _options;
    private readonly Dictionary<string, Texture?> _images = new(StringComparer.Ordinal);
    private readonly Func<string, string> _imagePath;
    private readonly ILogger _log;
    private readonly bool _ownHeadline;
    private readonly bool _ownCallToAction;
    private readonly bool _ownAdvertiser;

    /// <param name="imagePath">Full path of an image of Assets/Images by its name without extension.</param>
    public HouseAdCreatives(AdNetworkOptions options, Func<string, string> imagePath, ILogger log)
    {
        _options = options;
        _imagePath = imagePath;
        _log = log;
        var defaults = new AdNetworkOptions();
        _ownHeadline = options.NativeHeadline == defaults.NativeHeadline;
        _ownCallToAction = options.NativeCallToAction == defaults.NativeCallToAction;
        _ownAdvertiser = options.NativeAdvertiser == defaults.NativeAdvertiser;
    }

    /// <summary>Puts the pictures and words of one language into the options; a loaded banner or video shows them at once.</summary>
    public void Apply(UiLanguage lang)
    {
        var suffix = lang.IsEnglish ? "" : "_zh";
        _options.BannerCreative = Load("ad_banner" + suffix);
        _options.InterstitialCreative = Load("ad_interstitial" + suffix);
        _options.VideoCreative = Load("ad_video" + suffix);
        // the track drawn into ad_video.png, in reference space
        _options.VideoProgressBar = new AdArea(new Vector2(540, 750), new Vector2(920, 16));
        _options.NativeIcon = Load("ad_native_icon");
        _options.AdChoicesLogo = Load("ad_choices");
        var image = Load("ad_native_image" + suffix);
        _options.NativeImages = image != null ? [image] : [];
        if (_ownHeadline) _options.NativeHeadline = lang.Text(Headline);
        if (_ownCallToAction) _options.NativeCallToAction = lang.Text(CallToAction);
        if (_ownAdvertiser) _options.NativeAdvertiser = lang.Text(Advertiser);
    }

    // a missing picture leaves that ad drawn plain rather than stopping the game
    private Texture? Load(string name)
    {
        if (_images.TryGetValue(name, out var known)) return known;
        Texture? t = null;
        try
        {
            t = Texture.FromFile(_imagePath(name));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            _log.Warn("House ad image " + name + " could not be read (" + e.Message + "); that ad is drawn without it.");
        }
        _images[name] = t;
        return t;
    }
}
