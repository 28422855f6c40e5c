/*
 * Checks the daily challenge: its pieces depend on the date alone, it offers no continue or
 * boosters, and its best score and streak are kept apart from the classic best. Games are started
 * in daily mode by setting the options before load, and with autoplay on they play themselves
 * until a condition holds. Streaks are followed over several harness runs that share one data
 * directory, because they must survive from one game to the next. The last test replaces the
 * clock, to watch the menu's line change at midnight.
 */
using Stakko.Classic;
using Stakko.Core;
using Stakko.Daily;
using Stakko.Hosting;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Daily;

public sealed class DailyChallengeTests
{
    /// <summary>
    /// Builds a harness that loads straight into the given day. The options are set before load
    /// because the mode and date must be there when the game starts; passing the same data
    /// directory again carries saved scores into the next run.
    /// </summary>
    private static GameHarness Daily(int seed, string day, string? dataDirectory = null, bool autoplay = true)
        => new(seed: seed, dataDirectory: dataDirectory, beforeLoad: rt =>
        {
            var o = rt.Services.Get<AppOptions>()!;
            o.Mode = AppOptions.DailyMode;
            o.Date = DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture);
            o.Autoplay = autoplay;
        });

    [Fact]
    public void The_day_deals_the_pieces_whatever_the_run_seed_and_another_day_deals_others()
    {
        string Pieces(int seed, string day)
        {
            using var h = Daily(seed, day);
            var daily = DailyChallenge.For(h.Runtime);
            // The string of dealt pieces grows by one character a piece. It is cut to 40 below so
            // that runs which stop at different lengths can be compared.
            Assert.True(h.StepUntil(() => daily.FirstPieces.Length >= 40, 40000), "40 pieces were not dealt");
            // The day number is the date's digits read as one integer: 2 January 2027 gives
            // 20270102.
            Assert.Equal(20270102, DailyChallenge.DayNumber(new DateOnly(2027, 1, 2)));
            return daily.FirstPieces[..40];
        }
        var first = Pieces(1, "2027-01-02");
        Assert.Equal(first, Pieces(99, "2027-01-02"));
        Assert.NotEqual(first, Pieces(1, "2027-01-03"));
    }

    [Fact]
    public void A_daily_game_offers_no_continue_nor_boosters_and_its_best_is_the_days_not_the_classic_one()
    {
        using var h = Daily(1, "2027-01-02");
        var counters = h.Runtime.Services.Get<RunCounters>()!;
        var ui = Managers.UI;
        var boosterSeen = false;
        Assert.True(h.StepUntil(() =>
        {
            // Collected on each check while the game runs, so a booster shown for a single frame
            // is still caught.
            boosterSeen |= ui.inGameUI.buttonBomb.gameObject.activeSelf || ui.inGameUI.buttonSlowDown.gameObject.activeSelf;
            // Waits for the panel to finish counting as well, since its buttons are judged right
            // after.
            return counters.DailyOver && ui.panelGameOver.isShowAds;
        }, 60000), "the daily game did not end");
        Assert.False(boosterSeen);
        Assert.False(ui.panelGameOver.buttonContinue.gameObject.activeSelf);
        Assert.Equal(0, counters.Continues);
        var daily = DailyChallenge.For(h.Runtime);
        Assert.True(counters.Score > 0);
        Assert.Equal(counters.Score, daily.TodaysBest);
        // The classic best is still at its default of 0 although the daily game has scored.
        Assert.Equal(0, h.Runtime.Prefs.GetInt(Stakko.Board.ScoreManager.HighScoreKey, 0));
        Assert.Equal(1, daily.Streak);
        // the keys under the buttons name no video to watch, and a classic game over names it again
        var keys = ui.panelGameOver.keys!.GetComponent<Stakko.Engine.UI.UIText>()!;
        Assert.DoesNotContain("Enter", keys.text);
        // the classic game after it is measured against the classic best, which it does not overwrite
        var classicBest = (int)counters.Score + 500;
        h.Runtime.Prefs.SetInt(Stakko.Board.ScoreManager.HighScoreKey, classicBest);
        ui.panelGameOver.Cancel();
        Stakko.Tests.Board.Playfield.StartGame(h);
        Assert.False(DailyChallenge.IsOn(h.Runtime));
        Assert.Equal(classicBest, Managers.Score.highScore);
        Managers.Score.OnScore((int)counters.Score + 10);
        Assert.Equal((classicBest, false), (h.Runtime.Prefs.GetInt(Stakko.Board.ScoreManager.HighScoreKey, 0), Managers.Score.isNewBest));
        var game = Managers.Game;
        // Ends the classic game by hand: the piece is handed over as the ending one before the
        // state changes.
        game.shapeGameOver = game.currentShape;
        game.currentShape = null;
        game.SetState(typeof(GameOverState));
        Assert.True(h.StepUntil(() => ui.panelGameOver.isShowAds, 600), "the classic game-over panel did not finish counting");
        Assert.True(ui.panelGameOver.buttonContinue.gameObject.activeSelf);
        Assert.StartsWith("Enter", keys.text);
    }

    [Fact]
    public void The_streak_counts_days_in_a_row_and_the_best_starts_afresh_each_day()
    {
        // One directory with a unique name is shared by all the runs below, and the streak is
        // carried from run to run through it.
        var dir = Path.Combine(Path.GetTempPath(), "stakko-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            (int Best, int Streak) Play(string day)
            {
                using var h = Daily(1, day, dir);
                var daily = DailyChallenge.For(h.Runtime);
                Assert.True(h.StepUntil(() => daily.FirstPieces.Length > 0, 600), "the daily game did not start");
                Assert.True(daily.Active);
                // Scores 50 right after the first piece is dealt, so the expected best does not
                // depend on how autoplay fares.
                Managers.Score.OnScore(50);
                return (daily.TodaysBest, daily.Streak);
            }
            (int Best, int Streak) Look(string day)
            {
                // With autoplay off no game is played, so looking at a day does not count as
                // playing it.
                using var h = Daily(1, day, dir, autoplay: false);
                var daily = DailyChallenge.For(h.Runtime);
                return (daily.TodaysBest, daily.Streak);
            }
            Assert.Equal((50, 1), Play("2027-01-02"));
            Assert.Equal((50, 2), Play("2027-01-03"));
            // a second try the same day keeps the streak and the higher best
            Assert.Equal((50, 2), Play("2027-01-03"));
            // On the 4th the streak of 2 still stands because the 3rd was played, but the day has
            // no best. On the 5th a whole day has been missed and the streak is 0, so play on the
            // 6th starts again at 1.
            Assert.Equal((0, 2), Look("2027-01-04"));
            Assert.Equal((0, 0), Look("2027-01-05"));
            Assert.Equal((50, 1), Play("2027-01-06"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
    /// <summary>
    /// A clock that stands still until the test moves it, so midnight comes exactly when wanted.
    /// </summary>
    private sealed class SetClock(DateTimeOffset at) : TimeProvider
    {
        public DateTimeOffset At { get; set; } = at;
        public override DateTimeOffset GetUtcNow() => At;
    }

    [Fact]
    public void The_menus_daily_line_turns_to_the_new_day_at_midnight_while_it_shows()
    {
        var clock = new SetClock(new DateTimeOffset(2027, 1, 2, 23, 59, 59, TimeSpan.Zero));
        using var h = new GameHarness(beforeLoad: rt =>
        {
            rt.Prefs.SetInt(DailyChallenge.BestKey, 220);
            rt.Prefs.SetInt(DailyChallenge.BestDayKey, 20270102);
            rt.Prefs.SetInt(DailyChallenge.LastDayKey, 20270102);
            rt.Prefs.SetInt(DailyChallenge.StreakKey, 3);
            // The saved values and the clock are in place before the menu loads, so its first line
            // already speaks of 2 January.
            DailyChallenge.For(rt).Clock = clock;
        });
        var button = h.Runtime.FindObjectOfType<Stakko.Screens.DailyButton>()!;
        // Builds the expected line from the button's own template in the current language, which
        // keeps the test free of any fixed wording.
        string Line(int best, int streak) => string.Format(System.Globalization.CultureInfo.InvariantCulture,
            Stakko.Screens.UiLanguage.For(h.Runtime).Text(Stakko.Screens.DailyButton.LineText), best, streak);
        h.Step(2);
        Assert.True(button.gameObject.activeInHierarchy);
        Assert.Equal(Line(220, 3), button.line.text);
        // the next day has no best yet and keeps the streak; the day after that has lost it
        clock.At = clock.At.AddSeconds(2);
        h.Step(2);
        Assert.Equal(Line(0, 3), button.line.text);
        clock.At = clock.At.AddDays(1);
        h.Step(2);
        Assert.Equal(Line(0, 0), button.line.text);
    }
}
