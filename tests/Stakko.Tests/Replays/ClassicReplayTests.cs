using Stakko.Engine.Input;
using Stakko.Hosting;
using Stakko.Records;
using Stakko.Replays;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Replays;

/// <summary>A daily game that enters the records keeps its journal, and a fresh game fed it ends as the run did.</summary>
public sealed class ClassicReplayTests
{
    private static GameHarness Daily(int seed, string day, double fixedStep = 1.0 / 60.0)
        => new(seed: seed, fixedStep: fixedStep, beforeLoad: rt =>
        {
            var o = rt.Services.Get<AppOptions>()!;
            o.Mode = AppOptions.DailyMode;
            o.Date = DateOnly.Parse(day, System.Globalization.CultureInfo.InvariantCulture);
        });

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
                // the ad a pause may bring is closed as a player closes it
                if (_frame % 30 == 0) input.Tap(Key.Escape);
            }
            else if (_held)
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

    private static bool PlayUntilOver(GameHarness h, KeyPlayer player, int maxFrames = 120_000)
    {
        var counters = h.Runtime.Services.Get<RunCounters>()!;
        counters.DailyOver = false;
        for (var f = 0; f < maxFrames && !counters.DailyOver; f++) player.Frame();
        return counters.DailyOver;
    }

    [Theory]
    [InlineData(1, "2027-01-02")]
    [InlineData(2, "2027-01-03")]
    [InlineData(3, "2027-02-28")]
    public void A_daily_runs_journal_played_in_a_fresh_game_ends_with_the_runs_board_score_and_hash(int seed, string day)
    {
        using var h = Daily(seed, day);
        var player = new KeyPlayer(h, seed);
        var ends = new List<(string Hash, int Score)>();
        // the first game from the menu, the second from the game-over panel's restart key
        Assert.True(PlayUntilOver(h, player), "the first daily game did not end");
        ends.Add((StateHash.OfGame(h.Runtime), Stakko.Core.Managers.Of(h.Runtime).Score.currentScore));
        var game = Stakko.Core.Managers.Of(h.Runtime).Game;
        for (var f = 0; f < 3000 && game.State is Stakko.Classic.GameOverState; f++)
        {
            // an ad the game over brings is closed first
            if (f % 60 == 59) h.Host.Input.Tap(h.Runtime.TopOverlay != null ? Key.Escape : Key.R);
            h.Step();
        }
        Assert.IsType<Stakko.Classic.GamePlayState>(game.State);
        Assert.True(PlayUntilOver(h, player), "the second daily game did not end");
        ends.Add((StateHash.OfGame(h.Runtime), Stakko.Core.Managers.Of(h.Runtime).Score.currentScore));

        var book = RecordBook.For(h.Runtime);
        Assert.True(book.Flush(TimeSpan.FromSeconds(10)));
        var runs = book.Top(RecordBook.Daily);
        Assert.Equal(2, runs.Count);
        var phases = new HashSet<Stakko.Engine.FramePhase>();
        foreach (var (hash, score) in ends)
        {
            var entry = Assert.Single(runs, r => r.Score == score && ClassicJournal.Read(File.ReadAllBytes(book.ReplayPath(r)!)).Header.StateHash == hash);
            var journal = ClassicJournal.Read(File.ReadAllBytes(book.ReplayPath(entry)!));
            Assert.False(journal.Header.OtherBuild);
            phases.Add(journal.Header.StartPhase);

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
    }
}
