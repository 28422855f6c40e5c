using System.Numerics;
using Stakko.Engine;
using Stakko.Scene;
using Stakko.View;

namespace Stakko.Sprint;

public static partial class DekkaScene
{
    /// <summary>The sprint's board centre in a wide window, a little below the middle to leave the title room.</summary>
    public const float LandscapeBoardY = -30f;
    /// <summary>The figures beside the board grow with the room, but less than the classic cards.</summary>
    public const float LandscapeMaxSideScale = 1.1f;

    /// <summary>
    /// The sprint in a wide window: the board larger in the middle, the time, the held piece and the
    /// figures in the column on its left, the next pieces, the pause button and the replay's bar on its right.
    /// </summary>
    private static void PlaceInLandscape(SceneContext ctx, SceneObject canvas)
    {
        var layout = ctx.Layout;
        static float Side(WindowLayout l) => Math.Min(l.HudScale, LandscapeMaxSideScale);
        void Column(string name, int side, float dx = 0f, float? y = null)
        {
            foreach (var obj in Named(canvas, name))
            {
                var at = y ?? obj.localPosition.Y;
                layout.Place(obj, l => new Placement(new Vector3(side * l.SprintColumnX + dx * Side(l), at, 0f), Side(l)));
            }
        }
        if (canvas.Find("Board") is { } board)
            layout.Place(board, l => new Placement(new Vector3(0f, LandscapeBoardY, 0f), l.SprintScale));
        if (canvas.Find("Race") is { } race)
            layout.Place(race, l => new Placement(new Vector3(WindowLayout.SprintBoardHalfWidth * l.SprintScale + SprintLayout.RaceWidth, LandscapeBoardY, 0f), l.SprintScale));
        Column("Time", -1);
        Column("Hold", -1);
        Column("RowsCaption", -1);
        Column("Rows", -1);
        Column("SpeedCaption", -1);
        Column("Speed", -1);
        Column("Next", 1);
        Column("Pause", 1);
        // the captions of the two boxes are the canvas's texts named so, above each box
        foreach (var caption in Named(canvas, "Caption"))
        {
            var side = caption.localPosition.Y > SprintLayout.NextY + 60f ? -1 : 1;
            var y = caption.localPosition.Y;
            layout.Place(caption, l => new Placement(new Vector3(side * l.SprintColumnX, y, 0f), Side(l)));
        }
        Column("ReplayPause", 1, y: -420f);
        for (var i = 0; i < SprintView.Speeds.Length; i++) Column("Speed" + SprintView.Speeds[i], 1, dx: (i - 1) * 150f, y: -560f);
        Column("ReplayBack", 1, y: -700f);
    }

    // the canvas's own children of a name (the boxes' captions share one)
    private static IEnumerable<SceneObject> Named(SceneObject canvas, string name)
    {
        foreach (var child in canvas.children)
            if (child.name == name) yield return child;
    }
}
