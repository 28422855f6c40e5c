using System.Numerics;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Platform.Ads;
using Stakko.Scene;
using Stakko.Sprint;
using Stakko.Tests.Sprint;
using Stakko.View;

namespace Stakko.Tests.Screens;

/// <summary>The window's shape chooses the layout; the screens follow it the frame it changes, clicks included.</summary>
public sealed class LandscapeLayoutTests
{
    [Theory]
    [InlineData(540, 960, false)]
    [InlineData(1080, 1920, false)]
    [InlineData(900, 960, false)]
    [InlineData(1000, 1000, false)] // exactly square stays portrait
    [InlineData(1001, 1000, true)]
    [InlineData(800, 600, true)]
    [InlineData(1280, 720, true)]
    [InlineData(1920, 1080, true)]
    [InlineData(3840, 1080, true)] // 32:9
    [InlineData(7680, 1080, true)]
    [InlineData(101, 100, true)] // the smallest window the settings allow
    [InlineData(100, 101, false)]
    public void The_window_shape_picks_the_layout_and_everything_fits(int w, int h, bool landscape)
    {
        var l = WindowLayout.For(w, h);
        Assert.Equal(landscape, l.Landscape);
        if (!landscape)
        {
            Assert.Equal(WindowLayout.Portrait, l);
            return;
        }
        var half = l.Width / 2f;
        Assert.Equal(1920f * w / h, l.Width, 0.5f);
        // the board stands in the middle, larger than in portrait, whole in the window's height
        Assert.InRange(l.Zoom, 1f, WindowLayout.MaxZoom);
        Assert.True(WindowLayout.BoardHalfHeight * l.Zoom < 960f);
        // the columns beside it: clear of the board and of the pieces the modern handling shows beside it, inside the window
        var card = WindowLayout.CardWidth / 2f * l.HudScale;
        Assert.True(l.ColumnX - card >= WindowLayout.BoardReach * l.Zoom, $"the cards ({l.ColumnX} ± {card}) reach into the board ({WindowLayout.BoardReach * l.Zoom})");
        Assert.True(l.ColumnX + card <= half - WindowLayout.EdgeMargin + 0.01f, $"the cards ({l.ColumnX} ± {card}) leave the window ({half})");
        var box = WindowLayout.SprintBoxWidth / 2f * l.HudScale;
        Assert.True(l.SprintColumnX - box >= WindowLayout.SprintBoardHalfWidth * l.SprintScale, "the sprint's side boxes reach into its board");
        Assert.True(l.SprintColumnX + box <= half, "the sprint's side boxes leave the window");
        Assert.True(654f * l.SprintScale < 960f, "the sprint's board is taller than the window");
        // the banner keeps left of the board, inside the window
        Assert.True(l.BannerX + l.BannerWidth / 2f <= -WindowLayout.BoardHalfWidth * l.Zoom);
        Assert.True(l.BannerX - l.BannerWidth / 2f >= -half);
    }

    [Fact]
    public void A_wide_window_moves_the_display_beside_the_board_and_a_click_lands_where_it_is_drawn()
    {
        // no interstitial: the pause screen comes up at once
        using var g = new ScreensGame(ads: n => n.FailAll(AdFormat.Interstitial));
        g.StartGame();
        var input = g.Harness.Host.Input;
        var ui = Managers.UI;
        var pause = ui.inGameUI.gameObject.Find("Pause")!;
        var portraitAt = pause.localPosition;
        Assert.Equal(ScreensLayout.PausePosition, portraitAt);
        Assert.Equal(1f, Managers.Cam.main.viewZoom);

        (input.ScreenWidth, input.ScreenHeight) = (1280, 720);
        g.Step();
        var l = WindowLayout.For(1280, 720);
        Assert.Equal(l.Zoom, Managers.Cam.main.viewZoom);
        Assert.Equal(-l.ColumnX, pause.localPosition.X, 0.01f);
        Assert.Equal(l.HudScale, pause.localScale.X, 0.001f);
        // the world's next card goes with the display's right column, as drawn
        var card = Managers.Spawner.nextShapePos!;
        var drawnX = (card.position.X - PlayfieldLayout.CameraPosition.X) * Managers.Cam.main.PixelsPerUnit;
        Assert.Equal(l.ColumnX, drawnX, 0.5f);
        // the boosters stand in the right column, under the next card
        Assert.Equal(l.ColumnX, ui.inGameUI.buttonBomb.gameObject.localPosition.X, 0.01f);
        var drawnY = (card.position.Y - PlayfieldLayout.CameraPosition.Y) * Managers.Cam.main.PixelsPerUnit;
        Assert.True(ui.inGameUI.buttonBomb.gameObject.localPosition.Y + ScreensLayout.BoosterSize.Y / 2f * l.HudScale < drawnY, "the bomb is not under the next piece");
        // the shade of a panel spans the whole width
        Assert.Equal(l.Width, ui.panel.GetComponent<UIRect>()!.size.X, 0.5f);

        ClickAt(g, pause.GetComponent<UIRect>()!);
        Assert.True(ui.ingamePause.gameObject.activeSelf, "a click on the pause button as drawn in landscape did not pause");

        (input.ScreenWidth, input.ScreenHeight) = (540, 960);
        g.Step();
        Assert.Equal(portraitAt, pause.localPosition);
        Assert.Equal(Vector3.One, pause.localScale);
        Assert.Equal(1f, Managers.Cam.main.viewZoom);
        Assert.Equal(1080f, ui.panel.GetComponent<UIRect>()!.size.X);
    }

    [Fact]
    public void The_sprint_in_a_wide_window_has_its_board_in_the_middle_and_the_boxes_beside_it()
    {
        using var kit = new SprintGameKit();
        (kit.Input.ScreenWidth, kit.Input.ScreenHeight) = (1920, 1080);
        kit.Step();
        var l = WindowLayout.For(1920, 1080);
        var canvas = kit.Game.gameObject;
        var board = canvas.Find("Board")!;
        Assert.Equal(new Vector3(0f, DekkaScene.LandscapeBoardY, 0f), board.localPosition);
        Assert.Equal(l.SprintScale, board.localScale.X, 0.001f);
        Assert.Equal(-l.SprintColumnX, canvas.Find("Hold")!.localPosition.X, 0.01f);
        Assert.Equal(l.SprintColumnX, canvas.Find("Next")!.localPosition.X, 0.01f);
        // the board's cells grow with it: a cell is drawn SprintScale times its portrait size
        var cell = kit.Game.view.cells[0];
        Assert.Equal(SprintLayout.Cell * l.SprintScale, cell.rect.ScaledSize.X, 0.01f);
    }

    // a press and release at the middle of a rect, in window pixels of the input's present size
    private static void ClickAt(ScreensGame g, UIRect rect)
    {
        g.Harness.WaitForReadyButtons();
        var input = g.Harness.Host.Input;
        var vp = Viewport.For(input.ScreenWidth, input.ScreenHeight);
        var p = vp.ReferenceToScreen(rect.ReferenceCenter);
        input.PointerDown(p);
        g.Step();
        input.PointerUp(p);
        g.Step();
    }

    // reference pixels (from the screen's centre) of a world point, as the camera draws it
    private static Vector2 Drawn(Vector3 world)
    {
        var cam = Managers.Cam.main;
        var at = (world - cam.gameObject.position) * cam.PixelsPerUnit;
        return new Vector2(at.X, at.Y);
    }

    [Theory]
    [InlineData(540, 960)]
    [InlineData(800, 600)]
    [InlineData(1280, 720)]
    [InlineData(1920, 1080)]
    public void The_next_card_holds_the_tallest_piece_below_its_caption(int w, int h)
    {
        using var g = new ScreensGame(ads: n => n.FailAll(AdFormat.Interstitial));
        g.StartGame();
        var input = g.Harness.Host.Input;
        (input.ScreenWidth, input.ScreenHeight) = (w, h);
        g.Step(2);
        var l = WindowLayout.For(w, h);
        var hud = Managers.UI.inGameUI.gameObject;
        var caption = hud.Find("NextCaption")!;
        var card = Managers.Spawner.nextShapePos!;
        var preview = Managers.Spawner.shape!.gameObject;
        // a cell of the preview as drawn, and the tallest piece (three blocks) centred on the point
        var cell = preview.lossyScale.Y * Managers.Cam.main.PixelsPerUnit;
        var centre = Drawn(card.position).Y;
        var top = centre + 1.5f * cell;
        var bottom = centre - 1.5f * cell;
        var captionFoot = caption.position.Y - ScreensLayout.ScoreCaptionFont / 2f * l.HudScale;
        var cardFoot = Drawn(Managers.Grid.gameObject.Find("NextCard")?.position ?? card.position).Y - ScreensLayout.ScorePanelSize.Y / 2f * l.HudScale;
        Assert.True(top < captionFoot, $"the piece's top ({top}) reaches the caption ({captionFoot})");
        Assert.True(bottom > cardFoot, $"the piece's foot ({bottom}) leaves the card ({cardFoot})");
    }

    [Fact]
    public void A_small_wide_window_keeps_the_key_lines_legible_and_no_shadow_above_a_topped_out_board()
    {
        using var g = new ScreensGame(ads: n => n.FailAll(AdFormat.Interstitial));
        g.StartGame();
        var input = g.Harness.Host.Input;
        (input.ScreenWidth, input.ScreenHeight) = (800, 600);
        g.Step();
        var scale = g.Runtime.UI.Viewport.Scale;
        g.Tap(Engine.Input.Key.Escape);
        Assert.True(g.StepUntil(() => Managers.UI.ingamePause.gameObject.activeInHierarchy, 120));
        g.Step();
        foreach (var name in (string[])["Keys", "PieceKeys"])
            Assert.True(Managers.UI.ingamePause.gameObject.Find(name)!.GetComponent<UIText>()!.fontSize * scale >= 16f, name + " on the pause screen");
        g.Tap(Engine.Input.Key.Enter);
        Assert.True(g.StepUntil(() => Managers.Game.isGameActive && Managers.Game.currentShape != null, 600));
        // a stack up to the spawn rows, with a hole in every row so nothing clears
        for (var y = 0; y < 20; y++) g.FillRow(y, 0);
        Assert.True(g.StepUntil(() => Managers.Game.State is Stakko.Classic.GameOverState, 3000), "the game did not top out");
        g.Step();
        Assert.False(Managers.Grid.shadowHolder!.activeInHierarchy, "the shadow shows with no piece falling");
        Assert.True(g.StepUntil(() => Managers.UI.panelGameOver.buttons.activeSelf, 600), "the game-over buttons never came");
        g.Step();
        var keys = Managers.UI.panelGameOver.keys!.GetComponent<UIText>()!;
        Assert.True(keys.fontSize * scale >= 16f, $"the game-over key line is {keys.fontSize * scale} pixels high");
    }
}
