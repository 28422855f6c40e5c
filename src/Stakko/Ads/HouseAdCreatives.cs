using System.Numerics;
using Microsoft.Extensions.Logging;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Rendering;
using Stakko.Platform.Ads;

namespace Stakko.Ads;

/// <summary>The studio's own ads, drawn from the game's images, put into the network's options.</summary>
public static class HouseAdCreatives
{
    /// <param name="imagePath">Full path of an image of Assets/Images by its name without extension.</param>
    public static void Fill(AdNetworkOptions options, Func<string, string> imagePath, ILogger log)
    {
        options.BannerCreative = Load("ad_banner", imagePath, log);
        options.InterstitialCreative = Load("ad_interstitial", imagePath, log);
        options.VideoCreative = Load("ad_video", imagePath, log);
        // the track drawn into ad_video.png, in reference space
        options.VideoProgressBar = new AdArea(new Vector2(540, 750), new Vector2(920, 16));
        options.NativeIcon = Load("ad_native_icon", imagePath, log);
        options.AdChoicesLogo = Load("ad_choices", imagePath, log);
        var image = Load("ad_native_image", imagePath, log);
        options.NativeImages = image != null ? [image] : [];
    }

    // a missing picture leaves that ad drawn plain rather than stopping the game
    private static Texture? Load(string name, Func<string, string> imagePath, ILogger log)
    {
        var path = imagePath(name);
        try
        {
            return Texture.FromFile(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or InvalidDataException)
        {
            log.Warn("House ad image " + name + " could not be read (" + e.Message + "); that ad is drawn without it.");
            return null;
        }
    }
}
