/*
 * Drives the keyboard, mouse and touch input of the classic game through a headless host and reads
 * the result off the falling piece. The Game helper picks the input method by setting and puts a T
 * at column 5, row 10; a test then presses, steps frames, and checks column, rotation or fall
 * speed. Piece and managers are reached through static state, so the harness has to be built
 * before they are read. Where a hold time matters, a second host steps the same runtime in frames
 * of 1/64 s.
 */
using System.Numerics;
using Stakko.Board;
using Stakko.Core;
using Stakko.Engine.Hosting;
using Stakko.Engine.Input;
using Stakko.Hosting;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Board;

public sealed class InputTests
{
    // steps of 1/64 s add up exactly, so "exactly tapInterval" is exact
    private const double ExactStep = 1.0 / 64.0;
    /// <summary>
    /// The same quarter second as the setting string in Game, and 16 frames of 1/64 s; the three
    /// have to change together.
    /// </summary>
    private const float TapSeconds = 0.25f;
    private const int TapFrames = 16;

    /// <summary>
    /// At x = 5 the T covers columns 4 to 6, which leaves four free columns on either side. The
    /// caller disposes the harness.
    /// </summary>
    private static GameHarness Game(string inputType)
    {
        var h = new GameHarness(new Dictionary<string, string?>
        {
            [GameSettings.InputType.Key] = inputType,
            [GameSettings.InputTapInterval.Key] = "0.25",
        });
        Playfield.OnlyKind(ShapeType.T);
        Playfield.StartGame(h);
        Playfield.PlaceAt(Playfield.Piece, 5, 10);
        return h;
    }

    /// <summary>Presses at one point and releases at another after the given frames of 1/64 s.</summary>
    private static void MousePress(HeadlessHost host, Vector2 from, Vector2 to, int frames)
    {
        // The press is seen in the first step and the release in the last, so they lie exactly the
        // given number of frames apart: 16 frames make 16/64 = 0.25 s. The pointer stays at the
        // start point until the release.
        host.Input.PointerDown(from);
        host.Step();
        host.Step(frames - 1);
        host.Input.PointerUp(to);
        host.Step();
    }

    /// <summary>
    /// Same timing as MousePress, but the finger reaches its end point in the second frame and
    /// rests there until it lifts. The three events share finger id 0, so they form one touch.
    /// </summary>
    private static void TouchPress(HeadlessHost host, Vector2 from, Vector2 to, int frames)
    {
        host.Input.AddTouch(new Touch(0, TouchPhase.Began, from));
        host.Step();
        host.Input.AddTouch(new Touch(0, TouchPhase.Moved, to));
        host.Step(frames - 1);
        host.Input.AddTouch(new Touch(0, TouchPhase.Ended, to));
        host.Step();
    }

    /// <summary>
    /// 16 frames equal the interval and still count, so the bound is inclusive; 17 frames are 0.266
    /// s, too long for a tap, and the way is too short for a swipe.
    /// </summary>
    [Theory]
    [InlineData("Mouse", TapFrames, true)]
    [InlineData("Mouse", TapFrames + 1, false)]
    [InlineData("Touch", TapFrames, true)]
    [InlineData("Touch", TapFrames + 1, false)]
    public void A_still_press_released_after_exactly_tapInterval_is_a_tap_and_one_frame_later_nothing(string method, int frames, bool tap)
    {
        using var h = Game(method);
        Assert.Equal(TapSeconds, Managers.Input.tapInterval);
        var host = new HeadlessHost(h.Runtime, ExactStep);
        var piece = Playfield.Piece;
        var from = new Vector2(700f, 900f);
        // a wobble well under half a column (60 px at the play zoom): still a tap
        var to = new Vector2(690f, 905f);

        if (method == "Mouse") MousePress(host, from, to, frames);
        else TouchPress(host, from, to, frames);

        Assert.Equal(tap ? 90f : 0f, piece.transform.localRotation);
        Assert.Equal(5f, piece.transform.position.X);
    }

    /// <summary>
    /// The distance is rounded to whole columns: 35 px is 0.58 of a column and moves one, 130 px is
    /// 2.17 and moves two. 400 px would be about seven, but only four columns are free, so those
    /// rows expect 4.
    /// </summary>
    [Theory]
    // pixels moved left (a board column is 60 px at the play zoom), frames held, columns moved
    [InlineData("Mouse", 400f, 2, 4)]
    [InlineData("Touch", 400f, 2, 4)]
    [InlineData("Mouse", 60f, 2, 1)]
    [InlineData("Mouse", 35f, 2, 1)]
    [InlineData("Mouse", 60f, TapFrames + 20, 1)]
    [InlineData("Touch", 130f, TapFrames + 20, 2)]
    [InlineData("Mouse", 185f, 3, 3)]
    public void A_press_that_travels_is_a_swipe_however_quick_and_moves_by_the_columns_it_covers(string method, float dx, int frames, int columns)
    {
        using var h = Game(method);
        var host = new HeadlessHost(h.Runtime, ExactStep);
        var piece = Playfield.Piece;
        var from = new Vector2(700f, 900f);
        var to = new Vector2(from.X - dx, 900f);

        if (method == "Mouse") MousePress(host, from, to, frames);
        else TouchPress(host, from, to, frames);

        // no turn; the T (x − 1 to x + 1) stops at the wall, at x = 1
        Assert.Equal(0f, piece.transform.localRotation);
        Assert.Equal(Math.Max(1f, 5f - columns), piece.transform.position.X);
    }

    [Theory]
    [InlineData(1080, 540f, 90f)]
    [InlineData(1080, 539f, 270f)]
    // the width is halved in whole numbers: 1081 gives 540
    [InlineData(1081, 540f, 90f)]
    [InlineData(1081, 539.9f, 270f)]
    public void A_tap_from_half_the_width_on_turns_with_isCw_and_left_of_it_without(int width, float x, float rotation)
    {
        using var h = Game("Mouse");
        var host = new HeadlessHost(h.Runtime, ExactStep);
        host.Input.ScreenWidth = width;
        var at = new Vector2(x, 900f);

        MousePress(host, at, at, 2);

        Assert.Equal(rotation, Playfield.Piece.transform.localRotation);
    }

    /// <summary>
    /// The bounds apply to the normalized direction, with y pointing up: (−346.41, −190) has y =
    /// −0.48 and is sideways, (30, −400) has y = −0.997 and is a drop. An upward swipe and a press
    /// without travel do nothing.
    /// </summary>
    [Theory]
    // exact 45° down-left and down-right: both components at −0.707, nothing happens
    [InlineData(-300f, -300f, 5f, false)]
    [InlineData(300f, -300f, 5f, false)]
    // the bound on y is strict: −0.5 exactly is not a sideways swipe
    [InlineData(-346.41016f, -200f, 5f, false)]
    // sideways swipes move by the columns they cover, here to the wall
    [InlineData(-346.41016f, -190f, 1f, false)]
    [InlineData(400f, 30f, 9f, false)]
    [InlineData(30f, -400f, 5f, true)]
    [InlineData(0f, 400f, 5f, false)]
    [InlineData(0f, 0f, 5f, false)]
    public void Swipes_are_classified_with_strict_bounds(float dx, float dy, float x, bool drop)
    {
        using var h = Game("Mouse");
        var host = new HeadlessHost(h.Runtime, ExactStep);
        var piece = Playfield.Piece;
        var from = new Vector2(700f, 1200f);
        var to = new Vector2(from.X + dx, from.Y + dy);
        // Without an exact −0.5 after float rounding, this row would no longer test the strict
        // bound.
        if (dx == -346.41016f && dy == -200f) Assert.Equal(-0.5f, Vector2.Normalize(to - from).Y);

        // 18 frames are 0.28 s, over the tap interval, so the case without travel cannot turn the
        // piece as a tap.
        MousePress(host, from, to, TapFrames + 2);

        Assert.Equal(x, piece.transform.position.X);
        Assert.Equal(0f, piece.transform.localRotation);
        Assert.Equal(!drop, Managers.Input.isActive);
        Assert.Equal(drop ? piece.fastTransitionInterval : ShapeMovementController.NormalInterval, piece.transitionInterval);
    }

    /// <summary>
    /// A alone gives 270°; if D acted as well, the two turns would cancel out and leave 0°.
    /// </summary>
    [Fact]
    public void A_and_D_together_turn_once_without_isCw_and_a_move_key_acts_in_the_same_frame()
    {
        using var h = Game("Keyboard");
        var piece = Playfield.Piece;
        h.Host.Input.Tap(Key.A);
        h.Host.Input.Tap(Key.D);
        h.Host.Input.Tap(Key.Right);
        h.Step();

        Assert.Equal(270f, piece.transform.localRotation);
        Assert.Equal(6f, piece.transform.position.X);
    }

    [Fact]
    public void The_down_key_drops_the_piece_fast_and_stops_input_until_the_next_piece()
    {
        using var h = Game("Keyboard");
        var piece = Playfield.Piece;
        h.Host.Input.Tap(Key.Down);
        h.Step();
        Assert.False(Managers.Input.isActive);
        Assert.Equal(piece.fastTransitionInterval, piece.transitionInterval);

        h.Host.Input.Tap(Key.Left);
        h.Step();
        Assert.Equal(5f, piece.transform.position.X);

        Assert.True(h.StepUntil(() => Playfield.Current != null && Playfield.Piece != piece, 600));
        Assert.True(Managers.Input.isActive);
    }

    [Fact]
    public void A_held_direction_moves_at_once_then_once_per_tenth_of_a_second_and_stops_on_0()
    {
        using var h = Game("Keyboard");
        var host = new HeadlessHost(h.Runtime, ExactStep);
        var input = Managers.Input;
        var piece = Playfield.Piece;

        // The first call moves from 5 to 4; repeating the same direction is no new press and moves
        // nothing.
        input.MovementInput(-1);
        input.MovementInput(-1);
        Assert.Equal(4f, piece.transform.position.X);

        // the repeat waits for more than 0.1 s: 7 frames of 1/64 s are 0.109 s
        host.Step(6);
        Assert.Equal(4f, piece.transform.position.X);
        host.Step(1);
        Assert.Equal(3f, piece.transform.position.X);

        // A change of direction moves at once and restarts the wait, so 6 frames (0.094 s) bring
        // no repeat yet.
        input.MovementInput(1);
        Assert.Equal(4f, piece.transform.position.X);
        host.Step(6);
        Assert.Equal(4f, piece.transform.position.X);

        input.MovementInput(0);
        host.Step(20);
        Assert.Equal(4f, piece.transform.position.X);
    }

    /// <summary>
    /// The first move after the drop still acts, from 5 to 6, but no repeats follow. The direction
    /// stays held, so the next piece also moves from 5 to 6 without a new call.
    /// </summary>
    [Fact]
    public void A_held_direction_does_not_repeat_after_a_hard_drop_until_the_next_piece()
    {
        using var h = Game("Keyboard");
        var input = Managers.Input;
        var piece = Playfield.Piece;
        input.StartFall(true);
        input.MovementInput(1);
        Assert.Equal(6f, piece.transform.position.X);

        h.Step(30);
        Assert.Equal(6f, piece.transform.position.X);

        Assert.True(h.StepUntil(() => Playfield.Current != null && Playfield.Piece != piece, 600));
        var next = Playfield.Piece;
        Assert.Equal(5f, next.transform.position.X);
        h.Step();
        Assert.Equal(6f, next.transform.position.X);
    }

    /// <summary>
    /// Lower-case touch is accepted, and an unknown name falls back to the keyboard with a log
    /// line. No game is started here, so the setting is already applied once the harness is built.
    /// </summary>
    [Theory]
    [InlineData("Mouse", InputMethod.MouseInput)]
    [InlineData("touch", InputMethod.TouchInput)]
    [InlineData("0", InputMethod.KeyboardInput)]
    [InlineData("Joystick", InputMethod.KeyboardInput)]
    public void The_input_method_comes_from_the_settings_and_a_bad_value_says_so(string setting, InputMethod method)
    {
        using var h = new GameHarness(new Dictionary<string, string?> { [GameSettings.InputType.Key] = setting });
        Assert.Equal(method, Managers.Input.inputType);
        Assert.Equal(setting == "Joystick", h.Logs.Contains("Setting Input:Type 'Joystick' is not Keyboard, Mouse or Touch; using Keyboard."));
    }
}
