using System.Numerics;

namespace Stakko.Engine.Rendering;

/// <summary>The letterboxed placement of the 1080×1920 reference space in a window.</summary>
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

    /// <summary>Window pixels (origin bottom-left) to reference space.</summary>
    public Vector2 ScreenToReference(Vector2 p) => new((p.X - OffsetX) / Scale, (p.Y - OffsetY) / Scale);

    public Vector2 ReferenceToScreen(Vector2 p) => new(p.X * Scale + OffsetX, p.Y * Scale + OffsetY);
}
