using Stakko.Platform.Ads;
using Stakko.Services.Ads;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Ads;

/// <summary>The game with the simulated network of the settings, as a headless run has it.</summary>
public sealed class AdNetworkRunTests
{
    private const string BannerFailed = "HandleFailedToReceiveAd event received with message: No fill today";
    private const string InterstitialFailed = "HandleInterstitialFailedToLoad event received with message: No fill today";
    private const string VideoFailed = "HandleRewardBasedVideoFailedToLoad event received with message: No fill today";

    [Fact]
    public void With_fill_rate_0_every_kind_fails_with_the_message_retries_on_real_time_and_gives_up()
    {
        using var game = new GameHarness(new Dictionary<string, string?>
        {
            ["AdNetwork:FillRate"] = "0",
            ["AdNetwork:FailMessage"] = "No fill today",
            ["AdNetwork:LoadSeconds"] = "1",
        });
        var seen = new Dictionary<string, List<double>> { [BannerFailed] = [], [InterstitialFailed] = [], [VideoFailed] = [] };
        game.Step();
        game.Runtime.Clock.TimeScale = 0;
        var gameTime = game.Runtime.Clock.Time;
        for (var frame = 0; frame < 30_000; frame++)
        {
            game.Step();
            foreach (var (line, times) in seen)
                while (game.Logs.Count(line) > times.Count) times.Add(game.Runtime.Clock.RealTime);
        }
        Assert.Equal(gameTime, game.Runtime.Clock.Time);
        var ads = GoogleAds.For(Managers.Runtime);
        Assert.Equal((5, 5, 5), (ads.numberRequestBanner, ads.numberRequestFullbanner, ads.numberRequestVideo));

        // failure to failure: the retry delay plus one second of loading; the interstitial's delay
        // follows the banner's streak at that moment
        var video = seen[VideoFailed];
        AdsGame.AssertGaps(video, 31, 31, 31, 31, 31);
        var interstitial = seen[InterstitialFailed];
        Assert.Equal(6, interstitial.Count);
        for (var i = 1; i < interstitial.Count; i++)
        {
            var over = interstitial[i] - interstitial[i - 1] - 11;
            Assert.InRange(over, -0.01, 25.05);
            Assert.InRange(over % 5, -0.01, 0.05);
        }
        // an interstitial retry also loads a banner when none is held (the banner's own retry is waiting),
        // which spends the banner's five retries sooner; then nothing more is asked
        var banner = seen[BannerFailed];
        Assert.InRange(banner.Count, 6, 11);
        Assert.True(banner[^1] < 200, "banner failures went on until " + banner[^1]);
    }

    [Fact]
    public void With_fill_rate_1_the_banner_the_interstitial_and_the_video_load()
    {
        using var game = new GameHarness(new Dictionary<string, string?> { ["AdNetwork:FillRate"] = "1" });
        game.Step(120);
        Assert.True(game.Logs.Contains("HandleAdLoaded event received"));
        Assert.True(game.Logs.Contains("HandleInterstitialLoaded event received"));
        Assert.True(game.Logs.Contains("HandleRewardBasedVideoLoaded event received"));
        Assert.NotNull(game.Runtime.Services.Require<AdsSdk>().VisibleBanner);
    }
}
