using System.Numerics;
using Stakko.Engine.Rendering;

namespace Stakko.Scene;

/// <summary>Every layout value of the scene, in one place. World units are board cells; UI values are reference pixels.</summary>
public static class SceneLayout
{
    // ---- world: camera and board ----

    /// <summary>Centred on the visible board (columns 0 to 10, rows 0 to 18).</summary>
    public static readonly Vector3 CameraPosition = new(5f, 9f, -10f);
    public const float CameraSize = 12f;
    public static readonly Color CameraBackground = Color.Hex(0x0B0F1E);

    /// <summary>Centre of the board frame: the middle of the 11 × 19 visible cells.</summary>
    public static readonly Vector3 BoardFramePosition = new(5f, 9f, 0f);
    /// <summary>Block, shadow and frame images have 64 px per cell.</summary>
    public const float CellPixels = 64f;
    /// <summary>The background is tall enough for the widest zoom of the camera.</summary>
    public const float BackgroundHeightUnits = 48f;
    public const int ShadowCount = 4;
    public static readonly Color ShadowTint = Color.White;
    /// <summary>The colours of block_0.png to block_7.png (tools/make_images.py), which tint the landing shadow.</summary>
    public static readonly Color[] BlockColours =
    [
        Color.Hex(0xFF5A6E), Color.Hex(0xFF9F43), Color.Hex(0xFFD93D), Color.Hex(0x4CD97B),
        Color.Hex(0x2EC5E8), Color.Hex(0x4C7DFF), Color.Hex(0x9B6BFF), Color.Hex(0xFF6FC8),
    ];
    public const float EffectLineSeconds = 0.45f;
    public const float EffectCellSeconds = 0.35f;

    // drawing order of world sprites (falling blocks draw at 25, the preview's at 10)
    public const int BackgroundOrder = -100;
    public const int FrameOrder = 0;
    public const int ShadowOrder = 5;
    public const int NextCardOrder = 8;
    public const int EffectOrder = 30;

    // ---- UI: canvases and screens ----

    public const int ScreensCanvasOrder = 0;
    public static readonly Vector3 MenuTitlePosition = new(0f, 700f, 0f);
    public static readonly Vector2 MenuTitleSize = new(1000f, 160f);
    public const float MenuTitleFontSize = 120f;
    public static readonly Vector3 MenuSubtitlePosition = new(0f, 540f, 0f);
    public static readonly Vector2 MenuSubtitleSize = new(1000f, 100f);
    public const float MenuSubtitleFontSize = 64f;
    public static readonly Vector2 FullScreen = new(Viewport.ReferenceWidth, Viewport.ReferenceHeight);
    public static readonly Color BackdropColor = new(0f, 0f, 0f, 0.6f);
}
