using System.Numerics;

namespace Stakko.Engine.Rendering;

/// <summary>
/// The placement of the 1080×1920 reference space in a window: a tall window letterboxes it; a window
/// wider than tall shows it at the window's full height, and the game draws beside it too.
/// </summary>
public readonly record struct Viewport(float Scale, float OffsetX, float OffsetY, int ScreenWidth, int ScreenHeight)
{
    /// <summary>The reference space in whole pixels: the UI is laid out in it, scripts and recordings give points in it.</summary>
    public const int ReferencePixelsWide = 1080;
    public const int ReferencePixelsHigh = 1920;

    public const float ReferenceWidth = ReferencePixelsWide;
    public const float ReferenceHeight = ReferencePixelsHigh;

    public static Viewport For(int screenWidth, int screenHeight)
    {
        var w = Math.Max(1, screenWidth);
        var h = Math.Max(1, screenHeight);
        var scale = Math.Min(w / ReferenceWidth, h / ReferenceHeight);
        return new Viewport(scale, (w - ReferenceWidth * scale) / 2f, (h - ReferenceHeight * scale) / 2f, w, h);
    }

    /// <summary>Wider than tall: the game is laid out across the whole width, with no bars.</summary>
    public bool Landscape => ScreenWidth > ScreenHeight;

    /// <summary>The width of reference space the window shows: 1080 when tall, more when wide.</summary>
    public float VisibleWidth => Landscape ? ScreenWidth / Scale : ReferenceWidth;

    /// <summary>Window pixels (origin bottom-left) to reference space.</summary>
    public Vector2 ScreenToReference(Vector2 p) => new((p.X - OffsetX) / Scale, (p.Y - OffsetY) / Scale);

    public Vector2 ReferenceToScreen(Vector2 p) => new(p.X * Scale + OffsetX, p.Y * Scale + OffsetY);
}
