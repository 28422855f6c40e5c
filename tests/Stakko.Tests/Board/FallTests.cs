/*
 * Runs real games frame by frame to check how a piece falls, locks and ends the game. Each test
 * restricts the spawner to one kind so that the cells involved are known, starts play through
 * Playfield and watches the current piece. The timing tests collect the moments of downward steps
 * with StepTimes and compare the gaps between them. The others prepare the board or the piece's
 * position, step until the state changes, and then inspect the blocks, the grid and the game
 * state.
 */
using Stakko.Board;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Hosting;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Board;

public sealed class FallTests
{
    private const double Frame = 1.0 / 60.0;

    /// <summary>Game times at which the current piece's origin moved down, for as long as it stays current.</summary>
    private static List<double> StepTimes(GameHarness h, ShapeMovementController piece, int steps, int maxFrames = 2000)
    {
        // Compares the height before and after each frame, so a fall of several rows within one
        // frame gives one entry. The list is shorter than asked for if maxFrames runs out first,
        // which is why callers check its length.
        var times = new List<double>();
        var y = piece.transform.position.Y;
        for (var i = 0; i < maxFrames && times.Count < steps; i++)
        {
            h.Step();
            var now = piece.transform.position.Y;
            if (now < y) times.Add(h.Runtime.Clock.Time);
            y = now;
        }
        return times;
    }

    [Fact]
    public void At_level_0_a_new_piece_rests_0_8_s_then_steps_at_once_and_every_0_8_s()
    {
        using var h = new GameHarness();
        Playfield.OnlyKind(ShapeType.O);
        Playfield.StartGame(h);
        var piece = Playfield.Piece;
        var spawned = h.Runtime.Clock.Time;
        Assert.Equal(19f, piece.transform.position.Y);

        var times = StepTimes(h, piece, 4);

        Assert.Equal(4, times.Count);
        // the rest ends on the frame after timeOut runs out: up to two frames late by frame quantisation
        Assert.InRange(times[0] - spawned, 0.8, 0.8 + 2.5 * Frame);
        // Gaps between steps may differ from 0.8 s by one frame either way, because a step can
        // only happen on a frame.
        for (var i = 1; i < times.Count; i++)
            Assert.InRange(times[i] - times[i - 1], 0.8 - Frame, 0.8 + Frame);
    }

    [Fact]
    public void A_fast_drop_started_and_ended_at_speed_2_steps_every_0_2_s_and_the_next_piece_every_0_4_s()
    {
        using var h = new GameHarness();
        Playfield.OnlyKind(ShapeType.O);
        h.Step();
        // Set before the game starts, so the first piece already falls at this speed; 0.4 s a step
        // is half the 0.8 s of level 0.
        Managers.Grid.baseSpeed = 2f;
        Playfield.StartGame(h);
        var piece = Playfield.Piece;
        // Uses up the longer rest after spawning, so that the gaps measured next are between
        // ordinary steps.
        StepTimes(h, piece, 1);

        piece.InstantFall();
        // Ending the fast drop at once does not bring this piece back to 0.4 s: it goes on at 0.2
        // s, and only the next piece falls at the normal pace.
        piece.NormalFall();
        var fast = StepTimes(h, piece, 4);
        for (var i = 1; i < fast.Count; i++)
            Assert.InRange(fast[i] - fast[i - 1], 0.2 - Frame, 0.2 + Frame);

        Assert.True(h.StepUntil(() => Playfield.Current != null && Playfield.Current.movementController != piece, 2000));
        var next = Playfield.Piece;
        var normal = StepTimes(h, next, 3);
        Assert.Equal(3, normal.Count);
        for (var i = 1; i < normal.Count; i++)
            Assert.InRange(normal[i] - normal[i - 1], 0.4 - Frame, 0.4 + Frame);
    }

    [Fact]
    public void A_piece_that_cannot_step_below_row_19_locks_its_blocks_onto_the_board_and_clearing_starts()
    {
        using var h = new GameHarness();
        Playfield.OnlyKind(ShapeType.O);
        Playfield.StartGame(h);
        var piece = Playfield.Piece;
        Playfield.PlaceAt(piece, 3, 1);
        // Taken before the lock, which detaches the blocks from the piece; afterwards they are
        // checked one by one as objects of their own.
        var blocks = piece.renders.Select(r => r!.gameObject).ToArray();
        var audio = Managers.Audio;

        Assert.True(h.StepUntil(() => Playfield.Current == null, 300));

        Assert.Equal(typeof(GamePlayState), Managers.Game.State!.GetType());
        foreach (var b in blocks)
        {
            Assert.Null(b.parent);
            var (x, y) = GridManager.CellOf(b.position);
            // The grid must hold the very same object at the cell its position rounds to, since
            // later row clears act on what the grid holds.
            Assert.Same(b, Managers.Grid.gameGridcol[x].row[y]);
        }
        Assert.False(piece.gameObject.activeSelf);
        Assert.Same(audio.dropSound, audio.soundSource.clip);
        Assert.True(audio.soundSource.isPlaying);
        // clearing waits 1 s of game time, then the next piece comes
        h.StepSeconds(0.9);
        Assert.Null(Playfield.Current);
        // The 0.9 s already waited and these 12 frames together bracket the 1 s delay.
        Assert.True(h.StepUntil(() => Playfield.Current != null, 12));
    }

    [Fact]
    public void A_piece_that_locks_with_a_block_at_row_19_ends_the_game_and_keeps_its_blocks()
    {
        using var h = new GameHarness();
        Playfield.OnlyKind(ShapeType.T);
        Playfield.StartGame(h);
        var piece = Playfield.Piece;
        // the stem's cell (5, 18) may step to (5, 17) only if it is free
        Playfield.Lay(h.Runtime, 5, 17);

        Assert.True(h.StepUntil(() => Managers.Game.State is GameOverState, 200));

        Assert.Null(Playfield.Current);
        Assert.Same(piece.shape, Managers.Game.shapeGameOver);
        Assert.True(piece.gameObject.activeSelf);
        // Unlike an ordinary lock, the blocks stay children of the piece and the piece stays
        // active.
        Assert.All(piece.renders, r => Assert.Same(piece.gameObject, r!.gameObject.parent));
        Assert.Equal(1, h.Runtime.Services.Get<RunCounters>()!.GameOvers);
        Assert.True(h.Logs.Contains("GameOverState"));
    }

    [Fact]
    public void A_new_piece_on_an_occupied_spawn_ends_the_game_with_Not_Valid_Shape()
    {
        using var h = new GameHarness();
        Playfield.OnlyKind(ShapeType.T);
        h.Step();
        Managers.Cam.main.orthographicSize = Managers.Cam._inGameSize;
        // The piece is spawned by hand, and the block laid under its stem, before play begins, so
        // the overlap is already there when the first frame checks the start position.
        Managers.Spawner.InstitiateShape();
        Playfield.Lay(h.Runtime, 5, 18);
        Managers.Game.SetState(typeof(GamePlayState));
        var piece = Playfield.Current!;

        h.Step();

        Assert.True(h.Logs.Contains("Not Valid Shape"));
        Assert.IsType<GameOverState>(Managers.Game.State);
        Assert.Same(piece, Managers.Game.shapeGameOver);
    }
}
