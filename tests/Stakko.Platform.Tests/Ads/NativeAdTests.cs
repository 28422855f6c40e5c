/*
 * Loads a native ad through an ads kit with a fixed network fill, then follows it from request to
 * click. The loader reports through events, and these arrive when the host is stepped, so each
 * load or click is followed by a step before its effect is checked. The game's own objects become
 * the ad's views by registration, and a click on one raises the leaving event and opens the ad's
 * address through the recording opener.
 */
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Platform.Ads;

namespace Stakko.Platform.Tests.Ads;

public class NativeAdTests
{
    [Fact]
    public void A_native_ad_carries_its_parts_and_taps_on_its_views_leave_for_the_ad()
    {
        var opener = new RecordingOpener();
        var icon = Texture.FromPixels("icon", 1, 1, new byte[4]);
        var image = Texture.FromPixels("image", 1, 1, new byte[4]);
        using var kit = new AdsKit(new AdNetworkOptions
        {
            NativeIcon = icon,
            NativeImages = [image],
            NativeHeadline = "Head",
            NativeCallToAction = "Go",
            NativeAdvertiser = "Studio",
            ClickUrl = "https://example.org/",
        }, opener: opener);
        var loader = new AdLoader(kit.Sdk, "native-1");
        UnifiedNativeAd? ad = null;
        loader.OnUnifiedNativeAdLoaded += (_, e) => ad = e.nativeAd;
        loader.OnNativeAdLeavingApplication += (_, _) => kit.Note("leaving");
        loader.LoadAd(new AdRequest());
        // Loading must not call back at once: the ad is still null here and arrives with the next
        // step.
        Assert.Null(ad);
        kit.Host.Step();
        Assert.NotNull(ad);
        Assert.Equal((icon, "Head", "Go", "Studio"), (ad.GetIconTexture(), ad.GetHeadlineText(), ad.GetCallToActionText(), ad.GetAdvertiserText()));
        Assert.Equal([image], ad.GetImageTextures());

        var canvas = kit.Runtime.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var headline = kit.Runtime.CreateObject("Headline", canvas);
        headline.AddComponent<UIText>();
        var picture = kit.Runtime.CreateObject("Image", canvas);
        Assert.True(ad.RegisterHeadlineTextGameObject(headline));
        Assert.False(ad.RegisterIconImageGameObject(null));
        // The null entry is skipped and not counted, so two objects give 1.
        Assert.Equal(1, ad.RegisterImageGameObjects([picture, null]));
        // The headline was given just a text component, so the button clicked here comes from the
        // registration.
        headline.GetComponent<UIButton>()!.Click();
        kit.Host.Step();
        Assert.Equal(["leaving"], kit.Names());
        Assert.Equal(["https://example.org/"], opener.Opened);

        // a later ad takes over the same views without a second listener
        loader.LoadAd(new AdRequest());
        kit.Host.Step();
        Assert.True(ad.RegisterHeadlineTextGameObject(headline));
        Assert.Equal(1, headline.GetComponent<UIButton>()!.onClick.ListenerCount);
    }
}
