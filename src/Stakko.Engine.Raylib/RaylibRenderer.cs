using System.Numerics;
using System.Text;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Rendering;
using EColor = Stakko.Engine.Rendering.Color;
using EDrawList = Stakko.Engine.Rendering.DrawList;
using ETexture = Stakko.Engine.Rendering.Texture;
using RColor = Raylib_cs.Color;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>Draws the frame's draw list into the letterboxed reference area of the window.</summary>
internal sealed unsafe class RaylibRenderer : IDisposable
{
    private const int FontBaseSize = 96;
    private readonly ILogger _log;
    private readonly TextCache _texts = new();
    private readonly List<ETexture> _uploaded = new();
    private readonly HashSet<int> _missingReported = new();
    private Font _font;
    private bool _fontLoaded;
    private HashSet<int> _fontCodepoints = new();

    public RaylibRenderer(ILogger log) => _log = log;

    public int MissingGlyphs { get; private set; }

    public void LoadFont(string? fontPath, string? glyphsPath)
    {
        var codepoints = new SortedSet<int>();
        for (var c = 32; c < 127; c++) codepoints.Add(c);
        if (glyphsPath != null && File.Exists(glyphsPath))
        {
            var text = File.ReadAllText(glyphsPath, Encoding.UTF8);
            for (var i = 0; i < text.Length; i++)
            {
                var cp = char.ConvertToUtf32(text, i);
                if (char.IsHighSurrogate(text[i])) i++;
                if (cp >= 32) codepoints.Add(cp);
            }
        }
        if (fontPath != null && File.Exists(fontPath))
        {
            var arr = codepoints.ToArray();
            _font = RL.LoadFontEx(fontPath, FontBaseSize, arr, arr.Length);
            if (_font.GlyphCount > 0)
            {
                _fontLoaded = true;
                RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
                _fontCodepoints = new HashSet<int>();
                for (var i = 0; i < _font.GlyphCount; i++) _fontCodepoints.Add(_font.Glyphs[i].Value);
                _log.LogInformation("Font {Font} loaded with {Count} glyphs", Path.GetFileName(fontPath), _font.GlyphCount);
                return;
            }
        }
        _font = RL.GetFontDefault();
        _fontCodepoints = new HashSet<int>(Enumerable.Range(32, 95));
        _log.Warn("Game font not found; texts outside ASCII will not show.");
    }

    /// <summary>Uploads textures made since the last frame, so none is read from disk while it is drawn.</summary>
    public void UploadPending()
    {
        while (ETexture.TryTakeCreated(out var t)) Upload(t);
    }

    private Texture2D? Upload(ETexture t)
    {
        if (t.Released)
        {
            if (t.Native is Texture2D old)
            {
                RL.UnloadTexture(old);
                t.Native = null;
                _uploaded.Remove(t);
            }
            return null;
        }
        if (t.Native is Texture2D ready) return ready;
        Texture2D tex;
        if (t.Path != null)
        {
            tex = RL.LoadTexture(t.Path);
        }
        else if (t.Pixels != null)
        {
            fixed (byte* p = t.Pixels)
            {
                var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                tex = RL.LoadTextureFromImage(img);
            }
        }
        else return null;
        if (tex.Id == 0)
        {
            _log.Warn("Texture '" + t.name + "' could not be loaded.");
            t.Release();
            return null;
        }
        RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        t.Native = tex;
        _uploaded.Add(t);
        return tex;
    }

    public void Draw(EDrawList list, Viewport vp)
    {
        RL.ClearBackground(RColor.Black);
        var bg = list.Background;
        RL.DrawRectangleRec(new Rectangle(vp.OffsetX, vp.OffsetY, Viewport.ReferenceWidth * vp.Scale, Viewport.ReferenceHeight * vp.Scale), ToRl(bg));
        RL.BeginScissorMode((int)vp.OffsetX, (int)vp.OffsetY, (int)MathF.Ceiling(Viewport.ReferenceWidth * vp.Scale), (int)MathF.Ceiling(Viewport.ReferenceHeight * vp.Scale));
        var items = list.Items;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var cmd = ref items[i];
            switch (cmd.Kind)
            {
                case DrawKind.Image:
                    DrawImage(cmd, vp);
                    break;
                case DrawKind.Rect:
                    {
                        var c = ToScreen(cmd.Center, vp);
                        var w = cmd.Size.X * vp.Scale;
                        var h = cmd.Size.Y * vp.Scale;
                        RL.DrawRectangleRec(new Rectangle(c.X - w / 2, c.Y - h / 2, w, h), ToRl(cmd.Color));
                        break;
                    }
                case DrawKind.Text:
                    DrawText(cmd, vp);
                    break;
            }
        }
        RL.EndScissorMode();
    }

    private void DrawImage(in DrawCommand cmd, Viewport vp)
    {
        if (cmd.Texture == null) return;
        var tex = Upload(cmd.Texture);
        if (tex == null) return;
        var c = ToScreen(cmd.Center, vp);
        var w = cmd.Size.X * vp.Scale;
        var h = cmd.Size.Y * vp.Scale;
        // texture rows run top-down in both spaces; only the placement flips
        var src = new Rectangle(cmd.SrcX, cmd.SrcY, cmd.SrcW, cmd.SrcH);
        RL.DrawTexturePro(tex.Value, src, new Rectangle(c.X, c.Y, w, h), new Vector2(w / 2, h / 2), -cmd.Rotation, ToRl(cmd.Color));
    }

    private void DrawText(in DrawCommand cmd, Viewport vp)
    {
        var lines = _texts.Lines(cmd.Text!);
        if (_texts.IsNew) CheckGlyphs(cmd.Text!);
        var size = cmd.FontSize * vp.Scale;
        if (size < 1) return;
        var boxW = cmd.Size.X * vp.Scale;
        size *= FitScale(lines, size, boxW);
        var spacing = size * 0.02f;
        var lineHeight = size * 1.15f;
        var center = ToScreen(cmd.Center, vp);
        var top = center.Y - lineHeight * lines.Length / 2f;
        var color = ToRl(cmd.Color);
        for (var i = 0; i < lines.Length; i++)
        {
            fixed (byte* p = lines[i])
            {
                var m = RL.MeasureTextEx(_font, (sbyte*)p, size, spacing);
                var x = cmd.Align switch
                {
                    Rendering.TextAlign.Left => center.X - boxW / 2,
                    Rendering.TextAlign.Right => center.X + boxW / 2 - m.X,
                    _ => center.X - m.X / 2,
                };
                var y = top + i * lineHeight + (lineHeight - size) / 2f;
                RL.DrawTextEx(_font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            }
        }
    }

    // a line wider than its box (a longer translation) is drawn smaller rather than spilling out
    private float FitScale(byte[][] lines, float size, float boxW)
    {
        if (boxW <= 0) return 1f;
        var widest = 0f;
        for (var i = 0; i < lines.Length; i++)
        {
            fixed (byte* p = lines[i])
                widest = MathF.Max(widest, RL.MeasureTextEx(_font, (sbyte*)p, size, size * 0.02f).X);
        }
        return widest > boxW ? boxW / widest : 1f;
    }

    private void CheckGlyphs(string text)
    {
        for (var i = 0; i < text.Length; i++)
        {
            if (char.IsLowSurrogate(text[i])) continue;
            var cp = char.ConvertToUtf32(text, i);
            if (cp < 32 || _fontCodepoints.Contains(cp)) continue;
            MissingGlyphs++;
            if (_missingReported.Add(cp))
                _log.Warn("Missing glyph U+" + cp.ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + " in text \"" + text + "\"");
        }
    }

    private static Vector2 ToScreen(Vector2 reference, Viewport vp)
        => new(reference.X * vp.Scale + vp.OffsetX, vp.ScreenHeight - (reference.Y * vp.Scale + vp.OffsetY));

    private static RColor ToRl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        foreach (var t in _uploaded)
            if (t.Native is Texture2D tex) RL.UnloadTexture(tex);
        _uploaded.Clear();
        if (_fontLoaded) RL.UnloadFont(_font);
        _fontLoaded = false;
    }
}
