/*
 * Checks that keys, clicks and touches act on the falling piece only during play, using a full
 * game with its screens. Each test starts a game with a chosen input method, brings up the
 * situation it needs and sends raw input through the harness. Pose, taken before and after, tells
 * whether the piece moved or turned. The last test covers a piece that is already dead: it spawns
 * onto a laid block, ends the game and must then ignore keys and time.
 */
using System.Numerics;
using Stakko.Board;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Engine.Input;
using Stakko.Engine.UI;
using Stakko.Hosting;
using Stakko.Platform.Ads;
using Stakko.Tests.Screens;

namespace Stakko.Tests.Board;

/// <summary>Input reaches the falling piece only while a game is being played, and never through a button.</summary>
public sealed class InPlayInputTests
{
    /// <summary>
    /// Interstitial ads are made to fail, and the input method is put into the stored settings so
    /// that the game starts with it.
    /// </summary>
    private static ScreensGame Game(string method = "Keyboard") => new(
        ads: n => n.FailAll(AdFormat.Interstitial),
        settings: new Dictionary<string, string?> { [GameSettings.InputType.Key] = method });

    /// <summary>
    /// Rotation is part of the pose because a turn can leave a symmetric piece on the same cells.
    /// </summary>
    private static (float Rotation, string Cells) Pose()
    {
        var c = Managers.Game.currentShape!.movementController;
        return (c.transform.localRotation, string.Join(" ", Playfield.Cells(c)));
    }

    private static UIButton PauseButton() => Managers.UI.inGameUI.gameObject.Find("Pause")!.GetComponent<UIButton>()!;

    // a point of the board well away from every button
    private static readonly Vector2 Board = new(300f, 900f);

    public static TheoryData<string> Screens => new() { "paused", "countdown", "menu", "pop-up" };

    [Theory]
    [MemberData(nameof(Screens))]
    public void Keys_taps_and_touches_move_nothing_outside_play(string screen)
    {
        foreach (var method in new[] { "Keyboard", "Mouse", "Touch" })
        {
            using var g = Game(method);
            g.StartGame();
            var ui = Managers.UI;
            // Escape pauses the game, which is the starting point for all the screens; \"paused\"
            // needs nothing more and so has no case below.
            g.Tap(Key.Escape);
            switch (screen)
            {
                case "countdown":
                    g.Tap(Key.Enter);
                    Assert.True(ui.panelCountDown.activeSelf);
                    break;
                case "menu":
                    g.Tap(Key.H);
                    Assert.True(g.StepUntil(() => ui.mainMenu.gameObject.activeSelf, 60));
                    break;
                case "pop-up":
                    // a pop-up over the running game
                    g.Tap(Key.Enter);
                    // Resuming goes through the countdown, so the test waits until game time runs
                    // again before it opens the pop-up.
                    Assert.True(g.StepUntil(() => g.Clock.TimeScale > 0f, 400));
                    ui.panel.SetActive(true);
                    ui.activePopUp = ui.popUps.settingsPopUp;
                    ui.popUps.settingsPopUp.SetActive(true);
                    break;
            }
            var before = Pose();
            // Keys, a click and a touch are all sent whatever the chosen method is, so input
            // belonging to another method is covered too.
            foreach (var k in new[] { Key.Left, Key.A, Key.D, Key.Right, Key.Down }) g.Tap(k);
            g.Harness.Host.Input.Click(Board);
            g.Step();
            g.Harness.Host.Input.AddTouch(new Touch(0, TouchPhase.Began, Board));
            g.Step();
            g.Harness.Host.Input.AddTouch(new Touch(0, TouchPhase.Ended, Board));
            g.Step();
            // The pose includes the rows, so a fall between the two readings would fail here as
            // well.
            Assert.True(before == Pose(), $"{method} on the {screen} screen moved the piece");
            // Looks at what the pose cannot show: a Down key that got through could switch input
            // off without moving the piece.
            Assert.True(Managers.Input.isActive, $"{method} on the {screen} screen: the down key still stopped input");
        }
    }

    [Theory]
    [InlineData("Mouse", true)]
    [InlineData("Mouse", false)]
    [InlineData("Touch", false)]
    public void A_press_that_begins_on_a_button_never_turns_the_piece_while_one_on_the_board_does(string method, bool withinOneFrame)
    {
        using var g = Game(method);
        g.StartGame();
        var input = g.Harness.Host.Input;
        // Sends one press that may end somewhere other than where it began. A touch always has a
        // frame between its two ends; for the mouse, withinOneFrame puts both into the same frame,
        // so the game has to handle down and up together.
        void Press(Vector2 from, Vector2 to)
        {
            if (method == "Touch")
            {
                input.AddTouch(new Touch(0, TouchPhase.Began, from));
                g.Step();
                input.AddTouch(new Touch(0, TouchPhase.Ended, to));
                g.Step();
                return;
            }
            input.PointerDown(from);
            if (!withinOneFrame) g.Step();
            input.PointerUp(to);
            g.Step();
        }

        var before = Pose();
        Press(Board, Board);
        Assert.NotEqual(before.Rotation, Pose().Rotation);

        // pressed on the pause button and let go over the board: neither a pause nor a tap
        var c = PauseButton().rect.ReferenceCenter;
        var pause = new Vector2(c.X, c.Y);
        // Read again, because the press on the board has just turned the piece.
        before = Pose();
        Press(pause, Board);
        Assert.False(Managers.UI.ingamePause.gameObject.activeSelf);
        Assert.Equal(before, Pose());

        // The control case: the same button does pause when the press also ends on it, and even
        // then the piece does not turn.
        Press(pause, pause);
        Assert.True(Managers.UI.ingamePause.gameObject.activeSelf, "the pause button did not pause");
        Assert.Equal(before, Pose());
    }

    [Fact]
    public void A_piece_that_came_in_on_laid_blocks_ends_the_game_and_then_no_longer_moves()
    {
        using var g = Game();
        g.StartGame();
        // a kind not made yet: its first piece object runs the start check when it comes in
        var spawner = Managers.Spawner;
        // Needs a kind with no object created so far, and fails if there is none; making it the
        // only kind forces the next spawn to use it.
        var fresh = spawner.shapeTypes.First(t => g.Runtime.Pool.CreatedCount(t.Name) == 0);
        spawner.shapeTypes = [fresh];
        // Taken from the current piece before the board is cleared and the piece let go, as it is
        // needed later for the laid block.
        var block = Managers.Game.currentShape!.movementController.blockTemplate;
        Managers.Grid.ClearBoard();
        Managers.Game.currentShape = null;
        spawner.Spawn();
        // a laid block under its rightmost block, before its first frame: a step left would be free
        var cells = Playfield.Cells(Managers.Game.currentShape!.movementController);
        var (bx, by) = cells.MaxBy(c => c.x);
        // Entered straight into the grid without stepping, so the overlap exists before the
        // piece's first frame. Choosing the rightmost block leaves the cells to the left open, so
        // a move that was still accepted would show.
        Managers.Grid.gameGridcol[bx].row[by] = g.Runtime.Pool.Spawn(block, new Vector3(bx, by, 0f), 0f);
        Assert.True(g.StepUntil(() => Managers.Game.State is GameOverState, 10), "the game did not end");
        var dead = Managers.Game.currentShape!;
        Assert.Same(dead, Managers.Game.shapeGameOver);
        var at = string.Join(" ", Playfield.Cells(dead.movementController));
        foreach (var k in new[] { Key.Left, Key.A, Key.D, Key.Right, Key.Down }) g.Tap(k);
        // Two seconds at 60 frames a second, longer than a 0.8 s fall step, so a piece still
        // falling would be noticed as well.
        g.Step(120);
        Assert.Equal(at, string.Join(" ", Playfield.Cells(dead.movementController)));
    }
}
