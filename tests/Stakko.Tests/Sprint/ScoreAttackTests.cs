/*
 * Checks the timed score attack, from the points of single locks up to whole games. UltraScoring
 * is tested alone first; then SprintGameKit runs the UltraGame scene with the autoplayer, and the
 * final score is compared across the game, the run counters, the preferences, the records and the
 * result screen. Switching the autoplayer off is how the tests get a weak run or a topped-out one.
 */
using Stakko.Hosting;
using Stakko.Sprint;

namespace Stakko.Tests.Sprint;

public sealed class ScoreAttackTests
{
    [Theory]
    // rows cleared by each lock, and the points of the last one
    [InlineData(new[] { 1 }, 100)]
    [InlineData(new[] { 2 }, 300)]
    [InlineData(new[] { 3 }, 500)]
    [InlineData(new[] { 4 }, 800)]
    [InlineData(new[] { 1, 1 }, 150)]
    [InlineData(new[] { 1, 1, 4 }, 900)]
    [InlineData(new[] { 1, 1, 0, 2 }, 300)]
    public void A_clear_scores_by_its_rows_and_its_place_in_a_chain_of_clears(int[] locks, int last)
    {
        // The scoring remembers the chain between calls, so each case starts a new one and feeds
        // its locks in order. A clear adds 50 for each clear directly before it: 1, 1, 4 ends on
        // 800 + 100 = 900. A lock without rows breaks the chain, so 1, 1, 0, 2 ends on a plain
        // 300.
        var scoring = new UltraScoring();
        var points = 0;
        foreach (var rows in locks) points = scoring.Locked(rows);
        Assert.Equal(last, points);
    }

    [Fact]
    public void The_autoplayed_score_attack_ends_after_two_minutes_of_play_and_keeps_its_best()
    {
        using var k = new SprintGameKit(autoplay: true, scene: "UltraGame");
        var counters = k.Harness.Runtime.Services.Get<RunCounters>()!;
        // The limit is above 7200 because the countdown takes frames too, though they are not
        // counted as play.
        Assert.True(k.StepUntil(() => counters.SprintOver, 8000), "the score attack did not end");
        Assert.Equal(SprintPhase.Finished, k.Game.Phase);
        // Two minutes at 60 frames a second are exactly 7200 play frames.
        Assert.Equal(7200, k.Game.PlayFrames);
        Assert.Equal(7200, counters.UltraFrames);
        Assert.True(k.Game.Score > 0 && k.Game.Play.LinesCleared > 0);
        Assert.Equal(k.Game.Score, counters.UltraScore);
        Assert.True(k.Game.NewBest);
        Assert.Equal(k.Game.Score, k.Harness.Runtime.Prefs.GetInt(UltraScoring.BestKey, 0));
        Assert.True(k.Game.view.resultPanel.activeSelf);
        // the race is the sprint's: the score attack's result has no switch for it
        Assert.False(k.Game.view.raceSwitch.gameObject.parent!.activeSelf);
        Assert.Equal(k.Game.Score.ToString(System.Globalization.CultureInfo.InvariantCulture), k.Game.view.resultTime.text);
        // a lower score does not replace the best
        k.Game.Restart();
        Assert.True(k.StepUntil(() => k.Game.Phase == SprintPhase.Playing, 400));
        // Without the autoplayer pieces just fall, so this run may end by time or by topping out;
        // either way its score must stay below the best.
        k.Game.autoPlayer!.enabled = false;
        Assert.True(k.StepUntil(() => k.Game.Phase is SprintPhase.Finished or SprintPhase.ToppedOut, 8000));
        Assert.False(k.Game.NewBest);
        Assert.True(k.Game.Score < k.Game.BestScore);
    }
    [Fact]
    public void A_score_attack_that_tops_out_keeps_its_score_as_the_best_as_the_records_do()
    {
        using var k = new SprintGameKit(autoplay: true, scene: "UltraGame");
        k.WaitForPlay();
        // Some points are needed before the stack is left to grow, since a run that scored 0 would
        // say nothing about keeping a best.
        Assert.True(k.StepUntil(() => k.Game.Score > 0, 7000), "nothing was scored");
        // the pieces left to fall by themselves stack up to the top
        k.Game.autoPlayer!.enabled = false;
        Assert.True(k.StepUntil(() => k.Game.Phase != SprintPhase.Playing, 7000));
        Assert.Equal(SprintPhase.ToppedOut, k.Game.Phase);
        var score = k.Game.Score;
        // Single also makes sure the topped-out run was recorded once and not twice.
        Assert.Equal(score, Assert.Single(Stakko.Records.RecordBook.For(k.Harness.Runtime).Top(Stakko.Records.RecordBook.Ultra)).Score);
        Assert.Equal(score, k.Harness.Runtime.Prefs.GetInt(UltraScoring.BestKey, 0));
        Assert.True(k.Game.NewBest);
        Assert.True(k.Game.view.newBest.activeSelf);
        Assert.EndsWith(" " + score.ToString(System.Globalization.CultureInfo.InvariantCulture), k.Game.view.resultBest.text, StringComparison.Ordinal);
    }
}
