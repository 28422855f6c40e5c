using Stakko.Engine.Input;
using Stakko.Hosting;
using Stakko.Records;
using Stakko.Replays;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Replays;

/// <summary>
/// A classic or daily game that enters the records keeps its journal, and a fresh game fed it ends as
/// the run did: through pauses and the ads they bring, boosters and a continue by video (watched to
/// the end or given up), frames of uneven length, and a start from the menu or from a restart.
/// </summary>
public sealed class ClassicReplayTests
{
    // the studio's document gives one of each booster per game, the slow-down from level 1
    private static GameHarness Game(string mode, int seed, string dir)
    {
        Directory.CreateDirectory(dir);
        var remote = Path.Combine(dir, "remote.json");
        File.WriteAllText(remote, """{"NumberBomb": 1, "NumberSlowDown": 1, "NumberLevelSlowDown": 1}""");
        return new(new Dictionary<string, string?> { ["RemoteConfig:Url"] = remote }, seed: seed, dataDirectory: Path.Combine(dir, "data"), beforeLoad: rt =>
        {
            var o = rt.Services.Get<AppOptions>()!;
            o.Mode = mode;
            o.Date = new DateOnly(2027, 1, 2).AddDays(seed);
        });
    }

    /// <summary>
    /// A player at the keys: each new piece planned as the built-in player plans it, then turned,
    /// moved and dropped by key taps; a pause now and then; frames of uneven length, as a window's.
    /// </summary>
    private sealed class KeyPlayer(GameHarness h, int seed)
    {
        private readonly Random _random = new(seed);
        private readonly Stakko.Board.Autoplay.PlacementPlanner _planner = new();
        private readonly Queue<Key> _keys = new();
        private object? _planned;
        private bool _held;
        private int _frame;
        private int _waited;

        public void Frame()
        {
            var input = h.Host.Input;
            var m = Stakko.Core.Managers.Of(h.Runtime);
            _frame++;
            if (h.Runtime.TopOverlay != null)
            {
                // an ad is closed as a player closes it: a video watched to its end or given up
                if (_overlayFrames++ == 0) _watchToEnd = _random.Next(2) == 0;
                if (_overlayFrames > (_watchToEnd ? VideoFrames : 0) && _frame % 30 == 0) input.Tap(Key.Escape);
            }
            else if ((_overlayFrames = 0) == 0 && _held)
            {
                input.Release(_keys.Dequeue());
                _held = false;
            }
            else if (_keys.Count > 0 && _keys.Peek() == Key.None)
            {
                // a look at the pause screen before its buttons take a press
                if (++_waited >= 120)
                {
                    _waited = 0;
                    _keys.Dequeue();
                }
            }
            else if (_keys.Count > 0 && _frame % 2 == 0)
            {
                input.Press(_keys.Peek());
                _held = true;
            }
            if (_click is { } at)
            {
                input.PointerUp(at);
                _click = null;
            }
            else if (m.Input.InPlay() && (Showing(m.UI.inGameUI.buttonBomb) ?? Showing(m.UI.inGameUI.buttonSlowDown)) is { } booster)
            {
                // a booster is pressed as soon as it shows, with the pointer
                var vp = Stakko.Engine.Rendering.Viewport.For(input.ScreenWidth, input.ScreenHeight);
                _click = vp.ReferenceToScreen(booster.GetComponent<Stakko.Engine.UI.UIRect>()!.ReferenceCenter);
                input.PointerDown(_click.Value);
            }
            var shape = m.Game.currentShape;
            if (shape != null && shape != _planned && m.Input.InPlay() && _keys.Count == 0)
            {
                _planned = shape;
                Plan(shape.movementController, m);
                // now and then the game is paused and resumed
                if (_random.Next(12) == 0) foreach (var k in new[] { Key.Escape, Key.None, Key.Enter }) _keys.Enqueue(k);
            }
            // a window's frames: about 60 a second, never two alike
            h.Host.Frame(1.0 / 60.0 + (_random.NextDouble() - 0.5) * 0.004);
        }

        private System.Numerics.Vector2? _click;
        private int _overlayFrames;
        private bool _watchToEnd;

        private static Stakko.Engine.SceneObject? Showing(Stakko.Engine.UI.UIButton button)
            => button.isActiveAndEnabled && button.interactable && button.IsReady ? button.gameObject : null;

        private void Plan(Stakko.Board.ShapeMovementController piece, Stakko.Core.Managers m)
        {
            var own = piece.gameObject;
            for (var x = 0; x < Stakko.Board.Autoplay.PlacementPlanner.Columns; x++)
                for (var y = 0; y < Stakko.Board.Autoplay.PlacementPlanner.Rows; y++)
                {
                    var b = m.Grid.gameGridcol[x].row[y];
                    _planner.SetFilled(x, y, b != null && b.parent != own);
                }
            _planner.SetPiece(piece.Kind);
            var origin = piece.transform.position;
            var (turns, targetX, _) = _planner.Best((int)MathF.Round(origin.Y));
            if (targetX == int.MinValue || _random.Next(5) == 0) targetX = _random.Next(10);
            for (var i = 0; i < turns; i++) _keys.Enqueue(Key.Up);
            var shift = targetX - (int)MathF.Round(origin.X);
            for (var i = 0; i < Math.Abs(shift); i++) _keys.Enqueue(shift > 0 ? Key.Right : Key.Left);
            _keys.Enqueue(Key.Down);
        }
    }

    // a video's length and a little more, in the host's frames (the video runs on real time)
    private const int VideoFrames = 16 * 60;

    private static bool PlayUntilOver(GameHarness h, KeyPlayer player, int maxFrames = 120_000)
    {
        var counters = h.Runtime.Services.Get<RunCounters>()!;
        var overs = counters.GameOvers;
        for (var f = 0; f < maxFrames && counters.GameOvers == overs; f++) player.Frame();
        return counters.GameOvers > overs;
    }

    // on the game-over panel, once the ad it may bring is closed: the key pressed until the game plays again
    private static void PressOnGameOver(GameHarness h, Key key)
    {
        var game = Stakko.Core.Managers.Of(h.Runtime).Game;
        var overlay = 0;
        for (var f = 0; f < 6000 && game.State is not Stakko.Classic.GamePlayState; f++)
        {
            // a video that continues the game is watched to its end
            overlay = h.Runtime.TopOverlay != null ? overlay + 1 : 0;
            if (f % 60 == 59 && (overlay == 0 || overlay > VideoFrames)) h.Host.Input.Tap(overlay > 0 ? Key.Escape : key);
            h.Step();
        }
        Assert.IsType<Stakko.Classic.GamePlayState>(game.State);
    }

    [Theory]
    [InlineData(AppOptions.DailyMode, 1)]
    [InlineData(AppOptions.DailyMode, 2)]
    [InlineData(AppOptions.DailyMode, 3)]
    [InlineData(AppOptions.ClassicMode, 1)]
    [InlineData(AppOptions.ClassicMode, 2)]
    [InlineData(AppOptions.ClassicMode, 3)]
    public void A_runs_journal_played_in_a_fresh_game_ends_with_the_runs_board_score_and_hash(string mode, int seed)
    {
        var dir = Path.Combine(Path.GetTempPath(), "stakko-classic-replay-" + Guid.NewGuid().ToString("N"));
        try
        {
            Play(mode, seed, dir);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    private static void Play(string mode, int seed, string dir)
    {
        using var h = Game(mode, seed, dir);
        if (mode == AppOptions.ClassicMode) h.Host.Input.Tap(Key.Enter);
        var player = new KeyPlayer(h, seed);
        var managers = Stakko.Core.Managers.Of(h.Runtime);
        var ends = new List<(string Hash, int Score)>();
        // the first game from the menu; a classic one is continued by video, then another game comes
        // from the game-over panel's restart key
        Assert.True(PlayUntilOver(h, player), "the first game did not end");
        if (mode == AppOptions.ClassicMode)
        {
            PressOnGameOver(h, Key.Enter);
            Assert.True(PlayUntilOver(h, player), "the continued game did not end");
        }
        ends.Add((StateHash.OfGame(h.Runtime), managers.Score.currentScore));
        PressOnGameOver(h, Key.R);
        Assert.True(PlayUntilOver(h, player), "the second game did not end");
        ends.Add((StateHash.OfGame(h.Runtime), managers.Score.currentScore));

        var book = RecordBook.For(h.Runtime);
        Assert.True(book.Flush(TimeSpan.FromSeconds(10)));
        var runs = book.Top(mode == AppOptions.DailyMode ? RecordBook.Daily : RecordBook.Classic);
        Assert.Equal(2, runs.Count);
        var phases = new HashSet<Stakko.Engine.FramePhase>();
        var videos = 0;
        foreach (var (hash, score) in ends)
        {
            var entry = Assert.Single(runs, r => r.Score == score && ClassicJournal.Read(File.ReadAllBytes(book.ReplayPath(r)!)).Header.StateHash == hash);
            var journal = ClassicJournal.Read(File.ReadAllBytes(book.ReplayPath(entry)!));
            Assert.False(journal.Header.OtherBuild);
            phases.Add(journal.Header.StartPhase);
            videos += journal.Videos.Count;

            var replay = new ClassicReplay(journal, h.Runtime);
            while (replay.Step()) { }
            Assert.Equal(journal.Frames, replay.Played);
            Assert.Equal((hash, score), (replay.EndHash, replay.EndScore));
            Assert.True(replay.Matched);
            // every piece looks as it did in the run
            Assert.True(journal.Looks.Count > 2);
            Assert.Equal(journal.Looks.Count, replay.LooksGiven);
        }
        // the zoom from the menu brings the first piece at the frame's end, a restart at once
        Assert.Equal(2, phases.Count);
        // a classic game's boosters and its continue each came by video
        if (mode == AppOptions.ClassicMode) Assert.True(videos >= 2, videos + " videos");
    }

    [Theory]
    [InlineData("other build", "其他版本的录像")]
    [InlineData("damaged", "回放文件损坏")]
    [InlineData("missing", "回放文件损坏")]
    public void A_replay_of_another_build_or_a_damaged_or_missing_one_says_so_instead_of_playing(string kind, string line)
    {
        using var h = new GameHarness();
        var folder = Path.Combine(h.DataDirectory, RecordBook.ReplayFolder);
        Directory.CreateDirectory(folder);
        var path = Path.Combine(folder, "daily-7.json");
        var version = kind == "other build" ? "0.0.0-elsewhere" : RecordingFormat.ProgramVersion;
        var book = RecordBook.For(h.Runtime);
        book.Submit(RecordBook.Daily, new RunRecord { Id = 7, Score = 40, Date = DateTimeOffset.UtcNow, Replay = "daily-7.json" }, () => []);
        Assert.True(book.Flush(TimeSpan.FromSeconds(10)));
        // the other build's file is read no further than its header; the damaged one lacks the rest
        if (kind != "missing") File.WriteAllText(path, "{\"" + ClassicJournal.Magic + "\": \"" + version + "\", \"format\": 1, \"mode\": \"daily\", \"day\": 20270102}");
        else File.Delete(path);
        h.Runtime.Services.Set(new ReplayRequest { Path = path });
        h.Runtime.Scenes.LoadScene("Replay");
        h.Step(3);
        var view = h.Runtime.FindObjectOfType<ClassicReplayView>()!;
        Assert.False(view.Playable);
        Assert.Null(h.Runtime.Guest);
        Assert.True(view.endPanel.activeSelf);
        Assert.Equal(line, view.endLine.text);
        Assert.Contains(h.Logs.Messages, m => m.StartsWith("Replay not played: ", StringComparison.Ordinal));
        // a damaged file is set aside with a line saying so; another build's stays for that build
        Assert.Equal(kind == "damaged", File.Exists(path + ".corrupt"));
        Assert.Equal(kind == "damaged", h.Logs.Messages.Any(m => m.Contains("kept aside as", StringComparison.Ordinal)));
        // the run stays; only another build's replay is still offered
        Assert.Equal(kind == "other build", Assert.Single(book.Top(RecordBook.Daily)).Replay.Length > 0);
        h.WaitForReadyButtons();
        h.Host.Input.Tap(Key.Escape);
        Assert.True(h.StepUntil(() => h.Runtime.FindObjectOfType<RecordsScreen>() != null, 120), "back to the records");
    }

    [Fact]
    public void Watching_pauses_plays_one_two_or_four_recorded_frames_a_frame_and_goes_back_to_the_records()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stakko-classic-watch-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var h = Game(AppOptions.DailyMode, 1, dir);
            Assert.True(PlayUntilOver(h, new KeyPlayer(h, 1)), "the daily game did not end");
            var book = RecordBook.For(h.Runtime);
            Assert.True(book.Flush(TimeSpan.FromSeconds(10)));
            h.Runtime.Services.Set(new ReplayRequest { Path = book.ReplayPath(book.Top(RecordBook.Daily)[0])! });
            h.Runtime.Scenes.LoadScene("Replay");
            h.Step(2);
            var view = h.Runtime.FindObjectOfType<ClassicReplayView>()!;
            var replay = view.replay!;
            // the watching game draws the replayed one under its bar
            Assert.Same(replay.Runtime, h.Runtime.Guest);
            var input = h.Host.Input;
            int Played(int frames)
            {
                var at = replay.Played;
                h.Step(frames);
                return replay.Played - at;
            }
            Assert.Equal(10, Played(10));
            // no ad while watching, neither the watching game's nor the replayed one's
            Assert.Null(h.Runtime.Services.Get<Stakko.Platform.Ads.AdsSdk>()!.VisibleBanner);
            Assert.Null(replay.Runtime.Services.Get<Stakko.Platform.Ads.AdsSdk>()!.VisibleBanner);
            input.Tap(Key.Digit4);
            h.Step();
            Assert.Equal(40, Played(10));
            Assert.Contains("4×", view.title.text, StringComparison.Ordinal);
            input.Tap(Key.Space);
            h.Step();
            Assert.True(view.Paused);
            Assert.Equal(0, Played(30));
            Assert.Equal("继续", view.pauseLabel.text);
            input.Tap(Key.Space);
            input.Tap(Key.Digit2);
            h.Step();
            Assert.Equal(20, Played(10));
            // the replayed game's own pause button, drawn under the pointer, pauses and resumes it too
            var drawn = Stakko.Core.Managers.Of(replay.Runtime).UI.inGameUI.GetComponentInChildren<Stakko.Screens.GameBackButton>(includeInactive: true)!.gameObject;
            Assert.True(h.StepUntil(() => drawn.activeInHierarchy, 3000), "the replayed game's display");
            var at = Stakko.Engine.Rendering.Viewport.For(input.ScreenWidth, input.ScreenHeight).ReferenceToScreen(drawn.GetComponent<Stakko.Engine.UI.UIRect>()!.ReferenceCenter);
            input.Click(at);
            h.Step();
            Assert.True(view.Paused);
            Assert.Equal(0, Played(30));
            input.Click(at);
            h.Step();
            Assert.False(view.Paused);
            Assert.Equal(20, Played(10));
            // another window takes the focus: the replay stops under its own pause
            input.Focused = false;
            h.Step(2);
            Assert.True(view.Paused);
            input.Focused = true;
            Assert.Equal(0, Played(10));
            input.Tap(Key.Escape);
            Assert.True(h.StepUntil(() => h.Runtime.FindObjectOfType<RecordsScreen>() != null, 120), "back to the records");
            Assert.Null(h.Runtime.Guest);
            h.Step(2);
            Assert.NotNull(h.Runtime.Services.Get<Stakko.Platform.Ads.AdsSdk>()!.VisibleBanner);
            // watching added no run
            Assert.Single(book.Top(RecordBook.Daily));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void At_the_replays_end_the_game_over_panel_behind_shows_the_runs_final_score()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stakko-classic-end-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var h = Game(AppOptions.DailyMode, 2, dir);
            Assert.True(PlayUntilOver(h, new KeyPlayer(h, 2)), "the daily game did not end");
            var score = Stakko.Core.Managers.Of(h.Runtime).Score.currentScore;
            Assert.True(score > 0, "the game scored nothing");
            var book = RecordBook.For(h.Runtime);
            Assert.True(book.Flush(TimeSpan.FromSeconds(10)));
            h.Runtime.Services.Set(new ReplayRequest { Path = book.ReplayPath(book.Top(RecordBook.Daily)[0])! });
            h.Runtime.Scenes.LoadScene("Replay");
            h.Step(2);
            var view = h.Runtime.FindObjectOfType<ClassicReplayView>()!;
            h.Host.Input.Tap(Key.Digit4);
            Assert.True(h.StepUntil(() => view.Ended, view.replay!.Frames / 4 + 60), "the replay did not end");
            Assert.True(view.replay.Matched);
            Assert.Equal(score.ToString(System.Globalization.CultureInfo.InvariantCulture), view.endScore.text);
            var behind = Stakko.Core.Managers.Of(view.replay.Runtime).UI.panelGameOver;
            Assert.True(behind.gameObject.activeInHierarchy);
            Assert.Equal("分数: " + score.ToString(System.Globalization.CultureInfo.InvariantCulture), behind.textScore.text);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    [Fact]
    public void Remote_parameters_stored_during_a_game_reach_its_replay_at_the_same_frame()
    {
        var dir = Path.Combine(Path.GetTempPath(), "stakko-classic-remote-" + Guid.NewGuid().ToString("N"));
        try
        {
            using var h = Game(AppOptions.ClassicMode, 1, dir);
            h.Host.Input.Tap(Key.Enter);
            var player = new KeyPlayer(h, 1);
            var context = Stakko.Data.Context.Of(h.Runtime);
            // play until the game's bomb is spent, then the parameters arrive late and refill it
            for (var f = 0; f < 60_000 && !(context.numberBombRemaining == 0 && ClassicJournal.Of(h.Runtime) is { Recording: true }); f++) player.Frame();
            Assert.Equal(0, context.numberBombRemaining);
            Stakko.Services.RemoteConfigController.ApplyValues(h.Runtime);
            Assert.Equal(1, context.numberBombRemaining);
            Assert.True(PlayUntilOver(h, player), "the game did not end");
            var bombs = context.numberBombRemaining;

            var book = RecordBook.For(h.Runtime);
            Assert.True(book.Flush(TimeSpan.FromSeconds(10)));
            var journal = ClassicJournal.Read(File.ReadAllBytes(book.ReplayPath(book.Top(RecordBook.Classic)[0])!));
            Assert.Single(journal.Remotes);
            var replay = new ClassicReplay(journal, h.Runtime);
            while (replay.Step()) { }
            Assert.True(replay.Matched);
            Assert.Equal(bombs, Stakko.Data.Context.Of(replay.Runtime).numberBombRemaining);
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }
}
