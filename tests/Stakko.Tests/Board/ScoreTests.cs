/*
 * Checks how points become levels, how the level sets the fall speed, and how the best score is
 * stored. OnScore adds points and may raise the level, which updates grid.baseSpeed;
 * ApplySpeedRule is also called directly to reach chosen levels. DataManager.SpeedUp is static, so
 * the tests that check a speed set it themselves.
 */
using System.Text.Json;
using Stakko.Board;
using Stakko.Core;
using Stakko.Data;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Board;

public sealed class ScoreTests
{
    [Fact]
    public void With_SpeedUp_0_1_each_hundred_points_is_a_level_and_a_tenth_of_speed()
    {
        using var h = new GameHarness();
        h.Step();
        DataManager.SpeedUp = 0.1f;
        var score = Managers.Score;
        var grid = Managers.Grid;

        score.OnScore(90);
        Assert.Equal((0, 1f), (grid.level, grid.baseSpeed));
        score.OnScore(10);
        Assert.Equal(1, grid.level);
        Assert.Equal(1.1f, grid.baseSpeed, 5);
        score.OnScore(100);
        Assert.Equal(2, grid.level);
        Assert.Equal(1.2f, grid.baseSpeed, 5);
    }

    [Fact]
    public void One_call_raises_at_most_one_level()
    {
        using var h = new GameHarness();
        h.Step();
        // 350 points pass three hundreds, yet a single call moves only from level 0 to 1.
        Managers.Score.OnScore(350);
        Assert.Equal(1, Managers.Grid.level);
    }

    [Fact]
    public void With_SpeedUp_0_3_level_19_gives_6_7_and_level_20_caps_at_5()
    {
        using var h = new GameHarness();
        h.Step();
        DataManager.SpeedUp = 0.3f;
        var score = Managers.Score;
        var grid = Managers.Grid;
        // Level and score are set together, so that the next 10 points reach 1900 and trigger
        // level 19. The speed is then 1 + 19 × 0.3 = 6.7, above 5 because the cap starts at level
        // 20.
        grid.level = 18;
        score.currentScore = 1890;

        score.OnScore(10);
        Assert.Equal(19, grid.level);
        Assert.Equal(6.7f, grid.baseSpeed, 5);

        score.OnScore(100);
        Assert.Equal(20, grid.level);
        Assert.Equal(5f, grid.baseSpeed);

        score.OnScore(100);
        Assert.Equal(21, grid.level);
        Assert.Equal(5f, grid.baseSpeed);
    }

    [Fact]
    public void From_level_20_the_formula_applies_until_it_reaches_5()
    {
        using var h = new GameHarness();
        h.Step();
        DataManager.SpeedUp = 0.1f;
        var grid = Managers.Grid;
        grid.level = 20;
        // The formula gives 1 + 20 × 0.1 = 3 whatever the old speed, as long as that was below 5.
        // Once the speed is above 5, as with 5.5 below, the rule sets 5 rather than going back to
        // 3.
        grid.baseSpeed = 2.9f;

        grid.ApplySpeedRule();
        Assert.Equal(3f, grid.baseSpeed, 5);

        grid.baseSpeed = 5.5f;
        grid.ApplySpeedRule();
        Assert.Equal(5f, grid.baseSpeed);
    }

    [Theory]
    [InlineData(-1f, 1, GridManager.MinSpeed)]
    [InlineData(-0.5f, 3, GridManager.MinSpeed)]
    [InlineData(-0.1f, 3, 0.7f)]
    [InlineData(200f, 5, GridManager.MaxSpeed)]
    public void A_SpeedUp_that_would_stop_or_race_the_fall_keeps_the_speed_within_bounds_and_says_so_once(float speedUp, int level, float expected)
    {
        using var h = new GameHarness();
        Playfield.StartGame(h);
        DataManager.SpeedUp = speedUp;
        var grid = Managers.Grid;
        grid.level = level;

        // Unbounded, the cases give 1 - 1 = 0, 1 - 1.5 = -0.5, 1 - 0.3 = 0.7 and 1 + 1000 = 1001;
        // only 0.7 needs no bounding.
        grid.ApplySpeedRule();
        Assert.Equal(expected, grid.baseSpeed, 5);
        grid.level++;
        grid.ApplySpeedRule();
        Assert.InRange(grid.baseSpeed, GridManager.MinSpeed, GridManager.MaxSpeed);
        // Counted after two applications, so a bounded speed must be reported once and not on each
        // call.
        var bounded = h.Logs.Messages.Count(m => m.StartsWith("Speed: ", StringComparison.Ordinal));
        Assert.Equal(expected is GridManager.MinSpeed or GridManager.MaxSpeed ? 1 : 0, bounded);

        // the piece in play still falls: a row at least every 0.8 s / the lowest speed
        var piece = Playfield.Current!;
        var y = piece.transform.position.Y;
        // Time for two rows at the lowest speed, plus a second of slack. A faster piece may have
        // landed and been replaced by then, which also counts as falling.
        h.StepSeconds(0.8 / GridManager.MinSpeed * 2 + 1);
        Assert.True(Playfield.Current != piece || piece.transform.position.Y <= y - 2, "the piece stopped falling");
    }

    [Fact]
    public void A_new_best_is_saved_at_once_and_a_reset_shows_the_stored_best()
    {
        using var h = new GameHarness();
        h.Step();
        var score = Managers.Score;
        var badge = Managers.UI.inGameUI.imageHiScore;
        // The win sound plays only while the badge is hidden, so it is hidden before the first
        // best.
        badge.SetActive(false);

        score.OnScore(30);

        Assert.Equal(30, score.highScore);
        // Waits until pending preferences are written, since the file is read straight afterwards.
        Assert.True(h.Runtime.Prefs.Flush(TimeSpan.FromSeconds(30)));
        using (var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(h.DataDirectory, "prefs.json"))))
            Assert.Equal(30, doc.RootElement.GetProperty("int").GetProperty(ScoreManager.HighScoreKey).GetInt32());
        Assert.Same(Managers.Audio.winSound, Managers.Audio.soundSource.clip);
        Assert.True(badge.activeSelf);
        // with the badge up, a further best plays nothing
        Managers.Audio.soundSource.clip = null;
        score.OnScore(10);
        Assert.Null(Managers.Audio.soundSource.clip);

        // Changes only the value in memory. The reset must replace it with the stored best, 30 +
        // 10 = 40.
        score.highScore = 999;
        score.ResetScore();
        Assert.Equal(0, score.currentScore);
        Assert.Equal(40, score.highScore);
    }
}
