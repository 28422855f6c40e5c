using System.Numerics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Stakko.Engine.Rendering;
using EColor = Stakko.Engine.Rendering.Color;
using EDrawList = Stakko.Engine.Rendering.DrawList;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>
/// Draws the frame's draw list into the window: the reference area letterboxed when the window is
/// tall, across its whole width when it is wide. The textures' copies are the
/// <see cref="TextureStore"/>'s, the texts are drawn by <see cref="RaylibText"/>.
/// </summary>
internal sealed class RaylibRenderer : IDisposable
{
    private readonly TextureStore _textures;
    private readonly RaylibText _text;
    private DumpedFrame? _dump;

    public RaylibRenderer(ILogger log)
    {
        _textures = new TextureStore(log);
        _text = new RaylibText(log);
        NativeHeap.Start();
    }

    public int MissingGlyphs => _text.MissingGlyphs;

    /// <summary>Fonts ("PATH" or "PATH#FACE") that fill in characters the game font lacks; read at the first such character.</summary>
    public IReadOnlyList<string> FallbackFonts
    {
        get => _text.FallbackFonts;
        set => _text.FallbackFonts = value;
    }

    /// <summary>How many characters were added to the atlas from the fallback font.</summary>
    public int GlyphsAdded => _text.GlyphsAdded;

    /// <summary>Set while a benchmark dumps the frame: the sprites and texts as drawn.</summary>
    public DumpedFrame? Dump
    {
        get => _dump;
        set => _dump = _text.Dump = value;
    }

    public void LoadFont(string? fontPath, string? glyphsPath) => _text.LoadFont(fontPath, glyphsPath);

    /// <summary>Uploads a prepared font's atlas (on the window's thread) and draws the texts with it.</summary>
    public void UseFont(PreparedFont prepared) => _text.UseFont(prepared);

    /// <summary>Uploads textures made since the last frame, within a time budget.</summary>
    public void UploadPending(double budgetMilliseconds) => _textures.UploadPending(budgetMilliseconds);

    /// <summary>The files of the uploaded images drawn in the last frame.</summary>
    public IReadOnlyList<string> ImagesDrawn() => _textures.ImagesDrawn();

    /// <summary>Draws a frame's list; <paramref name="over"/> draws it above what is drawn already instead of on a cleared screen.</summary>
    public void Draw(EDrawList list, Viewport vp, bool over = false)
    {
        _text.Prepare(list);
        if (!over)
        {
            _textures.BeginFrame(vp.Scale);
            RL.ClearBackground(RColor.Black);
        }
        var items = list.Items;
        // the camera colour fills the game area (a wide window's whole width), unless the first image already covers it all
        var areaX = vp.Landscape ? 0f : vp.OffsetX;
        var areaW = vp.Landscape ? vp.ScreenWidth : Viewport.ReferenceWidth * vp.Scale;
        if (!over && (items.Length == 0 || !Covers(items[0], vp)))
            RL.DrawRectangleRec(new Rectangle(areaX, vp.OffsetY, areaW, Viewport.ReferenceHeight * vp.Scale), ToRl(list.Background));
        // clipping is only needed where letterbox bars could be drawn over: a wide window has none
        var bars = !vp.Landscape && (vp.OffsetX >= 0.5f || vp.OffsetY >= 0.5f);
        if (bars)
            RL.BeginScissorMode((int)vp.OffsetX, (int)vp.OffsetY, (int)MathF.Ceiling(Viewport.ReferenceWidth * vp.Scale), (int)MathF.Ceiling(Viewport.ReferenceHeight * vp.Scale));
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var cmd = ref items[i];
            switch (cmd.Kind)
            {
                case DrawKind.Image:
                    DrawImage(cmd, vp);
                    break;
                case DrawKind.Rect:
                    DrawRect(cmd, vp);
                    break;
                case DrawKind.Text:
                    _text.Draw(cmd, vp);
                    break;
            }
        }
        if (bars) RL.EndScissorMode();
    }

    private static bool Covers(in DrawCommand cmd, Viewport vp)
    {
        if (cmd.Kind != DrawKind.Image || cmd.Texture is not { Opaque: true } || cmd.Color.A8 != 255) return false;
        if (cmd.Rotation % 180f != 0f) return false;
        var half = cmd.Size / 2f;
        var left = vp.Landscape ? -vp.OffsetX / vp.Scale : 0f;
        var right = vp.Landscape ? left + vp.VisibleWidth : Viewport.ReferenceWidth;
        return cmd.Center.X - half.X <= left && cmd.Center.X + half.X >= right
            && cmd.Center.Y - half.Y <= 0f && cmd.Center.Y + half.Y >= Viewport.ReferenceHeight;
    }

    private void DrawRect(in DrawCommand cmd, Viewport vp)
    {
        var c = ToScreen(cmd.Center, vp);
        var w = cmd.Size.X * vp.Scale;
        var h = cmd.Size.Y * vp.Scale;
        var rect = new Rectangle(c.X - w / 2, c.Y - h / 2, w, h);
        var color = ToRl(cmd.Color);
        RL.DrawRectangleRec(rect, color);
        _dump?.Rect(rect, color);
    }

    // a shrunk copy drawn this much larger than it is shows its lost detail
    private const float MagnifiedAbove = 1.12f;

    private void DrawImage(in DrawCommand cmd, Viewport vp)
    {
        if (cmd.Texture == null) return;
        if (!_textures.Upload(cmd.Texture, out var tex, out var at, out var k)) return;
        var c = ToScreen(cmd.Center, vp);
        var w = cmd.Size.X * vp.Scale;
        var h = cmd.Size.Y * vp.Scale;
        // texture rows run top-down in both spaces; only the placement flips
        // a copy shrunk for the window, drawn larger than that: made again at the size drawn
        if (k < 1f && cmd.SrcW != 0f && cmd.SrcH != 0f)
        {
            var drawn = MathF.Max(MathF.Abs(w / cmd.SrcW), MathF.Abs(h / cmd.SrcH));
            if (drawn > k * MagnifiedAbove) _textures.DrawnLarger(cmd.Texture, drawn);
        }
        var src = new Rectangle(cmd.SrcX * k + at.X, cmd.SrcY * k + at.Y, cmd.SrcW * k, cmd.SrcH * k);
        var dst = new Rectangle(c.X, c.Y, w, h);
        var origin = new Vector2(w / 2, h / 2);
        var color = ToRl(cmd.Color);
        RL.DrawTexturePro(tex, src, dst, origin, -cmd.Rotation, color);
        _dump?.Sprite(tex, src, dst, origin, -cmd.Rotation, color);
    }

    internal static Vector2 ToScreen(Vector2 reference, Viewport vp)
        => new(reference.X * vp.Scale + vp.OffsetX, vp.ScreenHeight - (reference.Y * vp.Scale + vp.OffsetY));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    internal static RColor ToRl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        _textures.Dispose();
        _text.Dispose();
    }
}
