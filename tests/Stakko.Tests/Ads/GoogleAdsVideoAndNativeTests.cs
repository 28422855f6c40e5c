/*
 * Checks how GoogleAds runs rewarded videos and native ads in the full game against a scripted
 * network. The video tests mostly go through Watch, which shows a loaded video and records the
 * game's state inside the result callback, so the order of result, banner and next request can be
 * checked. The result is given at the end of the close frame; a reward arriving later stays in
 * isReceiveReward and counts for the next video.
 */
using Stakko.Data;
using Stakko.Platform.Ads;
using Stakko.Services.Ads;

namespace Stakko.Tests.Ads;

public sealed class GoogleAdsVideoAndNativeTests
{
    private const string Closed = "HandleRewardBasedVideoClosed event received";

    /// <summary>What the game saw when the result arrived.</summary>
    private sealed record Delivery(ShowResult Result, long Frame, bool ClosedLogged, bool BannerOnScreen, int VideoRequests);

    /// <summary>
    /// Needs a loaded video, so callers step at least one frame first. It stops stepping after the
    /// frame that brought the result, which leaves the clock on that frame.
    /// </summary>
    private static Delivery? Watch(AdsGame game)
    {
        Delivery? got = null;
        Assert.True(game.Ads.isVideoRewardReady());
        // The record is filled inside the callback, since the banner and the next request follow
        // in the same frame and would already be there after the step.
        game.Ads.ShowRewardBasedVideo(r => got = new Delivery(r, game.Runtime.Clock.FrameCount, game.Harness.Logs.Contains(Closed),
            game.Sdk.VisibleBanner != null, game.Network.CountRequests(AdFormat.RewardedVideo)));
        Assert.Null(got);
        Assert.Null(game.Sdk.VisibleBanner);
        // 600 frames are 10 s; AdsGame sets a video to last 2 s.
        Assert.True(game.StepUntil(() => got != null, 600));
        return got;
    }

    [Theory]
    [InlineData(true, ShowResult.Finished)]
    [InlineData(false, ShowResult.Skipped)]
    public void A_closed_video_reports_at_the_end_of_its_close_frame_and_only_then_the_banner_and_the_next_video_follow(bool reward, ShowResult expected)
    {
        using var game = new AdsGame(n => n.Reward = reward);
        game.Step();
        // Taken before the show, so the callback's count can prove that the next video had not yet
        // been asked for.
        var requests = game.Network.CountRequests(AdFormat.RewardedVideo);
        long closedFrame = -1;
        var got = Watch(game)!;
        Assert.Equal(expected, got.Result);
        Assert.True(got.ClosedLogged);
        Assert.False(got.BannerOnScreen);
        Assert.Equal(requests, got.VideoRequests);
        // by the end of that same frame the banner is back and the next video asked for
        closedFrame = got.Frame;
        Assert.Equal(closedFrame, game.Runtime.Clock.FrameCount);
        Assert.NotNull(game.Sdk.VisibleBanner);
        Assert.Equal(requests + 1, game.Network.CountRequests(AdFormat.RewardedVideo));
        Assert.Equal(reward, game.Harness.Logs.Contains("HandleRewardBasedVideoRewarded event received for 1 Reward"));
        // Reporting the result clears the flag, so a reward is not paid out a second time.
        Assert.False(game.Ads.isReceiveReward);
    }

    [Fact]
    public void A_reward_after_the_end_of_the_close_frame_counts_for_the_next_video()
    {
        using var game = new AdsGame(n => n.NextRewardDelivery(RewardDelivery.NextFrame));
        game.Step();
        Assert.Equal(ShowResult.Skipped, Watch(game)!.Result);
        game.Step();
        Assert.True(game.Ads.isReceiveReward);

        // The next video pays nothing itself, so a Finished result can only come from the reward
        // kept before.
        game.Network.Reward = false;
        // 60 frames suffice because the next video is asked for in the close frame, without the 5
        // s delay GoogleAds2 has.
        Assert.True(game.StepUntil(game.Ads.isVideoRewardReady, 60));
        Assert.Equal(ShowResult.Finished, Watch(game)!.Result);
        Assert.False(game.Ads.isReceiveReward);
    }

    [Fact]
    public void A_reward_in_the_close_frame_counts_even_when_it_comes_after_the_close_event()
    {
        // GoogleAds2 answers Skipped to this same delivery, as it reports at the close event
        // instead of the end of the frame.
        using var game = new AdsGame(n => n.NextRewardDelivery(RewardDelivery.AfterCloseSameFrame));
        game.Step();
        Assert.Equal(ShowResult.Finished, Watch(game)!.Result);
    }

    [Fact]
    public void Each_show_gets_one_result_and_a_failed_show_keeps_the_stored_callback()
    {
        using var game = new AdsGame();
        game.Step();
        var first = new List<ShowResult>();
        var second = new List<ShowResult>();
        game.Ads.ShowRewardBasedVideo(first.Add);
        // the video is taken, so a second ask in the same frame finds none ready
        game.Ads.ShowRewardBasedVideo(second.Add);
        Assert.Equal([ShowResult.Failed], second);
        Assert.True(game.StepUntil(() => first.Count > 0, 600));
        // Ten more seconds, in which a stray second result would arrive at either callback.
        game.Step(600);
        Assert.Equal([ShowResult.Finished], first);
        Assert.Equal([ShowResult.Failed], second);
    }

    [Fact]
    public void A_video_that_fails_six_times_is_asked_for_every_30_seconds_and_then_never_again()
    {
        using var game = new AdsGame(n => n.FailAll(AdFormat.RewardedVideo));
        // The five waits take 150 s, and the remaining 250 s show that no seventh request comes.
        game.StepSeconds(400);
        AdsGame.AssertGaps(game.RequestTimes(AdFormat.RewardedVideo), 30, 30, 30, 30, 30);
        Assert.Equal(6, game.Harness.Logs.Count("HandleRewardBasedVideoFailedToLoad event received with message: Scripted no fill"));
        var results = new List<ShowResult>();
        game.Ads.ShowRewardBasedVideo(results.Add);
        game.Ads.ShowRewardBasedVideo(results.Add);
        // Each show after giving up still gets its answer at once, without a frame being stepped.
        Assert.Equal([ShowResult.Failed, ShowResult.Failed], results);
    }

    [Fact]
    public void A_native_retry_stops_offering_the_old_ad_at_once_and_gives_up_after_five()
    {
        // The first native request is filled and the later ones fail, so there is an old ad to
        // hold on to.
        using var game = new AdsGame(n => n.FillNext(AdFormat.Native, 1).FailAll(AdFormat.Native), remote: [("ShowNativeAd", 1)]);
        game.Step();
        var first = game.Ads.GetNative();
        Assert.NotNull(first);
        Assert.True(game.Ads.IsLoadNative());

        // a closing pop-up asks for a fresh one, which fails
        game.Ads.RequestNativeAd();
        Assert.True(game.Ads.IsLoadNative());
        game.Step();
        // The failure, not the request, withdraws the offer: IsLoadNative turns false while
        // GetNative still returns the old ad.
        Assert.False(game.Ads.IsLoadNative());
        Assert.Same(first, game.Ads.GetNative());
        Assert.Equal(1, game.Ads.numberRequestNative);

        game.StepSeconds(120);
        // Skips the filled request from the start; the six left are the fresh one and five
        // retries, done after 75 of the 120 s.
        AdsGame.AssertGaps(game.RequestTimes(AdFormat.Native).Skip(1).ToList(), 15, 15, 15, 15, 15);
        Assert.Equal(5, game.Ads.numberRequestNative);
        Assert.Same(first, game.Ads.GetNative());
        // native failures are not logged
        Assert.DoesNotContain(game.Harness.Logs.Messages, m => m.Contains("Scripted no fill", StringComparison.Ordinal));
    }
}
