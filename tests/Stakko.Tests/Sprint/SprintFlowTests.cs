/*
 * Takes the sprint through its whole course: countdown, play, pause, finish or top-out, result
 * screen, restart and the way back to the menu. Most tests step the game in process through
 * SprintGameKit and read its phase, view and preferences, while the last one starts the real
 * program twice without a window. Best times are kept per row count, under a key that ends in the
 * number of rows, so a shorter sprint set through Sprint:Rows has its own best.
 */
using System.Text.Json;
using Stakko.Core;
using Stakko.Engine.Input;
using Stakko.Sprint;
using Stakko.Tests.Window;

namespace Stakko.Tests.Sprint;

public sealed class SprintFlowTests : IDisposable
{
    /// <summary>
    /// The test framework builds a new instance for each test, so each gets its own folder name and
    /// Dispose clears up after that test alone.
    /// </summary>
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-sprint-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        // Most tests here never create the folder, and deleting a missing one would throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    [Fact]
    public void A_finished_sprint_shows_its_time_keeps_the_best_and_restarts_or_leaves_for_the_menu()
    {
        // Four rows keep the autoplayed runs short, and they move the best to SPRINT_BEST_4.
        using var k = new SprintGameKit(new Dictionary<string, string?> { ["Sprint:Rows"] = "4" }, autoplay: true);
        var view = k.Game.view;
        Assert.Equal("4", view.rowsText.text);
        k.WaitForPlay();
        Assert.True(k.StepUntil(() => k.Game.Phase == SprintPhase.Finished, 6000));
        Assert.True(view.resultPanel.activeSelf);
        Assert.True(view.newBest.activeSelf);
        var time = k.Game.Seconds;
        Assert.Equal(SprintTime.Format(time), view.resultTime.text);
        // The best is stored in seconds cut to hundredths, the precision the screen shows: 1234
        // hundredths are kept as 12.34. The cast matches the float the preferences hold.
        Assert.Equal((float)(SprintTime.Hundredths(time) / 100.0), k.Harness.Runtime.Prefs.GetFloat("SPRINT_BEST_4"));
        Assert.Equal("最佳 " + SprintTime.Format(k.Game.BestSeconds), view.resultBest.text);
        // Game time stands still while the result is up.
        Assert.Equal(0f, k.Harness.Runtime.Clock.TimeScale);

        k.Tap(Key.Enter);
        Assert.False(view.resultPanel.activeSelf);
        Assert.Equal(SprintPhase.CountDown, k.Game.Phase);
        Assert.Equal(0, k.Game.Play.LinesCleared);
        k.WaitForPlay();
        Assert.True(k.StepUntil(() => k.Game.Phase == SprintPhase.Finished, 6000));
        // a slower second run keeps the first best; a faster one replaces it
        var best = k.Harness.Runtime.Prefs.GetFloat("SPRINT_BEST_4");
        // Holds whichever run was faster: a slower second run leaves the stored value below its
        // own time, and a faster one has already replaced it, making the two equal.
        Assert.Equal(Math.Min(best, (float)(SprintTime.Hundredths(k.Game.Seconds) / 100.0)), best);
        Assert.Equal(k.Game.NewBest, view.newBest.activeSelf);

        k.Tap(Key.Escape);
        k.Step();
        Assert.Equal("StakkoGame", k.Harness.Runtime.Scenes.ActiveSceneName);
        // The scene is active before its menu is shown, so the menu gets up to 120 frames to
        // appear.
        Assert.True(k.StepUntil(() => Managers.UI.mainMenu.gameObject.activeInHierarchy, 120));
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void The_pieces_per_second_at_the_end_read_as_the_records_show_them(int seed)
    {
        // Different seeds give different piece orders and so different speeds, which gives more
        // chances to catch the two roundings drifting apart.
        using var k = new SprintGameKit(new Dictionary<string, string?> { ["Sprint:Rows"] = "4" }, autoplay: true, seed: seed);
        Assert.True(k.StepUntil(() => k.Game.Phase == SprintPhase.Finished, 6000));
        k.Step();
        var run = Assert.Single(Stakko.Records.RecordBook.For(k.Harness.Runtime).Top(Stakko.Records.RecordBook.Sprint(4)));
        // The expected text is built from the stored record and not from the game's own counters,
        // so the result screen and the records list cannot show different speeds for one run.
        Assert.Equal(Math.Round(run.PiecesPerSecond, 2).ToString("0.00", System.Globalization.CultureInfo.InvariantCulture), k.Game.view.speedText.text);
    }

    [Fact]
    public void Escape_pauses_the_timer_and_resuming_counts_3_2_1_first()
    {
        using var k = new SprintGameKit();
        k.WaitForPlay();
        k.StepSeconds(1);
        k.Tap(Key.Escape);
        Assert.Equal(SprintPhase.Paused, k.Game.Phase);
        Assert.True(k.Game.view.pausePanel.activeSelf);
        // Time and height are noted after the pause has begun, so both must still be exactly equal
        // two seconds later.
        var at = k.Game.Seconds;
        var y = k.Game.Play.Y;
        k.Tap(Key.Left);
        k.StepSeconds(2);
        Assert.Equal(at, k.Game.Seconds);
        Assert.Equal(y, k.Game.Play.Y);

        k.Tap(Key.Enter);
        Assert.False(k.Game.view.pausePanel.activeSelf);
        Assert.True(k.Game.view.countDownPanel.activeSelf);
        Assert.Equal("3", k.Game.view.countDownText.text);
        // Just short of the three-second count: play must not have begun, and the sprint clock
        // must still show the time of the pause.
        k.StepSeconds(2.9);
        Assert.Equal(SprintPhase.CountDown, k.Game.Phase);
        Assert.Equal(at, k.Game.Seconds);
        k.WaitForPlay();
        k.StepSeconds(0.5);
        Assert.True(k.Game.Seconds > at);

        // from the pause, H leads back to the menu
        k.Tap(Key.Escape);
        k.Tap(Key.H);
        k.Step();
        Assert.Equal("StakkoGame", k.Harness.Runtime.Scenes.ActiveSceneName);
    }

    [Fact]
    public void A_sprint_that_tops_out_says_so_keeps_no_time_and_plays_again()
    {
        using var k = new SprintGameKit();
        k.WaitForPlay();
        var play = k.Game.Play;
        // a stack up to the spawn rows, with a hole in every row so nothing clears
        for (var y = 0; y < ModernPlayRows; y++)
            for (var x = 1; x < 11; x++)
                play.SetCell(x, y, Stakko.Board.ShapeType.O);
        // The hard drop locks the current piece on top of the stack, and the next one then finds
        // no room.
        k.Tap(Key.Space);
        Assert.True(k.StepUntil(() => k.Game.Phase == SprintPhase.ToppedOut, 60));
        Assert.True(k.Game.view.resultPanel.activeSelf);
        Assert.Equal("失败", k.Game.view.resultTitle.text);
        // No row was cleared, so all 30 of the default goal are still left.
        Assert.Equal("剩余 30 行", k.Game.view.resultTime.text);
        Assert.False(k.Game.view.newBest.activeSelf);
        // A failed run must not write a best time, not even a first one.
        Assert.False(k.Harness.Runtime.Prefs.HasKey("SPRINT_BEST_30"));
        Assert.False(Managers.Audio.musicSource.isPlaying);
        k.Tap(Key.R);
        k.WaitForPlay();
        // Play is read from the game again here, because the local variable was taken before the
        // restart.
        Assert.False(k.Game.Play.ToppedOut);
        // each run brings the play theme back at the menu's music volume
        Assert.True(Managers.Audio.musicSource.isPlaying);
        Assert.Same(Managers.Audio.gameMusicIngame, Managers.Audio.musicSource.clip);
        Assert.Equal(0.15f, Managers.Audio.musicSource.volume);
    }

    [Theory]
    [InlineData("en", 1, "Sprint 1 row", "Left: 1 row")]
    [InlineData("en", 30, "Sprint 30 rows", "Left: 30 rows")]
    [InlineData("zh", 1, "竞速 1 行", "剩余 1 行")]
    public void The_rows_count_reads_right_for_one_row_and_for_more(string language, int rows, string title, string left)
    {
        // The row count is set through the configuration, so one row checks the singular wording
        // in English and 30 the plural.
        using var k = new SprintGameKit(new Dictionary<string, string?> { ["Sprint:Rows"] = rows.ToString(System.Globalization.CultureInfo.InvariantCulture), ["UI:Language"] = language });
        Assert.Equal(title, k.Game.view.titleText.text);
        // The records screen names the mode in the same words as the game's title, so the two must
        // agree for each language and count.
        Assert.Equal(title, Stakko.Records.RecordsScreen.ModeName(k.Harness.Runtime, Stakko.Records.RecordBook.Sprint(rows)));
        k.WaitForPlay();
        for (var y = 0; y < ModernPlayRows; y++)
            for (var x = 1; x < 11; x++)
                k.Game.Play.SetCell(x, y, Stakko.Board.ShapeType.O);
        k.Tap(Key.Space);
        Assert.True(k.StepUntil(() => k.Game.Phase == SprintPhase.ToppedOut, 60));
        Assert.Equal(left, k.Game.view.resultTime.text);
    }

    /// <summary>
    /// Rows 0 to 15 are filled by the top-out tests, high enough to block the spawn.
    /// </summary>
    private const int ModernPlayRows = 16;

    [Fact]
    public void A_headless_autoplayed_sprint_finishes_stores_its_best_and_repeats_its_time_with_the_same_seed()
    {
        var times = new List<double>();
        for (var run = 0; run < 2; run++)
        {
            // Both runs share seed and data folder, so the second one starts with the first one's
            // best already stored. That must not change how it plays.
            using var game = GameProcess.Start(["--headless", "--mode", "sprint", "--autoplay", "--seed", "1", "--summary", "--data-dir", _dir]);
            Assert.True(game.WaitForExit(TimeSpan.FromSeconds(120)), "the sprint did not end");
            Assert.True(game.ExitCode == 0, "exit code " + game.ExitCode + "\n" + game.StandardError);
            // The summary is the last line of the output; trimming first keeps a final line break
            // from leaving an empty last entry.
            using var summary = JsonDocument.Parse(game.StandardOutput.Trim().Split('\n')[^1]);
            Assert.Equal("sprint", summary.RootElement.GetProperty("mode").GetString());
            Assert.Equal(30, summary.RootElement.GetProperty("sprintRows").GetInt32());
            // The last clear may take more rows than were left, so the count can end above 30.
            Assert.True(summary.RootElement.GetProperty("lines").GetInt32() >= 30);
            times.Add(summary.RootElement.GetProperty("sprintSeconds").GetDouble());
        }
        Assert.True(times[0] > 0);
        // Compared without tolerance: the same seed must give the same run down to the frame.
        Assert.Equal(times[0], times[1]);
        using var prefs = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(_dir, "prefs.json")));
        // The file holds the best rounded to hundredths as a float, so it is compared to two
        // decimals only. The equal second time leaves it as it was.
        Assert.Equal(times[0], prefs.RootElement.GetProperty("float").GetProperty("SPRINT_BEST_30").GetDouble(), 2);
    }
}
