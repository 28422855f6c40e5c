/*
 * Checks what a granted slow-down does to the speed, the level text, the charge and the wait, and
 * that a failed or skipped video changes none of them. The level, bonus and speed are set on the
 * grid by hand, then the video's result is passed to the rules or produced by a real click. The
 * bonus is a negative number added to the level, so the level itself stays as it was.
 */
using Stakko.Core;
using Stakko.Data;
using Stakko.Services.Ads;
using Stakko.Tests.Screens;

namespace Stakko.Tests.Boosters;

public sealed class SlowDownTests
{
    /// <summary>
    /// Below level 20 the bonus is -N and the speed fits 1 + SpeedUp * (level + bonus): 1 + 0.1 * 2
    /// = 1.2 and 1 + 0.3 * 16 = 5.8. At level 25 the bonus is -8, which brings the sum to 17, or 20
    /// - 3, while the speed stays at 5.
    /// </summary>
    [Theory]
    // level, SpeedUp, N, speed before, bonus after, speed after, text
    [InlineData(5, 0.1, 3, 1.5f, -3, 1.2f, "速度3")]
    [InlineData(25, 0.1, 3, 5f, -8, 5f, "速度18")]
    [InlineData(19, 0.3, 3, 6.7f, -3, 5.8f, "速度17")]
    public void A_granted_slow_down_lowers_the_effective_level_and_the_speed_follows_the_rule(int level, double speedUp, int n, float speedBefore, int bonus, float speedAfter, string text)
    {
        using var g = new ScreensGame([("NumberSlowDown", 2), ("NumberLevelSlowDown", n), ("SpeedUp", speedUp)]);
        g.StartGame();
        var grid = Managers.Grid;
        grid.level = level;
        grid.speedBonus = 0;
        grid.baseSpeed = speedBefore;
        var button = Managers.UI.inGameUI.buttonSlowDown.gameObject;
        // Shown by hand, so that finding it hidden at the end is an effect of the grant.
        button.SetActive(true);

        Managers.Game.Rules.SlowDownVideoEnded(ShowResult.Finished);

        Assert.Equal(bonus, grid.speedBonus);
        Assert.Equal(speedAfter, grid.baseSpeed, 4);
        // The text is one more than level plus bonus: 5 - 3 + 1 = 3.
        Assert.Equal(text, Managers.UI.inGameUI.textLevel.text);
        Assert.Equal(1, Context.numberSlowDownRemaining);
        Assert.Equal((float)g.Clock.Time, Context.timeUsingSlowDown, 3);
        Assert.False(button.activeSelf);
    }

    [Fact]
    public void After_a_slow_down_at_level_19_the_next_level_up_caps_the_speed_at_5()
    {
        using var g = new ScreensGame([("NumberSlowDown", 1), ("NumberLevelSlowDown", 3), ("SpeedUp", 0.3)]);
        g.StartGame();
        var grid = Managers.Grid;
        grid.level = 19;
        // Ten points short of 2000, so the score added below brings level 20.
        Managers.Score.currentScore = 1990;
        Managers.Game.Rules.UseSlowDown();
        Assert.Equal(5.8f, grid.baseSpeed, 4);

        Managers.Score.OnScore(10);

        Assert.Equal(20, grid.level);
        // The level after bonus is 17, for which the formula would give 6.1, but from level 20 the
        // speed is 5. The text still counts the bonus: 20 - 3 + 1 = 18.
        Assert.Equal(5f, grid.baseSpeed);
        Assert.Equal("速度18", Managers.UI.inGameUI.textLevel.text);
    }

    [Theory]
    [InlineData(ShowResult.Failed)]
    [InlineData(ShowResult.Skipped)]
    public void A_slow_down_without_a_finished_video_keeps_its_charge_and_wait_and_changes_no_speed(ShowResult result)
    {
        using var g = new ScreensGame([("NumberSlowDown", 2), ("NumberLevelSlowDown", 3)]);
        g.StartGame();
        var grid = Managers.Grid;
        grid.level = 7;
        // Brings the speed in line with level 7 first, so that an unchanged speed afterwards means
        // that nothing touched it.
        grid.ApplySpeedRule();
        var speed = grid.baseSpeed;
        var button = Managers.UI.inGameUI.buttonSlowDown;
        Context.timeUsingSlowDown = (float)g.Clock.Time - 91f;
        var since = Context.timeUsingSlowDown;
        Assert.True(g.StepUntil(() => button.gameObject.activeSelf, 120));

        // The skipped case goes through the button and a real video, while the failed one is
        // reported straight to the rules. Both must log the result's name.
        if (result == ShowResult.Skipped)
        {
            // the video is closed before its end
            g.Network.Reward = false;
            g.Click(button);
            Assert.True(g.StepUntil(() => g.Harness.Logs.Contains("Skipped"), 400));
        }
        else
        {
            Managers.Game.Rules.SlowDownVideoEnded(result);
        }

        Assert.Equal(2, Context.numberSlowDownRemaining);
        Assert.Equal(since, Context.timeUsingSlowDown);
        Assert.Equal(0, grid.speedBonus);
        Assert.Equal(speed, grid.baseSpeed);
        Assert.True(g.Harness.Logs.Contains(result.ToString()));
        // the offer comes back with the next video
        Assert.True(g.StepUntil(() => button.gameObject.activeSelf, 300), "the slow-down is not offered again");
    }
}
