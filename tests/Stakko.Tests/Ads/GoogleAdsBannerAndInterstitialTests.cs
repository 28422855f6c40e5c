/*
 * Checks how GoogleAds asks for, retries and shows banners and interstitials in the full game,
 * where the registry makes the first requests by itself at start. AdsGame supplies the scripted
 * network and the clock; the tests step frames and compare request times, logs and the visible
 * banner. The two kinds are linked: the wait after a failed interstitial follows the banner's
 * current failure streak, and its retry brings the banner back. Waits run on real time, so they
 * pass while the game is paused.
 */
using Stakko.Data;
using Stakko.Platform.Ads;
using Stakko.Services.Ads;

namespace Stakko.Tests.Ads;

public sealed class GoogleAdsBannerAndInterstitialTests
{
    [Fact]
    public void At_start_the_registry_asks_for_an_interstitial_a_video_the_banner_and_a_native_ad_in_that_order()
    {
        // The native switch is turned on because the fourth request in the expected order depends
        // on it.
        using var game = new AdsGame(remote: [("ShowNativeAd", 1)]);
        Assert.True(game.Sdk.IsMediationInitialized && game.Sdk.IsInitialized);
        Assert.Equal("stakko-house-app", game.Sdk.AppId);
        Assert.Equal([AdFormat.Interstitial, AdFormat.RewardedVideo, AdFormat.Banner, AdFormat.Native], game.Network.Requests.Select(r => r.Format));
        Assert.All(game.Network.Requests, r => Assert.True(r.Request.IsEmpty));
        // The requests went out in the first frame, which AdsGame has already run; their answers
        // are in after one more.
        game.Step();
        Assert.True(game.Harness.Logs.Contains("HandleAdLoaded event received"));
        Assert.True(game.Harness.Logs.Contains("HandleInterstitialLoaded event received"));
        Assert.True(game.Harness.Logs.Contains("HandleRewardBasedVideoLoaded event received"));
        Assert.True(game.Ads.IsLoadNative());
        Assert.Same(game.Ads.bannerView, game.Sdk.VisibleBanner);
    }

    [Fact]
    public void With_ShowAd_0_from_the_start_no_ad_object_is_made_and_a_video_fails_before_the_call_returns()
    {
        // The native switch is on here to show that ShowAd 0 overrides it: no native request is
        // made either.
        using var game = new AdsGame(remote: [("ShowAd", 0), ("ShowNativeAd", 1)]);
        var ads = game.Ads;
        ads.ShowBanner();
        ads.HideBanner();
        ads.ShowInterstitialAds();
        game.Step(600);
        Assert.Empty(game.Network.Requests);
        Assert.Null(ads.bannerView);
        Assert.Null(ads.interstitial);
        Assert.Null(ads.rewardBasedVideo);
        Assert.False(game.Sdk.Overlay.IsShowing);
        Assert.False(ads.isVideoRewardReady());

        var results = new List<ShowResult>();
        ads.ShowRewardBasedVideo(results.Add);
        // No frame is stepped between the call and this check, so the callback must have run
        // inside the call. The 600 frames below then show that no second result follows.
        Assert.Equal([ShowResult.Failed], results);
        Assert.True(game.Harness.Logs.Contains("Reward based video ad is not ready yet"));
        game.Step(600);
        Assert.Single(results);
    }

    /// <summary>
    /// A time scale of 0 pauses the game, which proves the retries do not depend on game time.
    /// </summary>
    [Theory]
    [InlineData(1f)]
    [InlineData(0f)]
    public void A_failing_banner_is_retried_after_15_20_25_30_and_35_real_seconds_and_then_left(float timeScale)
    {
        using var game = new AdsGame(n => n.FailAll(AdFormat.Banner));
        game.Runtime.Clock.TimeScale = timeScale;
        var gameTime = game.Runtime.Clock.Time;
        // The five waits add up to 125 s; the rest of the 300 s would reveal a seventh request.
        game.StepSeconds(300);
        // Each wait is 10 s plus 5 s per failure in the streak: the first gives 15, the fifth 35.
        AdsGame.AssertGaps(game.RequestTimes(AdFormat.Banner), 15, 20, 25, 30, 35);
        Assert.Equal(6, game.Harness.Logs.Count("HandleFailedToReceiveAd event received with message: Scripted no fill"));
        // Counts retries, not failures, so it stops at 5 although six banners failed.
        Assert.Equal(5, game.Ads.numberRequestBanner);
        // the sixth failed banner is kept; showing it loads nothing
        Assert.NotNull(game.Ads.bannerView);
        game.Ads.ShowBanner();
        game.StepSeconds(60);
        Assert.Equal(6, game.Network.CountRequests(AdFormat.Banner));
        if (timeScale == 0) Assert.Equal(gameTime, game.Runtime.Clock.Time);
    }

    [Fact]
    public void A_banner_that_loads_after_two_failures_starts_the_next_streak_at_15_seconds()
    {
        using var game = new AdsGame(n => n.FailNext(AdFormat.Banner, 2));
        // Requests fall at 0, 15 and 35 s, and the third one loads, which sets the counter back to
        // 0.
        game.StepSeconds(40);
        AdsGame.AssertGaps(game.RequestTimes(AdFormat.Banner), 15, 20);
        Assert.Equal(0, game.Ads.numberRequestBanner);
        Assert.NotNull(game.Sdk.VisibleBanner);

        // a banner dropped later fails afresh
        game.Network.FailNext(AdFormat.Banner, 1);
        // ShowBanner loads a new banner only when none is held, so the loaded one is dropped
        // first.
        game.Ads.bannerView = null;
        game.Ads.ShowBanner();
        game.StepSeconds(20);
        var times = game.RequestTimes(AdFormat.Banner);
        Assert.Equal(5, times.Count);
        // Entry 3 is the new failure and entry 4 its retry. Without the reset the wait would be 25
        // s, as for a third failure.
        Assert.InRange(times[4] - times[3], 15, 15 + 2.5 / 60);
    }

    [Fact]
    public void An_interstitial_failing_beside_a_healthy_banner_is_retried_every_10_seconds_five_times_each_failure_showing_the_banner()
    {
        using var game = new AdsGame(n => n.FailAll(AdFormat.Interstitial));
        var shownAfterFailure = 0;
        for (var i = 0; i < 200 * 60; i++)
        {
            var before = game.Harness.Logs.Count("HandleInterstitialFailedToLoad event received with message: Scripted no fill");
            // Hides the banner before each frame, so one that is visible afterwards was shown
            // during that frame.
            game.Ads.HideBanner();
            game.Step();
            if (game.Harness.Logs.Count("HandleInterstitialFailedToLoad event received with message: Scripted no fill") > before && game.Sdk.VisibleBanner != null)
                shownAfterFailure++;
        }
        // With no banner streak the 5 s steps drop out and the bare 10 s remains.
        AdsGame.AssertGaps(game.RequestTimes(AdFormat.Interstitial), 10, 10, 10, 10, 10);
        // the sixth failure starts no retry and leaves the banner hidden
        Assert.Equal(5, shownAfterFailure);
        Assert.Equal(5, game.Ads.numberRequestFullbanner);
        Assert.NotNull(game.Ads.interstitial);
        Assert.False(game.Ads.IsLoadInterstitialLoad());
    }

    [Fact]
    public void An_interstitial_failing_during_the_banners_third_retry_waits_25_seconds()
    {
        using var game = new AdsGame(n => n.FailNext(AdFormat.Banner, 3));
        // The third banner failure comes after 15 + 20 = 35 s, well within the 3600 frames (60 s)
        // allowed.
        Assert.True(game.StepUntil(() => game.Ads.numberRequestBanner == 3, 60 * 60));
        game.Network.FailNext(AdFormat.Interstitial, 1);
        game.Ads.RequestInterstitialAds();
        game.StepSeconds(40);
        var times = game.RequestTimes(AdFormat.Interstitial);
        // The one from the start, the one that fails here and its retry. The wait is 10 + 3 × 5 =
        // 25 s, from the banner's streak when the interstitial failed.
        Assert.Equal(3, times.Count);
        Assert.InRange(times[2] - times[1], 25, 25 + 2.5 / 60);
    }

    [Fact]
    public void Showing_with_no_loaded_interstitial_changes_nothing_not_even_the_banner()
    {
        using var game = new AdsGame(n => n.FailAll(AdFormat.Interstitial));
        // The failure arrives in this frame and shows the banner, so hiding it has to come
        // afterwards.
        game.Step();
        game.Ads.HideBanner();
        game.Ads.ShowInterstitialAds();
        Assert.Null(game.Sdk.VisibleBanner);
        Assert.False(game.Sdk.Overlay.IsShowing);
    }

    /// <summary>
    /// With the switch at 1 a current pop-up is hidden and shown again, and the banner stays away.
    /// At 2 the pop-up is hidden but not restored, so the banner returns; without a current pop-up
    /// it returns as well.
    /// </summary>
    [Theory]
    [InlineData(1, true, new[] { "HideNative", "ShowNative" }, false)]
    [InlineData(2, true, new[] { "HideNative" }, true)]
    [InlineData(1, false, new string[0], true)]
    public void A_closing_interstitial_gives_the_screen_back_to_the_native_popup_or_the_banner(int showNative, bool popupCurrent, string[] calls, bool bannerBack)
    {
        using var game = new AdsGame(remote: [("ShowNativeAd", showNative)]);
        game.Step();
        var popup = game.Runtime.CreateObject("Popup").AddComponent<NotingPopup>();
        if (popupCurrent) Context.currentPopupNative = popup;
        var shown = game.Ads.interstitial;
        Assert.True(game.Ads.IsLoadInterstitialLoad());
        game.Ads.ShowInterstitialAds();
        Assert.True(game.Sdk.Overlay.IsShowing);
        Assert.Null(game.Sdk.VisibleBanner);
        // 200 frames are over 3 s, and AdsGame sets an interstitial to last 1 s.
        Assert.True(game.StepUntil(() => game.Harness.Logs.Contains("HandleInterstitialClosed event received"), 200));
        Assert.Equal(calls, popup.calls);
        Assert.Equal(bannerBack, game.Sdk.VisibleBanner != null);
        // the closed one is gone and the next one is on its way
        Assert.True(shown!.IsDestroyed);
        Assert.NotSame(shown, game.Ads.interstitial);
        Assert.Equal(2, game.Network.CountRequests(AdFormat.Interstitial));
    }
}
