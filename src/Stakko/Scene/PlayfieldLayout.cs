using System.Numerics;
using Stakko.Board;
using Stakko.Engine.Rendering;

namespace Stakko.Scene;

/// <summary>The playfield's scene values: camera, pieces, preview and palette.</summary>
public static class PlayfieldLayout
{
    /// <summary>Block images are 64 px square and one cell is one world unit.</summary>
    public const float PixelsPerUnit = 64f;
    public const int BlockPixels = 64;

    // the 11 × 19 visible board spans x −0.5..10.5 and y −0.5..18.5: centre the camera on it, so the
    // play view (32 units high) leaves about six units above for the HUD and below for the banner
    public static readonly Vector3 CameraPosition = new(5f, 9f, -10f);
    public const float MenuCameraSize = 17f;
    public const float PlayCameraSize = 16f;
    /// <summary>The scene starts at the menu size, so the first menu has nothing to zoom.</summary>
    public const float StartCameraSize = MenuCameraSize;
    public const float ShakeIntensity = 0.3f;

    /// <summary>One block fills one cell.</summary>
    public static readonly Vector3 BlockScale = Vector3.One;

    /// <summary>World units per reference pixel of the UI at the play size of the camera.</summary>
    public const float UnitsPerReferencePixel = 2f * PlayCameraSize / Viewport.ReferenceHeight;

    /// <summary>The world point under a reference point of the UI while the camera is at its play size.</summary>
    public static Vector3 WorldAtPlay(Vector3 reference)
        => new(CameraPosition.X + reference.X * UnitsPerReferencePixel, CameraPosition.Y + reference.Y * UnitsPerReferencePixel, 0f);

    /// <summary>The next-piece preview (shown at 0.6 scale), centred in the top bar's next card.</summary>
    public static readonly Vector3 NextShapePosition = WorldAtPlay(ScreensLayout.NextBoxCentre);

    /// <summary>Step interval numerator of a fast drop: 16 times the normal 0.8.</summary>
    public const float FastTransitionInterval = 0.05f;

    /// <summary>Block images of the palette; a piece takes one of them for all four blocks.</summary>
    public const int BlockImages = 8;

    /// <summary>
    /// Block offsets and rotation pivot of each kind. Every kind has a block on its origin row, so a
    /// piece that cannot move from its spawn row ends the game; pivots sit on a cell centre or a cell
    /// corner, so every quarter turn lands each block on a whole cell.
    /// </summary>
    public static readonly PieceShape[] Pieces =
    {
        new(ShapeType.I, new Vector3(0.5f, -0.5f, 0f), new(-1, 0, 0), new(0, 0, 0), new(1, 0, 0), new(2, 0, 0)),
        new(ShapeType.T, Vector3.Zero, new(-1, 0, 0), new(0, 0, 0), new(1, 0, 0), new(0, -1, 0)),
        new(ShapeType.O, new Vector3(0.5f, -0.5f, 0f), new(0, 0, 0), new(1, 0, 0), new(0, -1, 0), new(1, -1, 0)),
        new(ShapeType.L, Vector3.Zero, new(0, 1, 0), new(0, 0, 0), new(0, -1, 0), new(1, -1, 0)),
        new(ShapeType.J, Vector3.Zero, new(0, 1, 0), new(0, 0, 0), new(0, -1, 0), new(-1, -1, 0)),
        new(ShapeType.S, Vector3.Zero, new(0, 0, 0), new(1, 0, 0), new(-1, -1, 0), new(0, -1, 0)),
        new(ShapeType.Z, Vector3.Zero, new(-1, 0, 0), new(0, 0, 0), new(0, -1, 0), new(1, -1, 0)),
    };

    public static readonly Color[] PastelTheme =
    {
        Color.Hex(0xF4A7B9), Color.Hex(0xA7D8F4), Color.Hex(0xB9F4A7), Color.Hex(0xF4E1A7), Color.Hex(0xD1A7F4), Color.Hex(0xA7F4E6),
    };

    public static readonly Color[] GramTheme =
    {
        Color.Hex(0xE5484D), Color.Hex(0x8E4EC6), Color.Hex(0xF76B15), Color.Hex(0xFFC53D), Color.Hex(0x3E63DD), Color.Hex(0x30A46C),
    };
}

