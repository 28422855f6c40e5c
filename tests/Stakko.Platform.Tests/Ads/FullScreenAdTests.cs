/*
 * Checks interstitials and reward videos from Show to the events the app receives. While the
 * overlay is up, steps move real time and the ad but run no game frame, so events are held until
 * the first game frame after it closes. That is why many tests step until the overlay is gone and
 * then once more before reading the journal. Headless runs close an ad by its length alone; with
 * headless false the tests act as the viewer, using Escape, pointer or touch.
 */
using System.Numerics;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;
using Stakko.Platform.Ads;

namespace Stakko.Platform.Tests.Ads;

public class FullScreenAdTests
{
    /// <summary>
    /// Returns an ad ready to show. One step is enough because the scripted network answers at once
    /// by default, and the journal is cleared so that tests see just the events from Show onwards.
    /// </summary>
    private static InterstitialAd LoadedInterstitial(AdsKit kit)
    {
        var ad = kit.Interstitial();
        ad.LoadAd(new AdRequest());
        kit.Host.Step();
        Assert.True(ad.IsLoaded());
        kit.Journal.Clear();
        return ad;
    }

    private static RewardBasedVideoAd LoadedVideo(AdsKit kit)
    {
        var video = kit.Video();
        video.LoadAd(new AdRequest(), "video-1");
        kit.Host.Step();
        Assert.True(video.IsLoaded());
        kit.Journal.Clear();
        return video;
    }

    [Fact]
    public void An_interstitial_holds_the_game_still_and_closes_by_itself_in_a_headless_run()
    {
        using var kit = new AdsKit(new AdNetworkOptions { InterstitialSeconds = 3 });
        var ad = LoadedInterstitial(kit);
        ad.Show();
        Assert.True(kit.Sdk.Overlay.IsShowing);
        // Showing uses up the load, so the same ad must be loaded again before another Show.
        Assert.False(ad.IsLoaded());
        var frame = kit.Runtime.Clock.FrameCount;
        var gameTime = kit.Runtime.Clock.Time;
        var real = kit.Runtime.Clock.RealTime;
        // Three seconds are about 180 steps, so 400 leaves room and still ends the loop if the ad
        // never closes.
        Assert.True(kit.Host.StepUntil(() => !kit.Sdk.Overlay.IsShowing, 400));
        // Frame count and game time stand where they were at Show, while real time has moved on by
        // the ad's length. The upper bound allows one extra step of 1/60 s.
        Assert.Equal(frame, kit.Runtime.Clock.FrameCount);
        Assert.Equal(gameTime, kit.Runtime.Clock.Time);
        Assert.InRange(kit.Runtime.Clock.RealTime - real, 2.999, 3.02);
        // events wait for the first game frame after the close
        Assert.Empty(kit.Journal);
        kit.Host.Step();
        Assert.Equal(["opening@" + (frame + 1), "closed@" + (frame + 1)], kit.Journal);
    }

    [Theory]
    [InlineData("escape")]
    [InlineData("close control")]
    [InlineData("close control by touch")]
    public void In_the_window_the_viewer_closes_an_interstitial(string how)
    {
        using var kit = new AdsKit(headless: false);
        var ad = LoadedInterstitial(kit);
        ad.Show();
        // Ten seconds pass and the ad is still up: in a window its length does not close it.
        kit.Host.Step(600);
        Assert.True(kit.Sdk.Overlay.IsShowing);
        // a tap on the creative is not a close
        kit.Host.Input.PointerDown(new Vector2(540, 900));
        kit.Host.Input.PointerUp(new Vector2(540, 900));
        kit.Host.Step(2);
        Assert.True(kit.Sdk.Overlay.IsShowing);

        var close = FullScreenAdOverlay.CloseCenter;
        switch (how)
        {
            case "escape":
                kit.Host.Input.Tap(Key.Escape);
                break;
            case "close control":
                kit.Host.Input.PointerDown(close);
                kit.Host.Input.PointerUp(close);
                break;
            default:
                // A touch that ends on the control is enough, without a matching begin.
                kit.Host.Input.AddTouch(new Touch(0, TouchPhase.Ended, close));
                break;
        }
        kit.Host.Step();
        Assert.False(kit.Sdk.Overlay.IsShowing);
        // The step before took the overlay down; this one runs the game frame that delivers both
        // events.
        kit.Host.Step();
        Assert.Equal(["opening", "closed"], kit.Names());
    }

    [Fact]
    public void The_close_control_is_hit_tested_in_reference_space_of_a_letterboxed_window()
    {
        using var kit = new AdsKit(headless: false);
        kit.Host.Input.ScreenWidth = 1000;
        kit.Host.Input.ScreenHeight = 1000;
        // Lets the runtime take in the new window size before the ad is shown and the viewport
        // read.
        kit.Host.Step();
        var ad = LoadedInterstitial(kit);
        ad.Show();
        var viewport = kit.Runtime.UI.Viewport;
        var onControl = viewport.ReferenceToScreen(FullScreenAdOverlay.CloseCenter);
        // the same window pixel without the letterbox offset lies outside the control
        kit.Host.Input.PointerDown(new Vector2(onControl.X, onControl.Y + viewport.Scale * 100));
        kit.Host.Input.PointerUp(new Vector2(onControl.X, onControl.Y + viewport.Scale * 100));
        kit.Host.Step(2);
        Assert.True(kit.Sdk.Overlay.IsShowing);
        kit.Host.Input.PointerDown(onControl);
        kit.Host.Input.PointerUp(onControl);
        kit.Host.Step();
        Assert.False(kit.Sdk.Overlay.IsShowing);
    }

    /// <summary>
    /// The network alone decides the reward here: the video runs its full five seconds in both
    /// cases, and with false the reward event is simply absent.
    /// </summary>
    [Theory]
    [InlineData(true, new[] { "opening", "started", "rewarded:1 Reward", "closed" })]
    [InlineData(false, new[] { "opening", "started", "closed" })]
    public void A_headless_video_closes_after_its_length_rewarded_as_the_network_says(bool reward, string[] events)
    {
        using var kit = new AdsKit(new AdNetworkOptions { VideoSeconds = 5 });
        kit.Network.Reward = reward;
        var video = LoadedVideo(kit);
        var real = kit.Runtime.Clock.RealTime;
        video.Show();
        Assert.True(kit.Host.StepUntil(() => !kit.Sdk.Overlay.IsShowing, 600));
        Assert.InRange(kit.Runtime.Clock.RealTime - real, 4.999, 5.02);
        kit.Host.Step();
        Assert.Equal(events, kit.Names());
        Assert.False(video.IsLoaded());
    }

    [Theory]
    [InlineData(4.5, false)]
    [InlineData(5.5, true)]
    public void A_video_pays_only_when_it_ran_to_its_end(double watched, bool paid)
    {
        using var kit = new AdsKit(new AdNetworkOptions { VideoSeconds = 5 }, headless: false);
        var video = LoadedVideo(kit);
        video.Show();
        // At 4.5 s the reward is not yet earned. At 5.5 s it is, and the overlay still shows
        // because it lingers for a moment after the end.
        kit.Host.StepSeconds(watched);
        Assert.True(kit.Sdk.Overlay.IsShowing);
        kit.Host.Input.Tap(Key.Escape);
        kit.Host.Step(2);
        // an early Escape only asks; the second one closes
        Assert.Equal(!paid, kit.Sdk.Overlay.IsShowing);
        if (!paid)
        {
            kit.Host.Input.Tap(Key.Escape);
            // The first step closes the overlay and the second is the game frame that brings the
            // events.
            kit.Host.Step(2);
        }
        Assert.Equal(paid, kit.Names().Contains("rewarded:1 Reward"));
        Assert.Equal("closed", kit.Names()[^1]);
    }

    [Fact]
    public void Until_the_reward_is_earned_the_close_control_says_closing_gives_none_and_a_first_Escape_only_warns()
    {
        using var kit = new AdsKit(new AdNetworkOptions { VideoSeconds = 5 }, headless: false);
        // Draw collection has to be on before the step whose items are inspected.
        kit.Host.CollectDraws = true;
        var overlay = kit.Sdk.Overlay;
        var video = LoadedVideo(kit);
        video.Show();
        kit.Host.Step();
        Assert.Equal(overlay.Texts.CloseNoReward, overlay.CloseLabel);
        Assert.Contains(kit.Host.DrawList.Items.ToArray(), c => c.Kind == DrawKind.Text && c.Text == overlay.Texts.CloseNoReward && c.Center == FullScreenAdOverlay.CloseLabelCenter);

        kit.Host.Input.Tap(Key.Escape);
        kit.Host.Step();
        Assert.True(overlay.IsShowing);
        Assert.Equal(overlay.Texts.CloseAgain, overlay.CloseLabel);
        Assert.Contains(FullScreenAdOverlay.ConfirmLog, kit.Logs.Messages);
        // the warning lapses: the next Escape warns again instead of closing
        kit.Host.StepSeconds(FullScreenAdOverlay.ConfirmSeconds + 0.1);
        Assert.Equal(overlay.Texts.CloseNoReward, overlay.CloseLabel);
        kit.Host.Input.Tap(Key.Escape);
        kit.Host.Step();
        Assert.True(overlay.IsShowing);
        Assert.DoesNotContain("closed", kit.Names());
    }

    [Fact]
    public void An_earned_video_says_so_and_closes_by_itself_a_moment_after_its_end()
    {
        using var kit = new AdsKit(new AdNetworkOptions { VideoSeconds = 5 }, headless: false);
        var overlay = kit.Sdk.Overlay;
        var video = LoadedVideo(kit);
        var real = kit.Runtime.Clock.RealTime;
        video.Show();
        // RanToEnd turns true at about step 300 with the overlay still up; the second loop then
        // measures the linger until it closes by itself.
        Assert.True(kit.Host.StepUntil(() => overlay.RanToEnd, 400));
        Assert.Equal(overlay.Texts.RewardEarned, overlay.CloseLabel);
        Assert.True(overlay.IsShowing);
        Assert.True(kit.Host.StepUntil(() => !overlay.IsShowing, 200));
        Assert.InRange(kit.Runtime.Clock.RealTime - real, 5 + FullScreenAdOverlay.EarnedLingerSeconds - 0.001, 5 + FullScreenAdOverlay.EarnedLingerSeconds + 0.05);
        kit.Host.Step();
        Assert.Equal(["opening", "started", "rewarded:1 Reward", "closed"], kit.Names());
    }

    [Theory]
    [InlineData(RewardDelivery.BeforeClose, "rewarded@F", "closed@F")]
    [InlineData(RewardDelivery.AfterCloseSameFrame, "closed@F", "rewarded@F")]
    [InlineData(RewardDelivery.NextFrame, "closed@F", "rewarded@F+1")]
    public void The_network_orders_the_reward_against_the_close(RewardDelivery delivery, string first, string second)
    {
        using var kit = new AdsKit(new AdNetworkOptions { VideoSeconds = 1, RewardType = "coins", RewardAmount = 2.5 });
        kit.Network.NextRewardDelivery(delivery);
        var video = LoadedVideo(kit);
        video.Show();
        kit.Host.StepUntil(() => !kit.Sdk.Overlay.IsShowing, 200);
        // The overlay is down but no game frame has run since, so the events are due in the next
        // frame, which the test data calls F.
        var f = kit.Runtime.Clock.FrameCount + 1;
        kit.Host.Step(3);
        string Expand(string s) => s.Replace("rewarded", "rewarded:2.5 coins").Replace("@F+1", "@" + (f + 1)).Replace("@F", "@" + f);
        Assert.Equal(["opening@" + f, "started@" + f, Expand(first), Expand(second)], kit.Journal);
    }

    [Fact]
    public void A_second_full_screen_ad_comes_on_when_the_first_closes()
    {
        using var kit = new AdsKit(new AdNetworkOptions { InterstitialSeconds = 1, VideoSeconds = 2 });
        var ad = LoadedInterstitial(kit);
        var video = LoadedVideo(kit);
        ad.Show();
        video.Show();
        Assert.Same(ad, kit.Sdk.Overlay.Current);
        // The video is queued behind the interstitial, yet it already reports itself as showing;
        // Overlay.Current tells which ad is really on screen.
        Assert.True(video.IsShowing);
        kit.Host.StepUntil(() => kit.Sdk.Overlay.Current != ad, 100);
        Assert.Same(video, kit.Sdk.Overlay.Current);
        Assert.True(kit.Host.StepUntil(() => !kit.Sdk.Overlay.IsShowing, 200));
        kit.Host.Step();
        // no game frame runs between the two, so both reach the app after the second closes
        Assert.Equal(["opening", "opening", "started", "closed", "rewarded:1 Reward", "closed"], kit.Names());
    }

    [Fact]
    public void The_video_screen_draws_the_creative_the_seconds_left_and_the_close_control()
    {
        var bar = new AdArea(new Vector2(540, 750), new Vector2(1000, 20));
        using var kit = new AdsKit(new AdNetworkOptions { VideoSeconds = 5, VideoProgressBar = bar }, headless: false);
        kit.Host.CollectDraws = true;
        var video = LoadedVideo(kit);
        video.Show();
        Assert.Equal("Reward in 5 s", kit.Sdk.Overlay.CountdownText);
        kit.Host.StepSeconds(1.23);
        // Whole seconds are rounded up: 5 - 1.23 = 3.77 shows as 4.
        Assert.Equal("Reward in 4 s", kit.Sdk.Overlay.CountdownText);
        var items = kit.Host.DrawList.Items.ToArray();
        Assert.Contains(items, c => c.Kind == DrawKind.Image && c.Texture == kit.Options.VideoCreative && c.Size == new Vector2(1080, 1920));
        Assert.Contains(items, c => c.Kind == DrawKind.Text && c.Text == "Reward in 4 s");
        Assert.Contains(items, c => c.Kind == DrawKind.Rect && c.Center == FullScreenAdOverlay.CloseCenter);
        Assert.Contains(items, c => c.Kind == DrawKind.Text && c.Text == "×" && c.Center == FullScreenAdOverlay.CloseCenter);
        // a quarter of the video has run: the bar is filled from its left end
        var fill = Assert.Single(items, c => c.Kind == DrawKind.Rect && c.Center.Y == 750);
        // 1.23 of 5 seconds is 0.246, which fills about 246 of the bar's 1000 units. The left end
        // stays at 540 - 500 = 40 as the bar grows, so its centre moves.
        Assert.InRange(fill.Size.X, 240, 250);
        Assert.InRange(fill.Center.X - fill.Size.X / 2, 39.9f, 40.1f);
        // This brings the total to about 5.23 s, past the end but within the linger, so the text
        // has changed while the overlay is still up.
        kit.Host.StepSeconds(4);
        Assert.Equal("Reward earned", kit.Sdk.Overlay.CountdownText);
        Assert.True(kit.Sdk.Overlay.IsShowing);
    }
}
