/*
 * Checks when and whether banner and interstitial events reach the app, and which banner counts as
 * visible. Each test takes an AdsKit, sets up its scripted network, calls the ad and steps the
 * host. Answers arrive during a step and not inside LoadAd, so the journal is read after stepping.
 * Visibility differs: it follows Show, Hide and Destroy at once, without a step.
 */
using Stakko.Platform.Ads;

namespace Stakko.Platform.Tests.Ads;

public class AdEventDeliveryTests
{
    [Theory]
    [InlineData(0.0, 1)]
    [InlineData(0.5, 30)]
    [InlineData(2.0, 120)]
    public void A_load_answers_in_the_first_frame_after_the_network_decides(double loadSeconds, int frame)
    {
        using var kit = new AdsKit();
        kit.Network.LoadSeconds = loadSeconds;
        // game time stands still; the network does not
        kit.Runtime.Clock.TimeScale = 0;
        var banner = kit.Banner();
        banner.LoadAd(new AdRequest());
        // Even a load that takes 0 seconds raises nothing during the call; its event comes in
        // frame 1.
        Assert.Empty(kit.Journal);
        Assert.True(kit.Host.StepUntil(() => kit.Journal.Count > 0, 1000));
        Assert.Equal(["loaded@" + frame], kit.Journal);
        Assert.True(banner.IsLoaded);
    }

    [Fact]
    public void A_failed_load_carries_the_network_message_and_the_request_reaches_the_network()
    {
        using var kit = new AdsKit();
        kit.Network.FailMessage = "Network error";
        kit.Network.FailNext(AdFormat.Interstitial, 1);
        var ad = kit.Interstitial("unit-7");
        ad.LoadAd(new AdRequest { TagForChildDirectedTreatment = true });
        kit.Host.Step(2);
        Assert.Equal(["failed:Network error"], kit.Names());
        Assert.False(ad.IsLoaded());
        // The network records a query that it then fails, so the unit id and the child-directed
        // flag can be checked here.
        var q = Assert.Single(kit.Network.Requests);
        Assert.Equal((AdFormat.Interstitial, "unit-7", true), (q.Format, q.AdUnitId, q.Request.TagForChildDirectedTreatment));
    }

    [Fact]
    public void A_destroyed_ad_raises_nothing_more()
    {
        using var kit = new AdsKit();
        kit.Network.LoadSeconds = 1;
        var banner = kit.Banner();
        banner.LoadAd(new AdRequest());
        // The answer is due around frame 60. Destroying the banner at frame 10 and running 120
        // more frames passes that point with the load still outstanding.
        kit.Host.Step(10);
        banner.Destroy();
        kit.Host.Step(120);
        Assert.Empty(kit.Journal);
        Assert.Null(kit.Sdk.VisibleBanner);
        banner.LoadAd(new AdRequest());
        kit.Host.Step(120);
        Assert.Empty(kit.Journal);
        // The one request is from before Destroy; loading a destroyed banner asks the network
        // nothing.
        Assert.Single(kit.Network.Requests);
    }

    [Fact]
    public void Loads_before_initialisation_fail_with_a_message_and_never_reach_the_network()
    {
        using var kit = new AdsKit();
        // A second SDK on the same runtime and network, because the kit's own is already
        // initialised. The banner is built by hand for the same reason: kit.Banner() would tie it
        // to the kit's SDK.
        var sdk = new AdsSdk(kit.Runtime, kit.Network, new AdNetworkOptions());
        // A blank id counts as empty, so initialisation is refused with a log message.
        sdk.Initialize("  ");
        var banner = new BannerView(sdk, "b", AdSize.SmartBanner, AdPosition.Bottom);
        string? message = null;
        banner.OnAdFailedToLoad += (_, e) => message = e.Message;
        banner.LoadAd(new AdRequest());
        kit.Host.Step();
        Assert.Equal("Ad network is not initialized", message);
        Assert.Empty(kit.Network.Requests);
        Assert.Contains("Ad network not initialized: the application id is empty.", kit.Logs.Messages);
    }

    [Fact]
    public void A_banner_is_on_screen_while_loaded_and_not_hidden()
    {
        using var kit = new AdsKit();
        var first = kit.Banner("first");
        // Hiding does not stop the load: the banner becomes loaded but stays off screen until
        // Show.
        first.Hide();
        first.LoadAd(new AdRequest());
        kit.Host.Step();
        Assert.True(first.IsLoaded);
        Assert.Null(kit.Sdk.VisibleBanner);
        first.Show();
        Assert.Same(first, kit.Sdk.VisibleBanner);

        var second = kit.Banner("second");
        second.LoadAd(new AdRequest());
        // A banner still loading does not displace the one on screen. Once loaded, the newer one
        // takes its place, and destroying that brings the older one back.
        Assert.Same(first, kit.Sdk.VisibleBanner);
        kit.Host.Step();
        Assert.Same(second, kit.Sdk.VisibleBanner);
        second.Destroy();
        Assert.Same(first, kit.Sdk.VisibleBanner);
        first.Hide();
        Assert.Null(kit.Sdk.VisibleBanner);
    }

    [Fact]
    public void A_banner_tap_leaves_for_the_click_destination_only_when_one_is_set()
    {
        var opener = new RecordingOpener();
        using var kit = new AdsKit(opener: opener);
        var banner = kit.Banner();
        banner.LoadAd(new AdRequest());
        kit.Host.Step();
        banner.Click();
        kit.Host.Step();
        Assert.Equal(["loaded"], kit.Names());

        // The SDK keeps the same options object and reads the address at the tap, so setting it
        // this late still takes effect.
        kit.Options.ClickUrl = "https://example.org/house";
        banner.Click();
        kit.Host.Step();
        Assert.Equal(["loaded", "opening", "leaving", "closed"], kit.Names());
        Assert.Equal(["https://example.org/house"], opener.Opened);
    }
}
