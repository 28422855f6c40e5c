using System.Numerics;
using Stakko.Engine;
using Stakko.Screens;
using Stakko.View;

namespace Stakko.Scene;

public static partial class ScreensBuilder
{
    /// <summary>
    /// The heads-up display in a wide window: the board drawn larger in the middle; pause, score, best
    /// and speed in the column on its left, the next piece and the boosters in the one on its right.
    /// </summary>
    private static void PlaceHudInLandscape(SceneContext ctx, InGameUI h)
    {
        var layout = ctx.Layout;
        var hud = ctx.InGameUI;
        void At(SceneObject? obj, int side, Func<WindowLayout, float> y)
        {
            if (obj != null) layout.Place(obj, l => new Placement(l.Column(side, y(l)), l.HudScale));
        }
        At(hud.Find("Pause"), -1, l => ScreensLayout.TopBarY);
        At(hud.Find("PanelScore"), -1, ScoreRowY);
        At(hud.Find("PanelHScore"), -1, BestRowY);
        At(h.imageHiScore, -1, l => BestRowY(l) - ScreensLayout.ScorePanelSize.Y / 2f * l.HudScale - 40f);
        At(hud.Find("PanelLevel"), -1, LevelRowY);
        At(hud.Find("TextLevel"), -1, LevelRowY);
        At(hud.Find("NextCaption"), 1, l => ScoreRowY(l) + ScreensLayout.ScoreCaptionY * l.HudScale);
        At(h.buttonBomb.gameObject, 1, BombRowY);
        At(h.buttonSlowDown.gameObject, 1, l => BombRowY(l) - ScreensLayout.BoosterSize.Y * l.HudScale - 50f);
        // the praise and the points of a clear belong to the board: they grow with it
        layout.Place(h.objectScore.gameObject, l => new Placement(ScreensLayout.PraisePosition * l.Zoom, l.Zoom));
        if (h.clearFeedback != null) layout.Place(h.clearFeedback.gameObject, l => new Placement(Vector3.Zero, l.Zoom));
        PlaceWorldInLandscape(ctx);
    }

    private static float ScoreRowY(WindowLayout l) => ScreensLayout.TopBarY - (ScreensLayout.PauseSize.Y / 2f + ScreensLayout.ScorePanelSize.Y / 2f) * l.HudScale - 40f;
    private static float BestRowY(WindowLayout l) => ScoreRowY(l) - ScreensLayout.ScorePanelSize.Y * l.HudScale - 80f;
    private static float LevelRowY(WindowLayout l) => BestRowY(l) - ScreensLayout.ScorePanelSize.Y * l.HudScale - 80f;
    private static float BombRowY(WindowLayout l) => ScoreRowY(l) - (ScreensLayout.ScorePanelSize.Y + ScreensLayout.BoosterSize.Y) / 2f * l.HudScale - 60f;

    // the world's part of the display (the next card and its preview) and the camera's zoom
    private static void PlaceWorldInLandscape(SceneContext ctx)
    {
        var layout = ctx.Layout;
        var camera = ctx.Camera;
        layout.OnChange(l => camera.viewZoom = l.Zoom);
        // world units per reference pixel at the play size, in the layout's zoom
        static Vector3 World(WindowLayout l, Vector3 reference) => reference * (PlayfieldLayout.UnitsPerReferencePixel / l.Zoom);
        var card = ctx.BoardFrame.Find("NextCard");
        if (card != null)
            layout.Place(card, l => new Placement(World(l, l.Column(1, ScoreRowY(l))), l.HudScale / l.Zoom));
        var preview = ctx.Manager<Board.SpawnManager>().nextShapePos;
        if (preview != null)
            // the piece grows with its card, not with the board
            layout.Place(preview, l => new Placement(PlayfieldLayout.CameraPosition with { Z = 0f } + World(l, l.Column(1, ScoreRowY(l) - ScreensLayout.NextBoxDrop * l.HudScale)), l.HudScale / l.Zoom));
    }
}
