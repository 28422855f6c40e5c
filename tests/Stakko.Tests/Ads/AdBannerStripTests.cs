/*
 * Steps a game with ads in it and checks the banner through the collected draw list, the ad
 * options and the network's request count. Draws are matched by their texture, which tells whether
 * the right picture is on screen. A request count that stays at one shows that hiding, showing and
 * switching language load nothing new.
 */
using System.Numerics;
using Stakko.Engine.Rendering;
using Stakko.Platform.Ads;

namespace Stakko.Tests.Ads;

public sealed class AdBannerStripTests
{
    [Fact]
    public void The_banner_is_a_full_width_strip_at_the_bottom_while_it_is_on_screen()
    {
        using var game = new AdsGame();
        game.Harness.Host.CollectDraws = true;
        game.Step();
        var creative = game.Sdk.Options.BannerCreative;
        Assert.NotNull(creative);
        // The picture is fitted to a width of 1080 with its aspect kept: one of 320 by 50 would
        // give 168.75, centred at y 84.375, so the strip's lower edge lies at 0.
        var height = 1080f * creative.height / creative.width;
        var strip = Assert.Single(game.Harness.Host.DrawList.Items.ToArray(), c => c.Kind == DrawKind.Image && c.Texture == creative);
        Assert.Equal(new Vector2(540, height / 2), strip.Center);
        Assert.Equal(new Vector2(1080, height), strip.Size);

        // Each change is followed by a Step, so that a new frame is drawn before the list is read
        // again.
        game.Ads.HideBanner();
        game.Step();
        Assert.DoesNotContain(game.Harness.Host.DrawList.Items.ToArray(), c => c.Texture == creative);
        game.Ads.ShowBanner();
        game.Step();
        Assert.Contains(game.Harness.Host.DrawList.Items.ToArray(), c => c.Texture == creative);
        Assert.Equal(1, game.Network.CountRequests(AdFormat.Banner));
    }

    [Fact]
    public void The_house_ads_speak_the_interface_language_are_marked_as_samples_and_follow_a_switch_at_once()
    {
        using var game = new AdsGame();
        game.Harness.Host.CollectDraws = true;
        game.Step();
        var options = game.Sdk.Options;
        Assert.EndsWith("ad_banner_zh.png", options.BannerCreative!.Path);
        Assert.EndsWith("ad_video_zh.png", options.VideoCreative!.Path);
        Assert.Equal("示例广告", game.Sdk.Overlay.Texts.Badge);
        Assert.Equal("每天都有新谜题", options.NativeHeadline);

        Stakko.Screens.UiLanguage.For(game.Harness.Runtime).Switch("en");
        game.Step(2);
        // options was fetched before the switch, so the English values have to appear in that same
        // object.
        Assert.EndsWith("ad_banner.png", options.BannerCreative!.Path);
        Assert.Equal("Sample ad", game.Sdk.Overlay.Texts.Badge);
        Assert.Equal("New puzzles every day", options.NativeHeadline);
        // the banner on screen takes the new picture without a new load
        Assert.Contains(game.Harness.Host.DrawList.Items.ToArray(), c => c.Kind == DrawKind.Image && c.Texture == options.BannerCreative);
        Assert.Equal(1, game.Network.CountRequests(AdFormat.Banner));

        // a tap on a stand-in with no page to open says so on the log
        game.Sdk.VisibleBanner!.Click();
        Assert.True(game.Harness.Logs.Contains("Banner tapped; no click destination is set (setting AdNetwork:ClickUrl)."));
    }
}
