/*
 * Checks the record book from its ranking in memory through its JSON file and replay files to the
 * records screen. Runs enter through Submit, which returns the place taken or -1, and Top reads a
 * mode's list back best first. Writing goes on apart from Submit, so a test that looks at files in
 * a live game calls Flush first. Tests that need several games in turn share one data directory
 * and dispose each game before the next one opens.
 */
using System.Text.Json;
using Stakko.Core;
using Stakko.Hosting;
using Stakko.Records;
using Stakko.Sprint;
using Stakko.Tests.Harness;
using Stakko.Tests.Screens;
using Stakko.Tests.Sprint;

namespace Stakko.Tests.Records;

public sealed class RecordBookTests
{
    /// <summary>
    /// The date is a fixed day plus id minutes, so it does not depend on the clock and a higher id
    /// is a later run. A test passes a score or a time, whichever its mode ranks by.
    /// </summary>
    private static RunRecord Run(long id, long score = 0, double seconds = 0) => new() { Id = id, Score = score, Seconds = seconds, Date = new DateTimeOffset(2027, 1, 2, 0, 0, 0, TimeSpan.Zero).AddMinutes(id) };

    [Fact]
    public void Each_mode_keeps_its_ten_best_in_order_and_a_continued_game_replaces_its_own_entry()
    {
        using var h = new GameHarness(loadScene: false);
        var book = RecordBook.For(h.Runtime);
        for (var i = 1; i <= 12; i++) book.Submit(RecordBook.Classic, Run(i, score: i * 10));
        // The twelve scores run from 10 to 120, so ids 12 down to 3 remain, which is 120 down to
        // 30; the runs with 10 and 20 have dropped out.
        Assert.Equal(Enumerable.Range(3, 10).Reverse().Select(i => (long)i * 10), book.Top(RecordBook.Classic).Select(r => r.Score));
        // A score of 5 is below the lowest kept score of 30, and -1 means that the run took no
        // place.
        Assert.Equal(-1, book.Submit(RecordBook.Classic, Run(13, score: 5)));
        // the same game, continued to a higher score, moves up instead of taking a second place
        Assert.Equal(0, book.Submit(RecordBook.Classic, Run(3, score: 500)));
        // The list is now 500 for id 3, then 120 for id 12, down to 40 for id 4. The tied run 14
        // below therefore lands at index 2, one behind id 12 at index 1, which gives the expected
        // difference of 1.
        var top = book.Top(RecordBook.Classic);
        Assert.Equal(10, top.Count);
        Assert.Single(top, r => r.Id == 3);
        // a tie keeps the earlier run ahead; a sprint ranks by the shorter time
        Assert.Equal(1, book.Submit(RecordBook.Classic, Run(14, score: 120)) - book.Top(RecordBook.Classic).ToList().FindIndex(r => r.Id == 12));
        // The slower time goes in first, so the expected order can only come from sorting and not
        // from the order of submission.
        book.Submit(RecordBook.Sprint(30), Run(20, seconds: 40));
        book.Submit(RecordBook.Sprint(30), Run(21, seconds: 35.5));
        Assert.Equal([35.5, 40], book.Top(RecordBook.Sprint(30)).Select(r => r.Seconds));
    }

    [Fact]
    public void A_top_ten_run_keeps_its_replay_and_one_that_leaves_the_ten_loses_it()
    {
        using var h = new GameHarness(loadScene: false);
        var book = RecordBook.For(h.Runtime);
        var mode = RecordBook.Sprint(30);
        // The times fall from 99 to 88 seconds, so each run is the fastest so far and takes first
        // place. Run 11 pushes out run 1, and run 12 pushes out run 2.
        for (var i = 1; i <= 12; i++)
        {
            var run = Run(i, seconds: 100 - i);
            run.Replay = RecordBook.ReplayName(mode, i);
            var made = false;
            // The callback supplies the replay's bytes. The flag is checked right after the call,
            // so the bytes must be made during Submit, even though the file may be written later.
            book.Submit(mode, run, () =>
            {
                made = true;
                return [(byte)i];
            });
            Assert.True(made);
        }
        // slower than all ten: no place, and its replay is never made
        var slow = Run(13, seconds: 500);
        slow.Replay = RecordBook.ReplayName(mode, 13);
        // The callback throws, so the test fails if Submit asks for the replay of a run that found
        // no place.
        Assert.Equal(-1, book.Submit(mode, slow, () => throw new InvalidOperationException("made for a run out of the ten")));
        // The folder can be listed only after the pending writes and deletions are done; Flush
        // returns false if they take more than ten seconds.
        Assert.True(book.Flush(TimeSpan.FromSeconds(10)));
        var files = Directory.GetFiles(Path.Combine(h.DataDirectory, RecordBook.ReplayFolder)).Select(Path.GetFileName).Order().ToList();
        // Both sides are sorted as text, so it does not matter that a name with 10 may sort before
        // one with 3. Equality also proves that the files of runs 1 and 2 are gone.
        Assert.Equal(Enumerable.Range(3, 10).Select(i => RecordBook.ReplayName(mode, i)).Order(), files);
        Assert.All(book.Top(mode), r => Assert.True(File.Exists(book.ReplayPath(r))));
    }

    [Fact]
    public void A_replay_that_cannot_be_written_leaves_its_run_in_the_file_without_it()
    {
        using var h = new GameHarness(loadScene: false);
        // a file where the replays folder goes: no replay can be written there
        File.WriteAllText(Path.Combine(h.DataDirectory, RecordBook.ReplayFolder), "");
        var book = RecordBook.For(h.Runtime);
        var run = Run(1, score: 300);
        run.Replay = RecordBook.ReplayName(RecordBook.Ultra, 1);
        // The run still takes first place, because ranking does not wait for the replay to be
        // written; the failure shows only after Flush.
        Assert.Equal(0, book.Submit(RecordBook.Ultra, run, () => [1, 2, 3]));
        Assert.True(book.Flush(TimeSpan.FromSeconds(10)));
        Assert.Equal("", Assert.Single(book.Top(RecordBook.Ultra)).Replay);
        // An entry without a replay has no replay key in the file at all, rather than an empty
        // one.
        var text = File.ReadAllText(Path.Combine(h.DataDirectory, RecordBook.FileName));
        Assert.Contains("\"score\": 300", text, StringComparison.Ordinal);
        Assert.DoesNotContain("\"replay\"", text, StringComparison.Ordinal);
        Assert.Contains(h.Logs.Messages, m => m.StartsWith("Replay " + run.Replay + " could not be written", StringComparison.Ordinal));
    }

    [Fact]
    public void The_file_is_read_back_and_a_damaged_one_is_kept_aside_and_the_records_start_empty()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stakko-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first game must be flushed and disposed before the second opens the same
            // directory, so that what is read back comes from the file and not from memory.
            using (var h = new GameHarness(loadScene: false, dataDirectory: dir))
            {
                var run = Run(1, seconds: 41.25);
                run.Rows = 30;
                run.Splits.AddRange([100, 250]);
                RecordBook.For(h.Runtime).Submit(RecordBook.Sprint(30), run);
                Assert.True(RecordBook.For(h.Runtime).Flush(TimeSpan.FromSeconds(10)));
            }
            using (var h = new GameHarness(loadScene: false, dataDirectory: dir))
            {
                var back = Assert.Single(RecordBook.For(h.Runtime).Top(RecordBook.Sprint(30)));
                Assert.Equal((41.25, 30, "100 250"), (back.Seconds, back.Rows, string.Join(" ", back.Splits)));
            }
            var file = Path.Combine(dir, RecordBook.FileName);
            // The three texts fail in different ways: valid JSON whose run has nothing but an id,
            // text that is not JSON, and valid JSON with an array at the root. One bad run is
            // enough to set the whole file aside.
            foreach (var damage in new[] { "{\"modes\": {\"classic\": [{\"id\": 1}]}}", "not json", "[]" })
            {
                // The text is written before the game starts, because the book has to meet it when
                // it loads. It replaces the good file left by the previous round.
                File.WriteAllText(file, damage);
                using var h = new GameHarness(loadScene: false, dataDirectory: dir);
                Assert.Empty(RecordBook.For(h.Runtime).Modes());
                // The copy must match the damaged text exactly, and each round's copy replaces the
                // one from the round before.
                Assert.Equal(damage, File.ReadAllText(file + ".corrupt"));
                Assert.Contains(h.Logs.Messages, l => l.Contains("kept aside", StringComparison.Ordinal));
                // A new run after the damage shows that the book can still save and that the file
                // is valid JSON again.
                RecordBook.For(h.Runtime).Submit(RecordBook.Classic, Run(5, score: 7));
                Assert.True(RecordBook.For(h.Runtime).Flush(TimeSpan.FromSeconds(10)));
                using var doc = JsonDocument.Parse(File.ReadAllBytes(file));
                Assert.Equal(7, doc.RootElement.GetProperty("modes").GetProperty("classic")[0].GetProperty("score").GetInt64());
            }
        }
        finally
        {
            // Each game is disposed by its using before control gets here, so the directory is no
            // longer in use when it is deleted.
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Three_runs_of_each_mode_land_in_the_file_best_first()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stakko-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            for (var i = 0; i < 3; i++)
            {
                foreach (var scene in new[] { "DekkaGame", "UltraGame" })
                {
                    // All games share the directory, so the file gathers runs across them. The
                    // seed changes with the round, so each round plays a different game.
                    using var k = new SprintGameKit(autoplay: true, dataDirectory: dir, scene: scene, seed: i + 1);
                    var counters = k.Harness.Runtime.Services.Get<RunCounters>()!;
                    Assert.True(k.StepUntil(() => counters.SprintOver, 9000), scene + " did not end");
                }
                using (var g = new ScreensGame(dataDirectory: dir))
                {
                    g.StartGame();
                    // The classic scores are 10, 20 and 30 in the order played. The second stepped
                    // afterwards gives the run a time above zero, which is checked below.
                    Managers.Score.OnScore(10 * (i + 1));
                    g.StepSeconds(1);
                    g.EndGame();
                }
                // The mode and autoplay are set before the scene loads, so the game starts as a
                // daily game that plays itself.
                using (var h = new GameHarness(seed: i + 1, dataDirectory: dir, beforeLoad: rt =>
                {
                    var o = rt.Services.Get<AppOptions>()!;
                    o.Mode = AppOptions.DailyMode;
                    o.Autoplay = true;
                }))
                {
                    var counters = h.Runtime.Services.Get<RunCounters>()!;
                    Assert.True(h.StepUntil(() => counters.DailyOver, 60000), "the daily game did not end");
                }
            }
            using var doc = JsonDocument.Parse(File.ReadAllBytes(Path.Combine(dir, RecordBook.FileName)));
            var modes = doc.RootElement.GetProperty("modes");
            foreach (var (mode, key) in new[] { ("classic", "score"), ("daily", "score"), ("ultra", "score"), ("sprint-30", "seconds") })
            {
                var runs = modes.GetProperty(mode).EnumerateArray().ToList();
                Assert.Equal(3, runs.Count);
                var values = runs.Select(r => r.GetProperty(key).GetDouble()).ToList();
                // The values are compared with a sorted copy of themselves: rising for times,
                // since the shorter is better, and falling for scores.
                Assert.Equal(key == "seconds" ? values.Order() : values.OrderDescending(), values);
                // A length of 20 fits a UTC date to the second, such as 2027-01-02T00:00:00Z.
                Assert.All(runs, r => Assert.True(r.GetProperty("pieces").GetInt32() > 0 && r.GetProperty("seconds").GetDouble() > 0 && r.GetProperty("date").GetString()!.Length == 20, mode + ": " + r));
            }
            // The order is the reverse of the one played, so the file is sorted by score and not
            // by time of play.
            Assert.Equal([30.0, 20, 10], modes.GetProperty("classic").EnumerateArray().Select(r => r.GetProperty("score").GetDouble()));
            // A sprint of 30 rows stores one split for each row.
            Assert.All(modes.GetProperty("sprint-30").EnumerateArray(), r => Assert.Equal(30, r.GetProperty("splits").GetArrayLength()));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Theory]
    [InlineData("zh")]
    [InlineData("en")]
    public void The_records_screen_opens_from_the_menu_steps_through_the_modes_and_goes_back(string language)
    {
        using var g = new ScreensGame(settings: new Dictionary<string, string?> { ["UI:Language"] = language });
        var book = RecordBook.For(g.Runtime);
        var fast = Run(2, seconds: 38.5);
        fast.Rows = 30;
        fast.Pieces = 80;
        fast.PiecesPerSecond = 2.08;
        // Only sprint and daily get a run, so classic, where the screen opens, is the empty list
        // that shows the notice.
        book.Submit(RecordBook.Sprint(30), fast);
        book.Submit(RecordBook.Daily, Run(3, score: 1234));
        Assert.True(g.StepUntil(() => Managers.UI.mainMenu.gameObject.activeSelf, 60));
        g.Tap(Engine.Input.Key.K);
        Assert.True(g.StepUntil(() => g.Runtime.FindObjectOfType<RecordsScreen>() != null, 10));
        // One more frame lets the new screen fill its texts before they are read.
        g.Step();
        var screen = g.Runtime.FindObjectOfType<RecordsScreen>()!;
        Assert.Equal(RecordBook.Classic, screen.Mode);
        Assert.True(screen.empty.gameObject.activeSelf);
        g.Tap(Engine.Input.Key.Right);
        Assert.Equal((RecordBook.Daily, "1234"), (screen.Mode, screen.cells[1].text));
        // The first press goes back from daily to classic, and the second moves on from there to
        // the sprint.
        g.Tap(Engine.Input.Key.Left);
        g.Tap(Engine.Input.Key.Left);
        Assert.Equal(RecordBook.Sprint(30), screen.Mode);
        // The cells are stored row after row, so the first Columns of them form the top row:
        // place, value, rows, pieces, pieces per second and date. A time of 38.5 seconds is shown
        // as 0:38.50.
        Assert.Equal(["1", "0:38.50", "30", "80", "2.08", "2027-01-02"], screen.cells.Take(RecordsScreen.Columns).Select(c => c.text));
        Assert.Equal(language == "en" ? "Sprint 30 rows" : "竞速 30 行", screen.modeName.text);
        Assert.Equal(language == "en" ? "Time" : "时间", screen.valueHeader.text);
        g.Tap(Engine.Input.Key.Escape);
        Assert.True(g.StepUntil(() => Managers.UI.mainMenu.gameObject.activeInHierarchy && g.Runtime.FindObjectOfType<RecordsScreen>() == null, 60));
    }
}
