/*
 * Checks that a finished run can be watched again from its replay file with the same outcome, and
 * that the controls, the records list and unusable files behave as they should. The kit first lets
 * autoplay finish a game, which enters the record book. After Flush the replay's path is taken
 * from the book, and Watch loads the replay scene with it. The replay runs in a SprintGame of its
 * own, so tests compare its state with values taken from the first game.
 */
using Stakko.Hosting;
using Stakko.Records;
using Stakko.Replays;
using Stakko.Sprint;
using Stakko.Tests.Sprint;

namespace Stakko.Tests.Records;

public sealed class ReplayTests
{
    /// <summary>
    /// The request has to be in the services before the scene loads, since the scene takes its path
    /// from there. Two steps let the scene come up. Replaying is true even when the file cannot be
    /// used, so callers check the phase as well.
    /// </summary>
    private static SprintGame Watch(SprintGameKit k, string path)
    {
        k.Harness.Runtime.Services.Set(new ReplayRequest { Path = path });
        k.Harness.Runtime.Scenes.LoadScene("Replay");
        k.Step(2);
        var game = k.Harness.Runtime.FindObjectOfType<SprintGame>()!;
        Assert.True(game.Replaying);
        return game;
    }

    [Theory]
    [InlineData("DekkaGame", 1)]
    [InlineData("UltraGame", 4)]
    public void A_record_runs_replay_ends_with_the_runs_board_score_and_hash_at_any_speed(string scene, int speed)
    {
        using var k = new SprintGameKit(autoplay: true, scene: scene, seed: 3);
        var counters = k.Harness.Runtime.Services.Get<RunCounters>()!;
        Assert.True(k.StepUntil(() => counters.SprintOver, 9000));
        var run = k.Game;
        // The results are copied out now because Watch loads another scene, after which the
        // finished game is no longer there to ask.
        var (hash, score, rows, seconds) = (run.EndHash, run.Score, run.Play.LinesCleared, run.Seconds);
        Assert.Equal(hash, counters.PlayHash);
        var book = RecordBook.For(k.Harness.Runtime);
        var mode = scene == "UltraGame" ? RecordBook.Ultra : RecordBook.Sprint(30);
        var entry = Assert.Single(book.Top(mode));
        // The replay file is written apart from the game, so its existence can be checked only
        // once the pending writes are done.
        Assert.True(book.Flush(TimeSpan.FromSeconds(10)));
        var path = book.ReplayPath(entry)!;
        Assert.True(File.Exists(path));

        var replay = Watch(k, path);
        replay.SetReplaySpeed(speed);
        // The frame limit shrinks with the speed: at 4 it is 9000 / 4 + 10 = 2260, so a replay
        // that ignored its speed could run out of frames.
        Assert.True(k.StepUntil(() => replay.Phase == SprintPhase.Finished, 9000 / speed + 10));
        Assert.True(replay.ReplayMatched);
        Assert.Equal((hash, score, rows, seconds), (replay.EndHash, replay.Score, replay.Play.LinesCleared, replay.Seconds));
        Assert.Equal("与原局相同", replay.view.resultBest.text);
        // the result screen covers the replay's bar: its keys no longer reach it
        var other = speed == 4 ? Engine.Input.Key.Digit1 : Engine.Input.Key.Digit4;
        // The key pressed is for a speed other than the current one, so a press that still got
        // through would change ReplaySpeed.
        k.Tap(other);
        Assert.Equal(speed, replay.ReplaySpeed);
        // watching adds no run to the records
        Assert.Single(book.Top(mode));
        Assert.Contains(k.Harness.Logs.Messages, m => m.StartsWith("Replay ended", StringComparison.Ordinal) && m.Contains("(the same)", StringComparison.Ordinal));
    }

    [Fact]
    public void Pause_stops_the_replay_and_the_speed_sets_frames_per_frame()
    {
        using var k = new SprintGameKit(autoplay: true, seed: 2);
        Assert.True(k.StepUntil(() => k.Game.Phase == SprintPhase.Finished, 9000));
        var book = RecordBook.For(k.Harness.Runtime);
        Assert.True(book.Flush(TimeSpan.FromSeconds(10)));
        var replay = Watch(k, book.ReplayPath(book.Top(RecordBook.Sprint(30))[0])!);
        k.Tap(Engine.Input.Key.Space);
        Assert.True(replay.ReplayPaused);
        // Played counts the recorded frames shown so far, so it must stand still through the 30
        // steps of the pause.
        var at = replay.replay!.Played;
        k.Step(30);
        Assert.Equal(at, replay.replay.Played);
        k.Tap(Engine.Input.Key.Space);
        k.Tap(Engine.Input.Key.Digit2);
        // The position is read after both taps, so frames played during them do not count. Ten
        // steps at double speed then add exactly 20.
        at = replay.replay.Played;
        k.Step(10);
        Assert.Equal(at + 20, replay.replay.Played);
        Assert.Contains("2×", replay.view.titleText.text, StringComparison.Ordinal);

        // another window takes the focus: the replay stops under its own pause, not the game's pause screen
        k.Harness.Host.Input.Focused = false;
        k.Step(5);
        Assert.True(replay.ReplayPaused);
        Assert.False(replay.view.pausePanel.activeSelf);
        at = replay.replay.Played;
        // Getting the focus back does not resume the replay; it stays at the same frame until
        // Space is pressed.
        k.Harness.Host.Input.Focused = true;
        k.Step(5);
        Assert.Equal(at, replay.replay.Played);
        k.Tap(Engine.Input.Key.Space);
        k.Step(5);
        Assert.True(replay.replay.Played > at);

        k.Tap(Engine.Input.Key.Escape);
        Assert.True(k.StepUntil(() => k.Harness.Runtime.FindObjectOfType<RecordsScreen>() != null, 10));
    }

    [Fact]
    public void A_row_with_a_replay_is_watched_by_its_click_and_one_without_cannot_be_pressed()
    {
        using var k = new SprintGameKit(autoplay: true, seed: 2);
        Assert.True(k.StepUntil(() => k.Game.Phase == SprintPhase.Finished, 9000));
        var book = RecordBook.For(k.Harness.Runtime);
        // This run has no replay name, while the sprint that autoplay finished has one, so the two
        // lists show both kinds of row.
        book.Submit(RecordBook.Classic, new RunRecord { Id = 9, Score = 40, Date = DateTimeOffset.UtcNow });
        Assert.True(book.Flush(TimeSpan.FromSeconds(10)));
        k.Harness.Runtime.Scenes.LoadScene("Records");
        k.Step(2);
        var screen = k.Harness.Runtime.FindObjectOfType<RecordsScreen>()!;
        Assert.Equal(RecordBook.Classic, screen.Mode);
        Assert.False(screen.rowShades[0].GetComponent<Engine.UI.UIButton>()!.interactable);
        // nor the replay button, which shows it greyed
        Assert.False(screen.watch!.interactable);
        // One step back from classic is the thirty-row sprint, the mode of the run that was just
        // played.
        screen.PreviousMode();
        Assert.Equal(RecordBook.Sprint(30), screen.Mode);
        Assert.StartsWith("1 ▶", screen.cells[0].text, StringComparison.Ordinal);
        Assert.True(screen.watch.interactable);
        var row = screen.rowShades[0].GetComponent<Engine.UI.UIButton>()!;
        Assert.True(row.interactable);
        row.Click();
        k.Step(2);
        Assert.True(k.Harness.Runtime.FindObjectOfType<SprintGame>() is { Replaying: true });
        // back from it, the list is the one the run was chosen on; a later visit starts at classic
        k.Tap(Engine.Input.Key.Escape);
        Assert.True(k.StepUntil(() => k.Harness.Runtime.FindObjectOfType<RecordsScreen>() != null, 10));
        // The extra frame lets the screen restore its mode and selection before they are read.
        k.Step();
        Assert.Equal((RecordBook.Sprint(30), 0), (k.Harness.Runtime.FindObjectOfType<RecordsScreen>()!.Mode, k.Harness.Runtime.FindObjectOfType<RecordsScreen>()!.Selected));
        // Loading the scene directly, and not by leaving a replay, must not bring back the
        // remembered list.
        k.Harness.Runtime.Scenes.LoadScene("Records");
        k.Step(2);
        Assert.Equal(RecordBook.Classic, k.Harness.Runtime.FindObjectOfType<RecordsScreen>()!.Mode);
    }

    /// <summary>
    /// Each case spoils the file in its own way. Only a replay from another version stays on offer,
    /// since its file is intact; the others lose their link to the run.
    /// </summary>
    [Theory]
    [InlineData("other build", "其他版本的录像", true)]
    [InlineData("damaged", "回放文件损坏", false)]
    [InlineData("missing", "回放文件损坏", false)]
    [InlineData("handling", "回放文件损坏", false)]
    public void A_replay_of_another_build_or_a_damaged_one_says_so_instead_of_playing(string kind, string said, bool stillOffered)
    {
        using var k = new SprintGameKit(autoplay: true, seed: 2);
        Assert.True(k.StepUntil(() => k.Game.Phase == SprintPhase.Finished, 9000));
        var book = RecordBook.For(k.Harness.Runtime);
        Assert.True(book.Flush(TimeSpan.FromSeconds(10)));
        var path = book.ReplayPath(book.Top(RecordBook.Sprint(30))[0])!;
        var text = File.ReadAllText(path);
        // the writer escapes the version's "+"
        var version = RecordingFormat.ProgramVersion.Replace("+", "\\u002B", StringComparison.Ordinal);
        // Makes sure the version is really in the text; without this a Replace that found nothing
        // would leave the file as it was.
        Assert.Contains(version, text, StringComparison.Ordinal);
        // The handling case keeps valid JSON but sets a negative repeat interval, so it covers
        // values out of range and not broken text. It depends on the writer's exact "0.05": if
        // that changes, the file stays good and the replay plays.
        if (kind == "other build") File.WriteAllText(path, text.Replace(version, "0.9.0", StringComparison.Ordinal));
        else if (kind == "damaged") File.WriteAllText(path, text[..(text.Length / 2)]);
        else if (kind == "handling") File.WriteAllText(path, text.Replace("\"repeatInterval\":0.05", "\"repeatInterval\":-1", StringComparison.Ordinal));
        else File.Delete(path);
        var replay = Watch(k, path);
        // The phase is already Finished after the two steps in Watch, and no piece has been
        // locked, so the file was refused before any play.
        Assert.Equal(SprintPhase.Finished, replay.Phase);
        Assert.Equal(0, replay.Play.PiecesLocked);
        Assert.Equal(said, replay.view.resultBest.text);
        Assert.False(replay.view.againButton.activeSelf);
        // a replay set aside or gone is no longer offered, on the list or in the file; the run stays
        var run = Assert.Single(book.Top(RecordBook.Sprint(30)));
        // Replay is the file's name in the entry; an empty one means that nothing is offered,
        // although the run keeps its place.
        Assert.Equal(stillOffered, run.Replay.Length > 0);
        Assert.True(book.Flush(TimeSpan.FromSeconds(10)));
        // The list in memory changes first, so the records file is read only after Flush and must
        // then agree with it.
        Assert.Equal(stillOffered, File.ReadAllText(Path.Combine(k.Harness.DataDirectory, RecordBook.FileName)).Contains(Path.GetFileName(path), StringComparison.Ordinal));
    }
}
