/*
 * Checks what the player sees around the board: next, later and held pieces, the shadow, clear
 * feedback, the new-best badge, the board frame and the gaps between lines of text. Tests start a
 * game through ScreensGame, bring about one situation and read the scene objects directly. Some
 * switch panels on by hand rather than playing up to them, so they test the panel's own reaction
 * to being shown. Layout checks compare positions and sizes with the layout constants, in world
 * units for the board and reference pixels for the screens.
 */
using System.Numerics;
using Stakko.Board;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Engine.UI;
using Stakko.Scene;
using Stakko.Screens;

namespace Stakko.Tests.Screens;

public sealed class PlayViewTests
{
    [Fact]
    public void The_next_piece_sits_centred_in_its_box_and_the_shadow_takes_the_falling_piece_colour_for_many_pieces()
    {
        using var g = new ScreensGame();
        g.StartGame();
        var kinds = new HashSet<ShapeType>();
        // Pieces are dropped without steering, so the loop has three ways out: seven kinds seen,
        // 40 pieces, or game over once the stack reaches the top.
        for (var n = 0; n < 40 && kinds.Count < 7; n++)
        {
            g.Step(2);
            var next = Managers.Spawner.shape!;
            kinds.Add(next.type);
            // The extremes start inverted so that the first block replaces both. Four blocks at x
            // 0, 1, 2 and 3 give min 0, max 3 and centre 1.5. Block centres are enough, since
            // equal block sizes would widen both sides alike.
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var r in next.movementController.renders)
            {
                var p = r!.gameObject.position;
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            var centre = (min + max) / 2f;
            Assert.True(Vector2.Distance(centre, new Vector2(PlayfieldLayout.NextShapePosition.X, PlayfieldLayout.NextShapePosition.Y)) < 1e-3f,
                next.type + " preview centred at " + centre);

            var falling = Managers.Game.currentShape!.movementController.renders[0]!.sprite;
            // The sprite's index in the palette picks the colour, so spriteBlock and BlockColours
            // must keep the same order. A sprite that is not in the palette gives -1 and the
            // lookup throws.
            var colour = SceneLayout.BlockColours[Array.IndexOf(Managers.Palette.spriteBlock, falling)];
            Assert.All(Managers.Grid.spriteShadows, s => Assert.Equal(colour, s.color));

            // drop it and wait for the next one
            var current = Managers.Game.currentShape;
            g.Tap(Engine.Input.Key.Down);
            // The current piece can be null between two pieces, so the wait asks for one that is
            // both present and different. Game over also ends the wait, as no further piece would
            // come.
            Assert.True(g.StepUntil(() => (Managers.Game.currentShape != null && Managers.Game.currentShape != current) || Managers.Game.currentState is GameOverState, 1200));
            if (Managers.Game.currentState is GameOverState) break;
        }
        // Five kinds are enough because the loop may stop at game over before it has met all
        // seven. The floor keeps the test from passing on one or two shapes.
        Assert.True(kinds.Count >= 5, "kinds seen: " + string.Join(",", kinds));
    }

    [Fact]
    public void The_next_piece_shows_with_the_display_and_not_over_the_pause_or_game_over_screens()
    {
        using var g = new ScreensGame(ads: n => n.FailAll(Platform.Ads.AdFormat.Interstitial));
        g.StartGame();
        // The state is asked through the hierarchy because a piece can vanish with a hidden parent
        // while its own flag stays on.
        static bool Shown() => Managers.Spawner.shape!.gameObject.activeInHierarchy;
        Assert.True(Shown(), "in play");
        g.Tap(Engine.Input.Key.Escape);
        Assert.False(Shown(), "paused");
        g.Tap(Engine.Input.Key.Enter);
        Assert.True(Managers.UI.panelCountDown.activeSelf);
        Assert.True(Shown(), "in the countdown");
        Assert.True(g.StepUntil(() => !Managers.UI.panelCountDown.activeSelf, 400));
        g.EndGame();
        Assert.False(Shown(), "at game over");
        var panel = Managers.UI.panelGameOver;
        Assert.True(g.StepUntil(() => panel.buttons.activeSelf, 300));
        g.Click(panel.buttons.Find("Restart")!.GetComponent<UIButton>()!);
        // EndGame has set the current piece to null, so a piece here can only come from the new
        // game.
        Assert.True(g.StepUntil(() => Managers.Game.currentShape != null, 120), "no new game");
        Assert.True(Shown(), "in the new game");
    }

    /// <summary>
    /// One row scores 10, three score 50 and four score 90. The single row is the case where the
    /// camera must stay still.
    /// </summary>
    [Theory]
    [InlineData(new[] { 4 }, "+10", false)]
    [InlineData(new[] { 2, 3, 4 }, "+50", true)]
    [InlineData(new[] { 1, 2, 3, 4 }, "+90", true)]
    public void A_clear_shows_its_points_where_the_rows_were_and_three_rows_or_more_shake_the_board_back_to_where_it_was(int[] rows, string points, bool shakes)
    {
        using var g = new ScreensGame();
        g.StartGame();
        var grid = Managers.Grid;
        var feedback = Managers.UI.inGameUI.clearFeedback!;
        var camera = Managers.Cam.main.gameObject;
        var home = camera.position;
        // With no gaps given, a block is laid in each column, which makes the row full and ready
        // to be cleared.
        foreach (var y in rows) g.FillRow(y);
        var scoreBefore = Managers.Score.currentScore;

        // The rows are laid directly, so no landing piece triggers the clear and it is started by
        // hand. With spawnNext false the score and view change without a new piece joining in.
        grid.StartCoroutine(grid.DeleteRows(0, spawnNext: false));
        g.Step();
        var label = feedback.labels.First(l => l.gameObject.activeSelf);
        Assert.Equal(points, label.text);
        // The label belongs at the middle of the cleared rows: rows 2, 3 and 4 give 3, rows 1 to 4
        // give 2.5. Taking off the camera's height and dividing by units per pixel turns that
        // board height into a screen position.
        var rowY = (rows.Min() + rows.Max()) / 2f;
        var expectedY = (rowY - PlayfieldLayout.CameraPosition.Y) / PlayfieldLayout.UnitsPerReferencePixel;
        // A frame has already run and the label is rising, so up to a tenth of its rise is allowed
        // above the starting point.
        Assert.InRange(label.gameObject.localPosition.Y, expectedY, expectedY + ClearFeedback.RisePixels * 0.1f);
        // This holds in both directions: three rows or more must have moved the camera by now, and
        // one row must not have moved it at all.
        Assert.Equal(shakes, camera.position != home);
        Assert.Equal(int.Parse(points[1..]), Managers.Score.currentScore - scoreBefore);

        g.StepSeconds(1.0);
        Assert.False(label.gameObject.activeSelf);
        // The comparison is exact, so a shake that left even a small offset, which would add up
        // over many clears, fails here.
        Assert.Equal(home, camera.position);
    }

    [Fact]
    public void The_game_over_panel_celebrates_a_new_best_only_in_the_game_that_set_it()
    {
        using var g = new ScreensGame(prefs: p => p.SetInt("H_Score", 20));
        g.StartGame();
        var panel = Managers.UI.panelGameOver;
        // The stored best is 20. Ten points stay below it, and the 30 added later bring the score
        // to 40, which beats it.
        Managers.Score.OnScore(10);
        panel.gameObject.SetActive(true);
        Assert.False(panel.newBest!.activeSelf);
        panel.gameObject.SetActive(false);

        Managers.Score.OnScore(30);
        panel.gameObject.SetActive(true);
        Assert.True(panel.newBest!.activeSelf);
        panel.Cancel();

        // The best is now the 40 of the last game and the new game has not beaten it, so the badge
        // must be gone although the panel is the same object.
        g.StartGame();
        panel.gameObject.SetActive(true);
        Assert.False(panel.newBest!.activeSelf);
    }

    [Fact]
    public void The_board_frame_stays_behind_the_menu_for_a_game_in_progress_and_goes_after_a_finished_one()
    {
        using var g = new ScreensGame();
        var ui = Managers.UI;
        Assert.False(Managers.Game.grid.activeSelf);
        g.StartGame();
        Assert.True(Managers.Game.grid.activeSelf);
        var card = Managers.Game.grid.Find("NextCard")!;
        Assert.True(card.activeInHierarchy);

        // The pause screen is switched on directly and Home called on it, which leaves the game in
        // progress without going through the key.
        ui.ingamePause.gameObject.SetActive(true);
        ui.ingamePause.Home();
        Assert.True(g.StepUntil(() => ui.mainMenu.gameObject.activeSelf, 120));
        Assert.True(Managers.Game.grid.activeSelf);
        // the next-piece card goes with the heads-up display
        Assert.False(card.activeSelf);
        // and the menu covers the waiting game: no board or piece shows between its buttons
        var cover = ui.mainMenu.gameObject.Find("Content/GameCover")!;
        Assert.True(cover.activeInHierarchy);
        var coverRect = cover.GetComponent<UIRect>()!;
        Assert.True(coverRect.ScaledSize.X >= ScreensLayout.FullScreen.X && coverRect.ScaledSize.Y >= ScreensLayout.FullScreen.Y);
        // Size alone would not hide the board. The cover must also be fully opaque, hence the
        // alpha of exactly 1.
        Assert.Equal(1f, cover.GetComponent<UIImage>()!.color.a);

        // The second half takes the other way to the menu, through the game over panel, after
        // which the frame and the cover must both be hidden.
        g.StartGame();
        ui.panelGameOver.gameObject.SetActive(true);
        ui.panelGameOver.Cancel();
        Assert.True(ui.mainMenu.gameObject.activeSelf);
        Assert.False(Managers.Game.grid.activeSelf);
        Assert.False(cover.activeInHierarchy);
    }

    [Fact]
    public void The_modern_handlings_further_next_pieces_and_held_piece_hide_with_the_display()
    {
        using var g = new ScreensGame(settings: new Dictionary<string, string?> { ["Input:Handling"] = "Modern" });
        g.StartGame();
        g.Tap(Engine.Input.Key.C);
        var spawner = Managers.Spawner;
        Assert.NotNull(spawner.heldShape);
        // Empty places are filtered out here, and the count on the next line then fails if there
        // were any. The list is built once, so the same objects are checked in play, in pause and
        // after it.
        var side = spawner.laterShapes.Where(s => s != null).Select(s => s!.gameObject).Append(spawner.heldShape!.gameObject).ToList();
        Assert.Equal(SpawnManager.LaterCount + 1, side.Count);
        Assert.All(side, o => Assert.True(o.activeInHierarchy));

        var ui = Managers.UI;
        g.Tap(Engine.Input.Key.Escape);
        Assert.True(ui.ingamePause.gameObject.activeSelf);
        Assert.All(side, o => Assert.False(o.activeInHierarchy, o.name + " shows beside the pause screen"));
        ui.ingamePause.Resume();
        // Resume only starts the countdown, so the test waits for the scale to reach 1 before it
        // looks for the pieces again.
        Assert.True(g.StepUntil(() => g.Clock.TimeScale == 1f, 400));
        Assert.All(side, o => Assert.True(o.activeInHierarchy, o.name + " did not come back with the display"));
    }

    [Fact]
    public void New_best_lines_keep_a_clear_gap_to_the_score_figures_around_them()
    {
        using var g = new ScreensGame();
        // Gives an element's lower and upper edge, with y growing upwards: a centre at 100 and a
        // scaled height of 40 give 80 and 120. The gap between two elements is then the upper
        // one's Bottom less the lower one's Top, and it turns negative when they overlap.
        static (float Bottom, float Top) Span(Engine.SceneObject o)
        {
            var r = o.GetComponent<UIRect>()!;
            var c = r.ReferenceCenter.Y;
            return (c - r.ScaledSize.Y / 2f, c + r.ScaledSize.Y / 2f);
        }
        const float gap = 20f;
        var hud = Managers.UI.inGameUI;
        var badge = Span(hud.imageHiScore);
        var bestCard = Span(hud.gameObject.Find("PanelHScore")!);
        Assert.True(bestCard.Bottom - badge.Top >= gap, $"the HUD's new best stands {bestCard.Bottom - badge.Top} px under the best card");

        var frame = Managers.UI.panelGameOver.gameObject.Find("Frame")!;
        var line = Span(frame.Find("NewBest")!);
        var best = Span(frame.Find("TextHScore")!);
        var below = Span(Managers.UI.panelGameOver.buttonContinue.gameObject);
        Assert.True(best.Bottom - line.Top >= gap, $"the game over's new best stands {best.Bottom - line.Top} px under the best line");
        Assert.True(line.Bottom - below.Top >= gap, $"the game over's new best stands {line.Bottom - below.Top} px over the continue button");

        // the sprint's result, race switch included, top to bottom without touching
        using var k = new Stakko.Tests.Sprint.SprintGameKit();
        var result = k.Game.view.resultPanel.Find("Frame")!;
        // The names must stand in their order on the screen from top to bottom, because each is
        // compared only with the one before it. A new line in the panel has to be added at its
        // place here to be covered.
        var names = new[] { "Title", "Time", "Best", "NewBest", "Again", "RaceSwitch", "Menu", "Keys" };
        for (var i = 1; i < names.Length; i++)
        {
            var above = Span(result.Find(names[i - 1])!);
            var under = Span(result.Find(names[i])!);
            Assert.True(above.Bottom - under.Top >= 10f, $"the sprint result's {names[i]} stands {above.Bottom - under.Top} px under its {names[i - 1]}");
        }
    }
}
