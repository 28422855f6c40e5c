using Stakko.Engine;
using Stakko.Engine.UI;
using Stakko.Platform.Ads;
using Stakko.Screens;
using Stakko.Services.Ads;

namespace Stakko.Scene;

/// <summary>The banner strip above every screen, and the house creatives the ad network shows.</summary>
public static class AdsBuilder
{
    public const string ObjectName = "AdBanner";
    /// <summary>Above the game's screens and pop-ups, as the phone draws a banner above the app.</summary>
    public const int BannerCanvasOrder = 1000;

    public static void Build(SceneContext ctx)
    {
        var rt = ctx.Runtime;
        var sdk = rt.Services.Get<AdsSdk>();
        // textures made after the window exists are uploaded ahead of their first draw
        if (sdk != null && sdk.Options.BannerCreative == null && sdk.Options.InterstitialCreative == null && rt.Services.Get<HouseAdCreatives>() == null)
        {
            var house = new HouseAdCreatives(sdk.Options, name => SceneContext.AssetPath(Path.Combine("Images", name + ".png")), rt.Log);
            rt.Services.Set(house);
            var lang = UiLanguage.For(rt);
            house.Apply(lang);
            lang.Changed += () => house.Apply(lang);
        }

        // the banner belongs to the SDK, not to a scene: one strip for the whole process
        var roots = rt.Scenes.Roots;
        for (var i = 0; i < roots.Count; i++)
            if (roots[i].GetComponent<AdBannerStrip>() != null) return;

        var root = rt.CreateObject(ObjectName, active: false);
        root.AddComponent<Canvas>(c => c.sortingOrder = BannerCanvasOrder);
        var strip = rt.CreateObject("Banner", root, active: false);
        strip.AddComponent<UIRect>();
        var image = strip.AddComponent<UIImage>();
        strip.AddComponent<UIButton>();
        root.AddComponent<AdBannerStrip>(s =>
        {
            s.strip = strip;
            s.image = image;
        });
        rt.Scenes.DontDestroyOnLoad(root);
        ctx.ActivateAfterManagers.Add(root);
    }
}
