using Stakko.Engine;
using Stakko.Engine.Rendering;

namespace Stakko.View;

/// <summary>
/// How the screens stand in the window. A tall window shows the 1080×1920 portrait layout, letterboxed.
/// A window wider than tall shows the full 1920 reference pixels of height across its whole width: the
/// board larger in the middle, the cards, previews and boosters in columns beside it. Reference pixels
/// are measured from the centre, as everywhere on the screens.
/// </summary>
public readonly record struct WindowLayout(bool Landscape, float Width, float Zoom, float HudScale, float ColumnX, float SprintScale, float SprintColumnX)
{
    public static readonly WindowLayout Portrait = new(false, Viewport.ReferenceWidth, 1f, 1f, 0f, 1f, 0f);

    /// <summary>The board (frame included) as drawn at the portrait zoom: half its width and height.</summary>
    public const float BoardHalfWidth = 345f;
    public const float BoardHalfHeight = 585f;
    /// <summary>From the board's middle to the far side of the pieces the modern handling shows beside it.</summary>
    public const float BoardReach = 500f;
    public const float MaxZoom = 1.5f;
    public const float MaxHudScale = 1.4f;
    public const float CardWidth = 205f;
    public const float EdgeMargin = 40f;
    /// <summary>How far the columns may stand from the board in a very wide window.</summary>
    public const float MaxColumnGap = 700f;

    /// <summary>The sprint's board as built (cells and border): half its width.</summary>
    public const float SprintBoardHalfWidth = 382f;
    public const float SprintMaxScale = 1.25f;
    public const float SprintBoxWidth = 280f;

    public static WindowLayout For(int screenWidth, int screenHeight)
    {
        var vp = Viewport.For(screenWidth, screenHeight);
        if (!vp.Landscape) return Portrait;
        var width = vp.VisibleWidth;
        var half = width / 2f;
        // the cards grow with the room beside the board, the board with what the cards leave
        var hud = Math.Clamp(1f + (width - Viewport.ReferenceHeight) / 700f, 1f, MaxHudScale);
        var zoom = Math.Clamp((half - 2f * EdgeMargin - CardWidth * hud) / BoardReach, 1f, MaxZoom);
        var reach = BoardReach * zoom;
        var column = Math.Clamp((reach + half) / 2f, reach + EdgeMargin + CardWidth * hud / 2f, reach + MaxColumnGap);
        var sprintScale = Math.Clamp((half - EdgeMargin * 3f - SprintBoxWidth * hud) / SprintBoardHalfWidth, 1f, SprintMaxScale);
        var sprintBoard = SprintBoardHalfWidth * sprintScale + EdgeMargin;
        var sprintColumn = Math.Clamp((sprintBoard + half) / 2f, sprintBoard + EdgeMargin + SprintBoxWidth * hud / 2f, sprintBoard + MaxColumnGap);
        return new WindowLayout(true, width, zoom, hud, column, sprintScale, sprintColumn);
    }

    /// <summary>The layout of the window the runtime's input last reported (portrait headless).</summary>
    public static WindowLayout Of(Runtime runtime)
    {
        var vp = runtime.UI.Viewport;
        return For(vp.ScreenWidth, vp.ScreenHeight);
    }

    /// <summary>The left (−1) or right (+1) column at a height.</summary>
    public System.Numerics.Vector3 Column(int side, float y) => new(side * ColumnX, y, 0f);

    /// <summary>The width a banner takes at the foot of the left column, and the middle of it.</summary>
    public float BannerWidth => Landscape ? Math.Min(Viewport.ReferenceWidth, Width / 2f - BoardHalfWidth * Zoom - 2f * EdgeMargin) : Viewport.ReferenceWidth;
    public float BannerX => Landscape ? -(BoardHalfWidth * Zoom + EdgeMargin + BannerWidth / 2f) : 0f;
}
