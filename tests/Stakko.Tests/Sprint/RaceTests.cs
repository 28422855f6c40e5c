/*
 * Follows one game through three sprints: the first sets a best time, the second races it, and the
 * third runs with the race switched off. The autoplayer clears the rows, and the test works out
 * the expected marker from the stored record to compare it with the view.
 */
using Stakko.Engine.Input;
using Stakko.Hosting;
using Stakko.Records;
using Stakko.Sprint;

namespace Stakko.Tests.Sprint;

public sealed class RaceTests
{
    [Fact]
    public void A_sprint_after_a_best_races_it_the_marker_follows_the_best_runs_rows_and_the_switch_turns_it_off()
    {
        using var k = new SprintGameKit(autoplay: true);
        var game = k.Game;
        var view = game.view;
        k.WaitForPlay();
        // no best yet: no race
        Assert.False(game.Racing);
        Assert.False(view.raceTrack.activeSelf);
        Assert.True(k.StepUntil(() => game.Phase == SprintPhase.Finished, 6000));
        var best = RecordBook.For(k.Harness.Runtime).Top(RecordBook.Sprint(game.rows))[0];
        Assert.Equal(game.rows, best.Splits.Count);
        Assert.Equal("对手标记: 开", view.raceSwitch.text);

        k.Tap(Key.Enter);
        k.WaitForPlay();
        Assert.True(game.Racing);
        var leads = new HashSet<int>();
        while (game.Phase == SprintPhase.Playing)
        {
            k.Step();
            // Splits are stored in hundredths, one per row, so the clock is converted the same way
            // before comparing. With splits 250, 400 and 610, a time of 450 gives two rows.
            var now = SprintTime.Hundredths(game.Seconds);
            var bestRows = best.Splits.Count(s => s <= now);
            Assert.Equal(bestRows, game.BestRowsNow);
            Assert.True(view.raceTrack.activeSelf);
            // The marker runs from the bottom of the track to its top around a centre of 0, so 15
            // rows of 30 puts it at 0.
            Assert.Equal(-view.raceHeight / 2f + view.raceHeight * bestRows / game.rows, view.raceMarker.localPosition.Y, 3);
            // The last clear can pass the goal, so 33 lines count as 30.
            var lead = Math.Sign(Math.Min(game.rows, game.Play.LinesCleared) - bestRows);
            leads.Add(lead);
            Assert.Equal(lead > 0 ? SprintView.Leading : lead < 0 ? SprintView.Trailing : Stakko.Scene.ScreensLayout.Accent, view.timeText.color);
        }
        Assert.Contains(-1, leads);

        // the switch on the result screen: off for the next sprints, and kept
        k.Tap(Key.M);
        Assert.Equal("对手标记: 关", view.raceSwitch.text);
        // The default of 1 means on, so reading 0 proves the choice was stored.
        Assert.Equal(0, k.Harness.Runtime.Prefs.GetInt(SprintGame.RaceKey, 1));
        k.Tap(Key.Enter);
        k.WaitForPlay();
        Assert.False(game.Racing);
        k.Step();
        Assert.False(view.raceTrack.activeSelf);
        Assert.Equal(Stakko.Scene.ScreensLayout.Accent, view.timeText.color);
    }
}
