/*
 * Follows the lifetime statistics from play to disk and back. The long test plays three games in
 * one data directory, closes the program, reads the stored preferences, then starts a second
 * program on the same directory to see the figures shown and reset. Expected play time is summed
 * from the game clock beside the game's own count. The short test checks that small frame times
 * still add up on a very large total.
 */
using System.Text.Json;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine.Input;
using Stakko.Engine.UI;
using Stakko.Platform.Ads;
using Stakko.Screens;

namespace Stakko.Tests.Screens;

public sealed class StatisticsTests
{
    private static UIButton Button(string path) => Managers.UI.panelGameOver.gameObject.Find(path)!.GetComponent<UIButton>()!;

    [Fact]
    public void Games_scores_and_play_time_are_counted_kept_on_disk_and_shown_after_a_restart_of_the_program()
    {
        // Both runs share this directory, and its random name keeps earlier runs from leaving
        // figures in it.
        var dir = Path.Combine(Path.GetTempPath(), "stakko-stats-" + Guid.NewGuid().ToString("N"));
        try
        {
            double played;
            using (var g = new ScreensGame([("NumberBomb", 0)], ads: n => n.FailAll(AdFormat.Interstitial), dataDirectory: dir))
            {
                var stats = Managers.Game.stats;
                var ui = Managers.UI;
                var panel = ui.panelGameOver;

                // game 1: points, two seconds of play, a pause that adds no time, a continue that is the same
                // game (its bomb scores 90)
                g.StartGame();
                var t0 = g.Clock.Time;
                Managers.Score.OnScore(30);
                g.StepSeconds(2);
                g.Tap(Key.Escape);
                Assert.True(ui.ingamePause.gameObject.activeSelf);
                g.StepSeconds(5);
                ui.ingamePause.Resume();
                Assert.True(g.StepUntil(() => g.Clock.TimeScale == 1f, 400));
                g.StepSeconds(1);
                // The game clock stands still in the pause and the countdown, so the difference
                // leaves out those five seconds and holds only the two before and the one after.
                played = g.Clock.Time - t0;
                g.Network.Reward = true;
                g.EndGame();
                // The continue needs both the button on show and a loaded video, so Enter is not
                // pressed before both are there.
                Assert.True(g.StepUntil(() => panel.buttonContinue.gameObject.activeSelf && g.Sdk.GetRewardBasedVideoAd().IsLoaded(), 300));
                // the panel's time and the video's are not play
                g.StepSeconds(1);
                g.Tap(Key.Enter);
                Assert.True(g.StepUntil(() => g.Harness.Logs.Contains("Continue"), 400));
                // Timing starts afresh once the continue has gone through, so the panel and the
                // video stay out of the expected sum.
                var t1 = g.Clock.Time;
                Managers.Score.OnScore(50);
                g.StepSeconds(1);
                played += g.Clock.Time - t1;
                g.EndGame();
                Assert.True(g.StepUntil(() => panel.buttons.activeSelf, 300));
                g.Click(Button("Frame/Buttons/Menu"));
                // 30 points, 90 from the bomb and 50 after the continue make 170, and the continue
                // has not raised the number of games.
                Assert.Equal((1, 170, 170), (stats.numberOfGames, stats.totalScore, stats.highScore));

                // game 2 is restarted from the pause screen, which starts game 3
                var play = ui.mainMenu.gameObject.Find("Content/MenuButtons/Play")!.GetComponent<UIButton>()!;
                g.Click(play);
                Assert.Equal(2, stats.numberOfGames);
                var t2 = g.Clock.Time;
                Managers.Score.OnScore(10);
                g.StepSeconds(0.5);
                played += g.Clock.Time - t2;
                g.Tap(Key.Escape);
                Assert.True(ui.ingamePause.gameObject.activeSelf);
                g.Click(ui.ingamePause.gameObject.Find("Restart")!.GetComponent<UIButton>()!);
                Assert.False(ui.ingamePause.gameObject.activeSelf);
                Assert.Equal(0, Managers.Score.currentScore);
                // Restarting closes game 2 with its 10 points, so the total goes from 170 to 180,
                // the best stays at 170 and the count already includes game 3.
                Assert.Equal((3, 180, 170), (stats.numberOfGames, stats.totalScore, stats.highScore));
                var t3 = g.Clock.Time;
                g.StepSeconds(0.5);
                played += g.Clock.Time - t3;
                g.EndGame();
                // The allowance of 0.05 s is three frames of 1/60 s, for the edges of the four
                // stretches that were timed separately.
                Assert.InRange(stats.timeSpent, played - 0.05, played + 0.05);
                // The host is closed before prefs.json is read below, so the test sees what a
                // finished program leaves behind.
                g.Harness.Host.Dispose();
            }

            using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, "prefs.json")));
            var ints = prefs.RootElement.GetProperty("int");
            Assert.Equal(3, ints.GetProperty(GameEnums.STATS_NUMBER_OF_GAMES).GetInt32());
            Assert.Equal(180, ints.GetProperty(GameEnums.STATS_TOTAL_SCORE).GetInt32());
            Assert.Equal(170, ints.GetProperty(GameEnums.STATS_HIGH_SCORE).GetInt32());
            Assert.InRange(prefs.RootElement.GetProperty("float").GetProperty(GameEnums.STATS_TIME_SPENT).GetDouble(), played - 0.05, played + 0.05);

            using var again = new ScreensGame(dataDirectory: dir);
            var ui2 = Managers.UI;
            again.StepUntil(() => ui2.mainMenu.gameObject.activeSelf, 60);
            again.Click(ui2.mainMenu.gameObject.Find("Statistics")!.GetComponent<UIButton>()!);
            var shown = ui2.popUps.playerStatsPopUp.GetComponent<StatsUI>()!;
            // The expected time goes through the same formatter as the screen, so this compares
            // the stored seconds and not the way they are written.
            Assert.Equal(("170", "180", TimeUtil.SecondsToHMS((float)played), "3"), (shown.highScore.text, shown.totalScore.text, shown.timeSpent.text, shown.numberOfGames.text));

            // the reset, once confirmed, reaches the disk at once
            again.Tap(Key.C);
            again.Tap(Key.Y);
            // Flush waits up to ten seconds for the write and reports whether it was done. Reading
            // the file without it could still find the old figures.
            Assert.True(again.Runtime.Prefs.Flush(TimeSpan.FromSeconds(10)));
            Assert.Equal(("0", "0", "00:00:00", "0"), (shown.highScore.text, shown.totalScore.text, shown.timeSpent.text, shown.numberOfGames.text));
            var onDisk = File.ReadAllText(Path.Combine(dir, "prefs.json"));
            Assert.Contains("\"" + GameEnums.STATS_NUMBER_OF_GAMES + "\": 0", onDisk);
        }
        finally
        {
            // The second game and the parsed document are disposed when the try block is left, so
            // they have let go of the directory before it is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void A_long_lifetime_of_play_still_counts_each_frame()
    {
        using var g = new ScreensGame(prefs: p => p.SetFloat(GameEnums.STATS_TIME_SPENT, 500_000f));
        g.StartGame();
        // Twenty seconds are 1200 frames. At 1/32 s each they would add 37.5 s instead of 20, far
        // outside the range below.
        g.StepSeconds(20);
        // a float sum would add 1/32 s per 1/60 s frame up there and drift by the minute
        Assert.InRange(Managers.Game.stats.timeSpent, 500_019.9f, 500_020.1f);
    }
}
