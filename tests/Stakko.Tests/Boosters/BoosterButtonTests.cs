/*
 * Checks when the HUD offers the bomb and the slow-down, which depends on the time waited, a ready
 * rewarded video, the charges left and, for the slow-down, the level. The tests move the start of
 * a wait into the past instead of playing for 90 s, then step frames and read whether the button
 * is active. Videos are made unavailable through the fake ad network, or by letting another one
 * use up the loaded video. The last test carries both offers over into a new game, which must
 * begin without them.
 */
using Stakko.Core;
using Stakko.Data;
using Stakko.Platform.Ads;
using Stakko.Screens;
using Stakko.Tests.Screens;

namespace Stakko.Tests.Boosters;

public sealed class BoosterButtonTests
{
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_bomb_button_shows_on_the_first_frame_after_90_s_of_play_and_only_with_a_video_ready(bool videoReady)
    {
        using var g = new ScreensGame([("NumberBomb", 2)], ads: n => n.FillByDefault(AdFormat.RewardedVideo, videoReady));
        g.StartGame();
        var button = Managers.UI.inGameUI.buttonBomb.gameObject;
        // Starting a game starts the wait; the comparison is to three decimals because both times
        // are floats.
        Assert.Equal((float)g.Clock.Time, Context.timeUsingBomb, 3);
        // skip most of the wait, then watch frame by frame across the 90 s mark
        Context.timeUsingBomb = (float)g.Clock.Time - 89.9f;
        var sawLateFrame = false;
        // Thirty frames are half a second, so the wait goes from 89.9 s to about 90.4 s and
        // crosses the mark after some six frames.
        for (var i = 0; i < 30; i++)
        {
            g.Step();
            var waited = (float)g.Clock.Time - Context.timeUsingBomb;
            // The button is compared on each frame with a strict "more than 90", so showing it a
            // frame early or late fails.
            Assert.Equal(videoReady && waited > 90f, button.activeSelf);
            sawLateFrame |= waited > 90f;
        }
        // Without this the loop could pass having watched nothing but frames before the mark.
        Assert.True(sawLateFrame);
    }

    [Fact]
    public void The_bomb_button_hides_on_the_next_frame_when_the_video_stops_being_ready()
    {
        using var g = new ScreensGame([("NumberBomb", 1)]);
        g.StartGame();
        var button = Managers.UI.inGameUI.buttonBomb.gameObject;
        Context.timeUsingBomb = (float)g.Clock.Time - 91f;
        Assert.True(g.StepUntil(() => button.activeSelf, 60));

        // another video takes the loaded one: it is not ready while it plays and until the next loads
        g.Network.FailAll(AdFormat.RewardedVideo);
        // The empty callback means that this video grants no booster; it merely uses up the ad.
        Stakko.Services.Ads.GoogleAds.For(Managers.Runtime).ShowRewardBasedVideo(_ => { });
        Assert.True(g.StepUntil(() => !g.Sdk.Overlay.IsShowing, 300));
        g.Step();
        Assert.False(button.activeSelf);
    }

    [Fact]
    public void With_no_bomb_left_the_button_keeps_the_visibility_it_had()
    {
        using var g = new ScreensGame([("NumberBomb", 1)]);
        g.StartGame();
        var button = Managers.UI.inGameUI.buttonBomb.gameObject;
        Context.timeUsingBomb = (float)g.Clock.Time - 91f;
        Assert.True(g.StepUntil(() => button.activeSelf, 60));
        // The charge is taken away while the button shows, before the video is lost.
        Context.numberBombRemaining = 0;
        g.Network.FailAll(AdFormat.RewardedVideo);
        Stakko.Services.Ads.GoogleAds.For(Managers.Runtime).ShowRewardBasedVideo(_ => { });
        Assert.True(g.StepUntil(() => !g.Sdk.Overlay.IsShowing, 300));
        g.Step(5);
        // Losing the video hides the button while a bomb is left, as the test above shows. At zero
        // bombs the button is left as it stands.
        Assert.True(button.activeSelf);
    }

    /// <summary>
    /// The button shows when level plus bonus reaches the configured 3: 5 - 2 = 3 shows it, while 4
    /// - 2 = 2 does not.
    /// </summary>
    [Theory]
    [InlineData(2, 0, false)]
    [InlineData(3, 0, true)]
    [InlineData(5, -2, true)]
    [InlineData(4, -2, false)]
    public void The_slow_down_button_waits_for_the_level_set_by_NumberLevelSlowDown_counting_the_speed_bonus(int level, int bonus, bool shown)
    {
        using var g = new ScreensGame([("NumberSlowDown", 1), ("NumberLevelSlowDown", 3)]);
        g.StartGame();
        var grid = Managers.Grid;
        grid.level = level;
        grid.speedBonus = bonus;
        // The wait is already over, which leaves the level as the deciding condition.
        Context.timeUsingSlowDown = (float)g.Clock.Time - 91f;

        g.Step(3);

        Assert.Equal(shown, Managers.UI.inGameUI.buttonSlowDown.gameObject.activeSelf);
    }
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_new_game_offers_no_booster_the_last_one_offered_until_its_own_wait_is_over(bool restart)
    {
        using var g = new ScreensGame([("NumberBomb", 2), ("NumberSlowDown", 2), ("NumberLevelSlowDown", 3)]);
        g.StartGame();
        var hud = Managers.UI.inGameUI;
        var (bomb, slow) = (hud.buttonBomb.gameObject, hud.buttonSlowDown.gameObject);
        // Level 4 is above the configured 3, so the slow-down can be offered along with the bomb.
        Managers.Grid.level = 4;
        Context.timeUsingBomb = Context.timeUsingSlowDown = (float)g.Clock.Time - 91f;
        Assert.True(g.StepUntil(() => bomb.activeSelf && slow.activeSelf, 60));

        // the game ends with both offered, and a new one begins: by restart, or by the menu's play button
        g.EndGame();
        if (restart)
        {
            // The search includes inactive objects, so the button is found whether or not its
            // panel is showing.
            var restarts = new List<RestartButton>();
            foreach (var root in g.Runtime.Scenes.Roots) root.GetComponentsInChildren(restarts, includeInactive: true);
            restarts[0].OnClickRestartButton();
        }
        else
        {
            Managers.UI.panelGameOver.Cancel();
            var play = new List<ContinueButton>();
            Managers.UI.mainMenu.gameObject.GetComponentsInChildren(play);
            // Single fails unless the menu has exactly one active play button, so the click cannot
            // go to the wrong one.
            play.Single().OnClickContinueButton();
        }
        // Waits for a piece in play and an active game, so the HUD is judged during play and not
        // on the way into it.
        Assert.True(g.StepUntil(() => Managers.Game.currentShape != null && Managers.Game.isGameActive, 120));
        g.Step(3);
        Assert.Equal(0, Managers.Grid.level);
        Assert.False(bomb.activeSelf, "the bomb is offered before the new game's wait is over");
        Assert.False(slow.activeSelf, "the slow-down is offered at level 0 of the new game");
    }
}
