/*
 * Checks the GoogleAds2 service against a scripted ad network, with the game's scene left unloaded
 * so that the test's own calls start the requests. Each test builds an AdsGame first, takes the
 * service from the running runtime, asks for ads and steps the clock, then compares request times,
 * request tags or reported results. Unlike GoogleAds, this service retries at a fixed delay
 * without giving up and reports a video's result at the close event.
 */
using Stakko.Data;
using Stakko.Platform.Ads;
using Stakko.Services.Ads;

namespace Stakko.Tests.Ads;

public sealed class GoogleAds2Tests
{
    [Theory]
    [InlineData(AdFormat.Banner, 15)]
    [InlineData(AdFormat.Interstitial, 15)]
    [InlineData(AdFormat.RewardedVideo, 5)]
    public void A_network_that_never_serves_is_asked_again_at_a_fixed_delay_without_end(AdFormat format, double delay)
    {
        // Only the kind under test fails; the other two load, so their requests do not disturb the
        // timing.
        using var game = new AdsGame(n => n.FailAll(format), loadScene: false);
        var ads = GoogleAds2.For(Managers.Runtime);
        ads.RequestInterstitialAds();
        ads.RequestRewardBasedVideo();
        ads.ShowBanner();
        // With a delay of 15 this is 181 s: the request at 0 and retries up to 180. The extra
        // second absorbs the frame or two each retry may come late.
        game.StepSeconds(12 * delay + 1);
        var times = game.RequestTimes(format);
        // The expected list is sized from the actual count, so this checks the spacing only; the
        // next line checks how many there were.
        AdsGame.AssertGaps(times, Enumerable.Repeat(delay, times.Count - 1).ToArray());
        Assert.InRange(times.Count, 12, 13);
    }

    [Theory]
    [InlineData(null, true)]
    [InlineData(0, false)]
    public void Every_request_carries_the_child_directed_tag_while_ShowAdChildren_is_not_0(int? children, bool tagged)
    {
        using var game = new AdsGame(n => n.FailAll(AdFormat.Banner), prefs: p =>
        {
            // A null leaves the preference unset, which tests the default: requests are tagged
            // unless 0 was stored.
            if (children.HasValue) p.SetInt(GameEnums.CHILDREN_AD, children.Value);
        }, loadScene: false);
        var ads = GoogleAds2.For(Managers.Runtime);
        ads.RequestInterstitialAds();
        ads.RequestRewardBasedVideo();
        ads.ShowBanner();
        game.StepSeconds(40);
        // One interstitial, one video and three banners, at 0, 15 and 30 s; the fourth banner
        // would come at 45 s, after the 40 s stepped.
        Assert.Equal(5, game.Network.Requests.Count);
        Assert.All(game.Network.Requests, r => Assert.Equal(tagged ? true : null, r.Request.TagForChildDirectedTreatment));
        Assert.All(game.Network.Requests, r => Assert.StartsWith("stakko-house-2-", r.AdUnitId, StringComparison.Ordinal));
    }

    [Fact]
    public void A_reward_after_the_close_event_in_the_same_frame_is_kept_for_the_next_video()
    {
        using var game = new AdsGame(n => n.NextRewardDelivery(RewardDelivery.AfterCloseSameFrame), loadScene: false);
        var ads = GoogleAds2.For(Managers.Runtime);
        ads.RequestRewardBasedVideo();
        game.Step();
        var results = new List<ShowResult>();
        ads.ShowRewardBasedVideo(results.Add);
        Assert.True(game.StepUntil(() => results.Count == 1, 600));
        // The result went out with the close event, before the reward arrived, hence Skipped for a
        // video that did pay.
        Assert.Equal([ShowResult.Skipped], results);
        game.Step();
        Assert.True(ads.isReceiveReward);

        // the next video is asked for 5 s after the close and reports Finished though it paid nothing
        game.Network.Reward = false;
        // 360 frames are 6 s, enough for the 5 s delay and the loading.
        Assert.True(game.StepUntil(ads.isVideoRewardReady, 6 * 60));
        ads.ShowRewardBasedVideo(results.Add);
        Assert.True(game.StepUntil(() => results.Count == 2, 600));
        Assert.Equal([ShowResult.Skipped, ShowResult.Finished], results);
    }

    [Fact]
    public void With_ShowAd_0_there_is_no_banner_and_no_interstitial_shown_but_videos_still_load_and_show()
    {
        using var game = new AdsGame(prefs: p => p.SetInt(GameEnums.SHOW_AD, 0), loadScene: false);
        var ads = GoogleAds2.For(Managers.Runtime);
        ads.RequestInterstitialAds();
        ads.RequestRewardBasedVideo();
        ads.ShowBanner();
        game.Step();
        Assert.Null(ads.bannerView);
        // The switch stops the showing, not the loading: the interstitial is ready, yet the call
        // below puts nothing on screen.
        Assert.True(ads.interstitial!.IsLoaded());
        ads.ShowInterstitialAds();
        Assert.False(game.Sdk.Overlay.IsShowing);
        var results = new List<ShowResult>();
        ads.ShowRewardBasedVideo(results.Add);
        Assert.True(game.StepUntil(() => results.Count == 1, 600));
        Assert.Equal([ShowResult.Finished], results);
    }
}
