/*
 * Checks how pieces respond to the player, on two levels. The first tests run a whole sprint
 * through SprintGameKit, pressing keys or pad buttons and stepping frames until play has begun and
 * the effect shows. The later ones build a ModernPlay or PieceBag directly with a fixed random
 * seed and place pieces by hand, which gives exact control over walls, floor and timing. Rows
 * count upwards from 0 at the floor, and a piece's X and Y are the corner of its box, which may
 * lie outside the board where the box is empty.
 */
using Stakko.Board;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Handling;

namespace Stakko.Tests.Sprint;

public sealed class HandlingTests
{
    [Fact]
    public void Left_held_reaches_the_wall_within_a_second_and_a_tap_moves_exactly_one_column()
    {
        using var k = new SprintGameKit();
        k.WaitForPlay();
        var start = k.MinColumn();
        k.Tap(Key.Left);
        // Half a second is well past the repeat delay, so a tap that was wrongly taken as held
        // would have moved further by now.
        k.StepSeconds(0.5);
        Assert.Equal(start - 1, k.MinColumn());

        // The hard drop brings a fresh piece at the spawn column, so the held run starts with room
        // on its left.
        k.Tap(Key.Space);
        var spawn = k.MinColumn();
        Assert.True(spawn >= 3, "a new piece starts near the middle, at column " + spawn);
        k.Input.Press(Key.Left);
        k.Step();
        Assert.Equal(spawn - 1, k.MinColumn());
        // 170 ms before the repeat starts: still one column
        k.StepSeconds(0.15);
        Assert.Equal(spawn - 1, k.MinColumn());
        // Together with the 0.15 above this makes one second of holding, in which the delay and
        // the repeats down to column 0 must fit.
        k.StepSeconds(0.85);
        Assert.Equal(0, k.MinColumn());
        k.Input.Release(Key.Left);
    }

    [Fact]
    public void A_repeat_of_zero_goes_straight_to_the_wall_after_the_delay()
    {
        // An interval of 0 means no wait between repeats, so once the 170 ms delay is over the
        // piece crosses all the remaining columns at once. The 0.2 seconds held leave only about
        // 30 ms for it.
        using var k = new SprintGameKit(new Dictionary<string, string?> { ["Input:RepeatInterval"] = "0" });
        k.WaitForPlay();
        k.Input.Press(Key.Right);
        k.StepSeconds(0.2);
        var max = 0;
        for (var i = 0; i < 4; i++) max = Math.Max(max, k.Game.Play.PieceCell(i).X);
        Assert.Equal(ModernPlay.Columns - 1, max);
    }

    [Fact]
    public void Hard_drop_locks_in_the_frame_it_is_pressed_and_the_next_piece_shows_at_once()
    {
        using var k = new SprintGameKit();
        k.WaitForPlay();
        var play = k.Game.Play;
        var kind = play.Kind;
        var landing = play.GhostY();
        // Shifts the four cells from the piece's current height to the ghost's: with Y at 15 and
        // the ghost at 2, a cell in row 16 lands in row 3. ToArray matters, because a lazy query
        // would run after the drop and read the next piece instead.
        var cells = Enumerable.Range(0, 4).Select(i => play.PieceCell(i)).Select(c => (c.X, c.Y - play.Y + landing)).ToArray();
        var next = play.Next(0);
        k.Tap(Key.Space);
        Assert.Equal(1, play.PiecesLocked);
        Assert.All(cells, c => Assert.Equal(kind, play.CellAt(c.X, c.Item2)));
        // The piece that was first in the preview is already in play after the same tap, with no
        // empty frame between.
        Assert.Equal(next, play.Kind);
        // visible on the board from its first frame
        Assert.All(Enumerable.Range(0, 4), i => Assert.True(play.PieceCell(i).Y < Constants.HIDDEN_ROW));
    }

    [Fact]
    public void Soft_drop_falls_fast_and_still_steers_sideways()
    {
        using var k = new SprintGameKit();
        k.WaitForPlay();
        var play = k.Game.Play;
        var y = play.Y;
        var x = play.X;
        k.Input.Press(Key.Down);
        k.StepSeconds(0.3);
        // Down is still held during this tap, so the sideways step has to work alongside the fast
        // fall.
        k.Tap(Key.Right);
        Assert.True(play.Y <= y - 4, "soft drop fell from " + y + " to " + play.Y);
        Assert.Equal(x + 1, play.X);
        k.Input.Release(Key.Down);
    }

    [Fact]
    public void Hold_swaps_once_per_piece()
    {
        using var k = new SprintGameKit();
        k.WaitForPlay();
        var play = k.Game.Play;
        var first = play.Kind;
        var next = play.Next(0);
        // Nothing is held yet, so the first hold stores the current piece and brings in the next
        // one.
        k.Tap(Key.C);
        Assert.Equal(first, play.Held);
        Assert.Equal(next, play.Kind);
        // Left Shift is a second key for hold. It must change nothing here, because this piece
        // came from a hold and has not locked yet.
        k.Tap(Key.LeftShift);
        Assert.Equal(first, play.Held);
        Assert.Equal(next, play.Kind);

        // Locking a piece allows hold again. This time the slot is full, so the two pieces trade
        // places.
        k.Tap(Key.Space);
        var now = play.Kind;
        k.Tap(Key.C);
        Assert.Equal(first, play.Kind);
        Assert.Equal(now, play.Held);
    }

    [Fact]
    public void A_gamepad_plugged_in_mid_game_moves_drops_pauses_and_confirms()
    {
        using var k = new SprintGameKit();
        k.WaitForPlay();
        k.StepSeconds(0.5);
        var play = k.Game.Play;
        // The pad appears only after half a second of play, so it must be picked up without a
        // restart.
        k.Input.PadConnected = true;
        var x = play.X;
        k.Input.SetPadButton(PadButton.Left, true);
        k.Step();
        k.Input.SetPadButton(PadButton.Left, false);
        k.Step();
        Assert.Equal(x - 1, play.X);
        // the screens' focus leaves the pad's directions to the piece
        Assert.Null(k.Harness.Runtime.UI.Focus.Current);
        // Up on the pad is the hard drop, which shows as one locked piece within a single frame.
        k.Input.SetPadButton(PadButton.Up, true);
        k.Step();
        k.Input.SetPadButton(PadButton.Up, false);
        Assert.Equal(1, play.PiecesLocked);

        k.Input.SetPadButton(PadButton.Start, true);
        k.Step();
        k.Input.SetPadButton(PadButton.Start, false);
        k.Step();
        Assert.Equal(Stakko.Sprint.SprintPhase.Paused, k.Game.Phase);
        // South confirms the pause panel's choice to go on, which leads to the countdown and not
        // straight into play.
        k.Input.SetPadButton(PadButton.South, true);
        k.Step();
        Assert.Equal(Stakko.Sprint.SprintPhase.CountDown, k.Game.Phase);
    }

    /// <summary>
    /// The corner may be negative: an upright long piece fills only the third column of its box, so
    /// x = -2 puts it in column 0. Turned flat there it would cover -2 to 1, and two to the right
    /// makes it 0 to 3.
    /// </summary>
    public static TheoryData<string, ShapeType, int, int, int, bool, int, int> Kicks => new()
    {
        // name, kind, turn, x, y (box corner), clockwise → expected corner after the turn
        { "long piece upright on the left wall kicks two right", ShapeType.I, 1, -2, 5, true, 0, 5 },
        { "long piece upright on the right wall kicks one left", ShapeType.I, 1, 8, 5, true, 7, 5 },
        { "long piece flat on the floor kicks two up", ShapeType.I, 0, 3, -2, true, 3, 0 },
        { "T against the left wall kicks right", ShapeType.T, 1, -1, 5, false, 0, 5 },
        { "T against the right wall kicks left", ShapeType.T, 3, 9, 5, true, 8, 5 },
    };

    [Theory]
    [MemberData(nameof(Kicks))]
    public void A_blocked_turn_takes_the_first_kick_that_fits(string name, ShapeType kind, int turn, int x, int y, bool clockwise, int ex, int ey)
    {
        var play = new ModernPlay(new RandomSource(1));
        play.SetPiece(kind, turn, x, y);
        Assert.True(play.Fits(kind, turn, x, y), name + ": set-up does not fit");
        // Turns run 0 to 3 and wrap. Adding 3 is one step back, so from 1 anticlockwise gives 4 &
        // 3 = 0, and from 3 clockwise gives 0. The check makes sure a kick is really needed.
        Assert.False(play.Fits(kind, (turn + (clockwise ? 1 : 3)) & 3, x, y), name + ": the plain turn would fit");
        Assert.True(play.Rotate(clockwise), name);
        Assert.Equal((ex, ey), (play.X, play.Y));
    }

    [Fact]
    public void A_turn_with_no_kick_that_fits_is_refused()
    {
        var play = new ModernPlay(new RandomSource(1));
        // a one-column well four deep: the upright long piece cannot turn flat
        for (var y = 0; y < 6; y++)
            for (var x = 0; x < ModernPlay.Columns; x++)
                if (x != 5) play.SetCell(x, y, ShapeType.O);
        // Box corner 3 puts the upright piece in column 5, the open one, in rows 0 to 3. The
        // filled rows reach up to row 5, so moving up a little does not free it.
        play.SetPiece(ShapeType.I, 1, 3, 0);
        Assert.False(play.Rotate(true));
        // A refused turn must leave turn and position as they were, not at the last kick tried.
        Assert.Equal((1, 3, 0), (play.Turn, play.X, play.Y));
    }

    [Fact]
    public void Lock_delay_resets_stop_at_their_bound()
    {
        var play = new ModernPlay(new RandomSource(1));
        play.Lock.MaxResets = 15;
        // At -1 the T's empty bottom row lies below the floor, so the piece rests on the ground
        // from the first frame.
        play.SetPiece(ShapeType.T, 0, 4, -1);
        var dt = 1f / 60f;
        var frames = 0;
        // wiggle left and right every frame on the floor: each move restarts the wait until the bound
        while (play.PiecesLocked == 0 && frames < 600)
        {
            // Alternating left and right keeps the piece between two free columns, so every move
            // succeeds and asks for a reset.
            var c = frames % 2 == 0 ? new ModernControls { LeftPressed = true, LeftHeld = true } : new ModernControls { RightPressed = true, RightHeld = true };
            play.Step(c, dt);
            frames++;
        }
        Assert.Equal(1, play.PiecesLocked);
        // 15 resets in the first 15 frames, then half a second of ground
        Assert.InRange(frames, 15 + 29, 15 + 32);

        // without moves it locks after half a second
        var still = new ModernPlay(new RandomSource(1));
        still.SetPiece(ShapeType.T, 0, 4, -1);
        var n = 0;
        // Half a second at 60 frames is 30 frames; one either way allows for rounding in the
        // summed float time. The cap of 600 ends the loop if the piece never locks.
        while (still.PiecesLocked == 0 && n < 600) { still.Step(default, dt); n++; }
        Assert.InRange(n, 29, 31);
    }

    [Fact]
    public void Every_bag_of_seven_holds_all_seven_kinds()
    {
        var bag = new PieceBag(new RandomSource(12345));
        for (var b = 0; b < 200; b++)
        {
            // Draws are taken in sevens from the very first one, so the groups line up with the
            // bags. Any repeat within a bag makes the set smaller than seven.
            var kinds = Enumerable.Range(0, 7).Select(_ => bag.Next()).ToHashSet();
            Assert.Equal(7, kinds.Count);
        }
    }
}
