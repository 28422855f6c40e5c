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
    private byte[] _utf8 = new byte[256];
    // per code point: advance at the font's base size (NaN = not in the font), so measuring needs no search
    private float[] _advance = Array.Empty<float>();
    private float _fallbackAdvance;
    private readonly List<ETexture> _uploaded = new();
    // the uploaded textures by slot (ETexture.NativeSlot); a freed slot is reused
    private Texture2D[] _natives = new Texture2D[64];
    // by slot: where the image lies in its texture (not zero for those packed into the atlas)
    private Vector2[] _offsets = new Vector2[64];
    private bool[] _packed = new bool[64];
    // by slot: when a large image was last drawn (a timestamp of the frame), so one left unseen is let go
    private long[] _lastDrawn = new long[64];
    private long _frameStamp;
    // by slot: the size of the uploaded copy against the image's own (below 1 for a large image in a small window)
    private float[] _shrink = new float[64];
    // the window's scale of the reference screen at this frame; a large image is shrunk to it
    private float _scale = 1f;
    private const float ShrinkBelow = 0.9f;
    private long _nextSweep;
    // images were decoded or copies freed since the C heap was last given back its free pages
    private bool _heapToTrim;
    private long _nextTrim;
    private static readonly long TrimTicks = System.Diagnostics.Stopwatch.Frequency * 2;
    private readonly TextureAtlas _atlas = new();
    private readonly Stack<int> _freeSlots = new();
    private int _slotsUsed;
    private readonly HashSet<int> _missingReported = new();
    private Font _font;
    private bool _fontLoaded;

    public RaylibRenderer(ILogger log)
    {
        _log = log;
        NativeHeap.Start();
    }

    public int MissingGlyphs { get; private set; }

    /// <summary>Fonts ("PATH" or "PATH#FACE") that fill in characters the game font lacks; read at the first such character.</summary>
    public IReadOnlyList<string> FallbackFonts { get; set; } = Array.Empty<string>();

    /// <summary>How many characters were added to the atlas from the fallback font.</summary>
    public int GlyphsAdded { get; private set; }

    private FallbackFont? _fallback;
    private bool _fallbackLooked;
    // characters the frame's texts need that are not in the atlas, and those already asked for
    private readonly HashSet<int> _wanted = new();
    private readonly HashSet<int> _asked = new();

    public void LoadFont(string? fontPath, string? glyphsPath)
    {
        if (fontPath != null && File.Exists(fontPath))
        {
            var arr = Codepoints(glyphsPath);
            _font = RL.LoadFontEx(fontPath, FontBaseSize, arr, arr.Length);
            if (_font.GlyphCount > 0)
            {
                FontReady(fontPath);
                return;
            }
        }
        NoFont();
    }

    /// <summary>
    /// The game font's glyphs rasterized into an atlas image, as raylib's font loading does it but
    /// without the upload: CPU work only, so another thread can do it while the window opens.
    /// </summary>
    internal sealed class PreparedFont : IDisposable
    {
        public string? Path;
        public Font Font;
        public Image Atlas;
        public bool Ready;

        /// <summary>Frees a font that was never put to use.</summary>
        public void Dispose()
        {
            if (!Ready) return;
            Ready = false;
            RL.UnloadImage(Atlas);
            RL.UnloadFont(Font);
        }

        /// <summary>Its glyphs' metrics, places and pixels, to hold it to raylib's own loading.</summary>
        public string Fingerprint() => FontFingerprint(Font);
    }

    /// <summary>What raylib's own loading makes of the font, in the terms of <see cref="PreparedFont.Fingerprint"/>.</summary>
    internal static string RaylibLoadFingerprint(string fontPath, string? glyphsPath)
    {
        var codepoints = Codepoints(glyphsPath);
        // without a window raylib makes no texture, but the glyphs and their images are all there
        var font = RL.LoadFontEx(fontPath, FontBaseSize, codepoints, codepoints.Length);
        try
        {
            return FontFingerprint(font);
        }
        finally
        {
            RL.UnloadFont(font);
        }
    }

    private static string FontFingerprint(Font font)
    {
        using var hash = System.Security.Cryptography.IncrementalHash.CreateHash(System.Security.Cryptography.HashAlgorithmName.SHA256);
        var text = new StringBuilder();
        text.Append(font.BaseSize).Append(' ').Append(font.GlyphCount).Append(' ').Append(font.GlyphPadding);
        for (var i = 0; i < font.GlyphCount; i++)
        {
            var g = font.Glyphs[i];
            var r = font.Recs[i];
            text.Append(';').Append(g.Value).Append(',').Append(g.OffsetX).Append(',').Append(g.OffsetY).Append(',').Append(g.AdvanceX)
                .Append(',').Append(r.X).Append(',').Append(r.Y).Append(',').Append(r.Width).Append(',').Append(r.Height)
                .Append(',').Append(g.Image.Width).Append('x').Append(g.Image.Height).Append(',').Append((int)g.Image.Format);
            if (g.Image.Data != null)
                hash.AppendData(new ReadOnlySpan<byte>(g.Image.Data, RL.GetPixelDataSize(g.Image.Width, g.Image.Height, g.Image.Format)));
        }
        return text.Append(" pixels ").Append(Convert.ToHexString(hash.GetHashAndReset())).ToString();
    }

    // raylib's own padding between the glyphs of a font's atlas
    private const int GlyphPadding = 4;

    public static PreparedFont PrepareFont(string? fontPath, string? glyphsPath)
    {
        var prepared = new PreparedFont { Path = fontPath };
        var ext = Path.GetExtension(fontPath ?? "");
        if (fontPath == null || !File.Exists(fontPath) || !(ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)))
            return prepared;
        var codepoints = Codepoints(glyphsPath);
        var data = File.ReadAllBytes(fontPath);
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(bytes, data.Length, FontBaseSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return prepared;
            Rectangle* recs = null;
            var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, FontBaseSize, GlyphPadding, 0);
            // each glyph's image becomes its part of the atlas, as raylib keeps it
            for (var i = 0; i < codepoints.Length; i++)
            {
                RL.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
            }
            prepared.Font = new Font { BaseSize = FontBaseSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
            prepared.Atlas = atlas;
            prepared.Ready = true;
        }
        return prepared;
    }

    /// <summary>Uploads a prepared font's atlas (on the window's thread) and draws the texts with it.</summary>
    public void UseFont(PreparedFont prepared)
    {
        if (prepared.Ready)
        {
            prepared.Ready = false;
            _font = prepared.Font;
            _font.Texture = RL.LoadTextureFromImage(prepared.Atlas);
            RL.UnloadImage(prepared.Atlas);
            if (_font.Texture.Id != 0)
            {
                FontReady(prepared.Path!);
                return;
            }
            RL.UnloadFont(_font);
        }
        NoFont();
    }

    private void FontReady(string fontPath)
    {
        _fontLoaded = true;
        RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        BuildAdvances();
        _log.LogInformation("Font {Font} loaded with {Count} glyphs", Path.GetFileName(fontPath), _font.GlyphCount);
    }

    private void NoFont()
    {
        _font = RL.GetFontDefault();
        BuildAdvances();
        _log.Warn("Game font not found; texts outside ASCII will not show.");
    }

    // ASCII and every character of the glyph list, sorted, each once
    internal static int[] Codepoints(string? glyphsPath)
    {
        // a plain list, sorted once: cheaper at start-up than a sorted set (nothing to compile for it)
        var codepoints = new List<int>(512);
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
        return Distinct(codepoints);
    }

    private static int[] Distinct(List<int> values)
    {
        values.Sort();
        var n = 0;
        for (var i = 0; i < values.Count; i++)
            if (n == 0 || values[i] != values[n - 1]) values[n++] = values[i];
        return values.GetRange(0, n).ToArray();
    }

    // images decoded on another thread before the window was ready, waiting for their upload
    private static readonly System.Collections.Concurrent.ConcurrentDictionary<ETexture, DecodedImage> Decoded = new();

    // a class, so the dictionary's code is the precompiled shared one
    private sealed class DecodedImage(Image image, bool opaque)
    {
        public Image Image { get; } = image;
        public bool Opaque { get; } = opaque;
    }

    /// <summary>Decodes a file texture's image ahead of its upload; any thread, no window needed.</summary>
    public static void DecodeAhead(ETexture t)
    {
        if (t.Path == null || t.NativeSlot >= 0 || Decoded.ContainsKey(t)) return;
        var img = RL.LoadImage(t.Path);
        if (img.Data == null || !Decoded.TryAdd(t, new DecodedImage(img, IsOpaque(img)))) RL.UnloadImage(img);
    }

    /// <summary>
    /// Uploads textures made since the last frame, within a time budget, so those of screens not shown
    /// yet are ready before they are drawn; one drawn before its turn is uploaded when first drawn.
    /// </summary>
    public void UploadPending(double budgetMilliseconds)
    {
        // most frames have nothing new: no clock reading for them
        if (ETexture.Created.IsEmpty) return;
        var start = System.Diagnostics.Stopwatch.GetTimestamp();
        while (ETexture.TryTakeCreated(out var t))
        {
            // a large image waits until it is first drawn: most of them (ads, panels) are seldom on screen
            if (IsLarge(t)) continue;
            Upload(t);
            if (System.Diagnostics.Stopwatch.GetElapsedTime(start).TotalMilliseconds >= budgetMilliseconds) break;
        }
    }

    // the uploaded copy, or null when it cannot be drawn; uploads on first use
    private Texture2D? Upload(ETexture t)
    {
        var slot = t.NativeSlot;
        if (slot >= 0 && !t.Released)
        {
            _lastDrawn[slot] = _frameStamp;
            return _natives[slot];
        }
        return UploadSlow(t);
    }

    // images of at least a quarter of the reference screen: uploaded when first drawn, let go when unseen
    private const int LargePixels = 512 * 512;
    private static readonly long UnseenTicks = System.Diagnostics.Stopwatch.Frequency * 20;
    private static readonly long SweepTicks = System.Diagnostics.Stopwatch.Frequency;

    private static bool IsLarge(ETexture t) => (long)t.width * t.height >= LargePixels;

    // frees the window's copy of each large image not drawn for a while; the next draw uploads it again
    private void LetGoOfUnseen()
    {
        for (var i = _uploaded.Count - 1; i >= 0; i--)
        {
            var t = _uploaded[i];
            var slot = t.NativeSlot;
            if (_packed[slot] || !IsLarge(t)) continue;
            // unseen for a while, or shrunk for a window that has grown since
            if (_frameStamp - _lastDrawn[slot] < UnseenTicks && _shrink[slot] >= MathF.Min(1f, _scale) * ShrinkBelow) continue;
            RL.UnloadTexture(_natives[slot]);
            _natives[slot] = default;
            _freeSlots.Push(slot);
            t.NativeSlot = -1;
            _uploaded.RemoveAt(i);
            _heapToTrim = true;
        }
    }

    /// <summary>The files of the uploaded images drawn in the last frame.</summary>
    public IReadOnlyList<string> ImagesDrawn()
    {
        var paths = new List<string>();
        foreach (var t in _uploaded)
            if (t.Path != null && _lastDrawn[t.NativeSlot] == _frameStamp) paths.Add(t.Path);
        return paths;
    }

    // frees the window's copy of a released texture (its pixels go with the texture once no one holds it)
    private void Free(ETexture t)
    {
        if (t.NativeSlot < 0) return;
        if (!_packed[t.NativeSlot]) RL.UnloadTexture(_natives[t.NativeSlot]);
        _heapToTrim = true;
        _natives[t.NativeSlot] = default;
        _offsets[t.NativeSlot] = default;
        _packed[t.NativeSlot] = false;
        _freeSlots.Push(t.NativeSlot);
        t.NativeSlot = -1;
        _uploaded.Remove(t);
    }

    // textures released since the last frame, drawn again or not: a picture replaced by another one
    // is never drawn again, and its copy would stay for the rest of the run
    private void FreeReleased()
    {
        while (ETexture.TryTakeReleased(out var t)) Free(t);
    }

    private Texture2D? UploadSlow(ETexture t)
    {
        if (t.Released)
        {
            Free(t);
            return null;
        }
        Texture2D tex;
        var offset = Vector2.Zero;
        var packed = false;
        var shrink = 1f;
        if (t.Path != null)
        {
            Image img;
            if (Decoded.TryRemove(t, out var ahead))
            {
                img = ahead.Image;
                t.Opaque = ahead.Opaque;
            }
            else
            {
                img = RL.LoadImage(t.Path);
                t.Opaque = IsOpaque(img);
            }
            if (img.Data != null && TextureAtlas.Fits(img.Width, img.Height) && _atlas.Place(img) is { } place)
            {
                (tex, offset, packed) = (place.Texture, place.Offset, true);
            }
            else
            {
                // a large image is kept at the size the window shows it, not at the reference size
                if (img.Data != null && IsLarge(t) && _scale < ShrinkBelow)
                {
                    var scale = MathF.Max(_scale, 0.05f);
                    RL.ImageResize(ref img, Math.Max(1, (int)MathF.Ceiling(img.Width * scale)), Math.Max(1, (int)MathF.Ceiling(img.Height * scale)));
                    shrink = (float)img.Width / t.width;
                }
                tex = RL.LoadTextureFromImage(img);
            }
            RL.UnloadImage(img);
            _heapToTrim = true;
        }
        else if (t.Pixels != null)
        {
            fixed (byte* p = t.Pixels)
            {
                var img = new Image { Data = p, Width = t.width, Height = t.height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
                t.Opaque = IsOpaque(img);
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
        if (!packed) RL.SetTextureFilter(tex, TextureFilter.Bilinear);
        if (!_freeSlots.TryPop(out var slot))
        {
            slot = _slotsUsed++;
            if (slot == _natives.Length)
            {
                Array.Resize(ref _natives, _natives.Length * 2);
                Array.Resize(ref _offsets, _natives.Length);
                Array.Resize(ref _packed, _natives.Length);
                Array.Resize(ref _lastDrawn, _natives.Length);
                Array.Resize(ref _shrink, _natives.Length);
            }
        }
        _natives[slot] = tex;
        _offsets[slot] = offset;
        _packed[slot] = packed;
        _shrink[slot] = shrink;
        _lastDrawn[slot] = _frameStamp;
        t.NativeSlot = slot;
        _uploaded.Add(t);
        return tex;
    }

    // every pixel fully opaque: an image of it covers whatever lies beneath
    private static bool IsOpaque(Image img)
    {
        if (img.Data == null) return false;
        if (img.Format is PixelFormat.UncompressedR8G8B8 or PixelFormat.UncompressedGrayscale or PixelFormat.UncompressedR5G6B5) return true;
        if (img.Format != PixelFormat.UncompressedR8G8B8A8) return false;
        var bytes = new ReadOnlySpan<byte>(img.Data, img.Width * img.Height * 4);
        for (var i = 3; i < bytes.Length; i += 4)
            if (bytes[i] != 255) return false;
        return true;
    }

    /// <summary>Set while a benchmark dumps the frame: the sprites and texts as drawn.</summary>
    public DumpedFrame? Dump { get; set; }

    /// <summary>Draws a frame's list; <paramref name="over"/> draws it above what is drawn already instead of on a cleared screen.</summary>
    public void Draw(EDrawList list, Viewport vp, bool over = false)
    {
        // characters from outside that the atlas lacks are added before anything is drawn with it
        if (_fontLoaded && FallbackFonts.Count > 0) AddMissingGlyphs(list);
        if (!over)
        {
            _frameStamp = System.Diagnostics.Stopwatch.GetTimestamp();
            if (ETexture.AnyReleased) FreeReleased();
            var grown = vp.Scale > _scale;
            _scale = vp.Scale;
            if (_frameStamp >= _nextSweep || grown)
            {
                _nextSweep = _frameStamp + SweepTicks;
                LetGoOfUnseen();
            }
            // once a burst of uploads is over, not in the middle of one
            if (_heapToTrim && _frameStamp >= _nextTrim && ETexture.Created.IsEmpty)
            {
                _heapToTrim = false;
                _nextTrim = _frameStamp + TrimTicks;
                NativeHeap.TrimSoon();
            }
            RL.ClearBackground(RColor.Black);
        }
        var items = list.Items;
        // the camera colour fills the game area, unless the first image already covers it all
        if (!over && (items.Length == 0 || !CoversReferenceArea(items[0])))
            RL.DrawRectangleRec(new Rectangle(vp.OffsetX, vp.OffsetY, Viewport.ReferenceWidth * vp.Scale, Viewport.ReferenceHeight * vp.Scale), ToRl(list.Background));
        // clipping is only needed where letterbox bars could be drawn over
        var bars = vp.OffsetX >= 0.5f || vp.OffsetY >= 0.5f;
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
                    {
                        var c = ToScreen(cmd.Center, vp);
                        var w = cmd.Size.X * vp.Scale;
                        var h = cmd.Size.Y * vp.Scale;
                        var rect = new Rectangle(c.X - w / 2, c.Y - h / 2, w, h);
                        var color = ToRl(cmd.Color);
                        RL.DrawRectangleRec(rect, color);
                        Dump?.Rect(rect, color);
                        break;
                    }
                case DrawKind.Text:
                    DrawText(cmd, vp);
                    break;
            }
        }
        if (bars) RL.EndScissorMode();
    }

    private static bool CoversReferenceArea(in DrawCommand cmd)
    {
        if (cmd.Kind != DrawKind.Image || cmd.Texture is not { Opaque: true } || cmd.Color.A8 != 255) return false;
        if (cmd.Rotation % 180f != 0f) return false;
        var half = cmd.Size / 2f;
        return cmd.Center.X - half.X <= 0f && cmd.Center.X + half.X >= Viewport.ReferenceWidth
            && cmd.Center.Y - half.Y <= 0f && cmd.Center.Y + half.Y >= Viewport.ReferenceHeight;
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
        var at = _offsets[cmd.Texture.NativeSlot];
        var k = _shrink[cmd.Texture.NativeSlot];
        var src = new Rectangle(cmd.SrcX * k + at.X, cmd.SrcY * k + at.Y, cmd.SrcW * k, cmd.SrcH * k);
        var dst = new Rectangle(c.X, c.Y, w, h);
        var origin = new Vector2(w / 2, h / 2);
        var color = ToRl(cmd.Color);
        RL.DrawTexturePro(tex.Value, src, dst, origin, -cmd.Rotation, color);
        Dump?.Sprite(tex.Value, src, dst, origin, -cmd.Rotation, color);
    }

    private void BuildAdvances()
    {
        var max = 127;
        for (var i = 0; i < _font.GlyphCount; i++) max = Math.Max(max, _font.Glyphs[i].Value);
        _advance = new float[Math.Min(max, 0x10FFFF) + 1];
        Array.Fill(_advance, float.NaN);
        for (var i = 0; i < _font.GlyphCount; i++)
        {
            var g = _font.Glyphs[i];
            if (g.Value < 0 || g.Value >= _advance.Length) continue;
            // as raylib measures: the advance, or the glyph's width and offset when it has none
            _advance[g.Value] = g.AdvanceX > 0 ? g.AdvanceX : _font.Recs[i].Width + g.OffsetX;
        }
        // raylib draws a missing code point as '?' (or the first glyph)
        _fallbackAdvance = !float.IsNaN(_advance['?']) ? _advance['?'] : (_font.GlyphCount > 0 ? _advance[Math.Max(0, _font.Glyphs[0].Value)] : 0f);
    }

    private void DrawText(in DrawCommand cmd, Viewport vp)
    {
        var text = cmd.Characters.Span;
        if (text.IsEmpty && cmd.Text != null) text = cmd.Text.AsSpan();
        var size = cmd.FontSize * vp.Scale;
        if (size < 1 || text.IsEmpty) return;
        var boxW = cmd.Size.X * vp.Scale;
        var lineCount = text.Count('\n') + 1;
        size *= FitScale(text, size, boxW);
        var spacing = size * 0.02f;
        var lineHeight = size * 1.15f;
        var center = ToScreen(cmd.Center, vp);
        var top = center.Y - lineHeight * lineCount / 2f;
        var color = ToRl(cmd.Color);
        var scale = size / _font.BaseSize;
        var rest = text;
        for (var i = 0; i < lineCount; i++)
        {
            var nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            rest = nl < 0 ? ReadOnlySpan<char>.Empty : rest[(nl + 1)..];
            var width = Measure(line, scale, spacing);
            var x = cmd.Align switch
            {
                Rendering.TextAlign.Left => center.X - boxW / 2,
                Rendering.TextAlign.Right => center.X + boxW / 2 - width,
                _ => center.X - width / 2,
            };
            var y = top + i * lineHeight + (lineHeight - size) / 2f;
            var n = Encoding.UTF8.GetMaxByteCount(line.Length) + 1;
            if (_utf8.Length < n) _utf8 = new byte[Math.Max(n, _utf8.Length * 2)];
            var len = Encoding.UTF8.GetBytes(line, _utf8);
            _utf8[len] = 0;
            fixed (byte* p = _utf8)
                RL.DrawTextEx(_font, (sbyte*)p, new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
            Dump?.Text(_font, _utf8.AsSpan(0, len + 1), new Vector2(MathF.Round(x), MathF.Round(y)), size, spacing, color);
        }
    }

    // a line wider than its box (a longer translation) is drawn smaller rather than spilling out
    private float FitScale(ReadOnlySpan<char> text, float size, float boxW)
    {
        if (boxW <= 0) return 1f;
        var widest = 0f;
        var scale = size / _font.BaseSize;
        foreach (var range in text.Split('\n'))
            widest = MathF.Max(widest, Measure(text[range], scale, size * 0.02f));
        return widest > boxW ? boxW / widest : 1f;
    }

    /// <summary>The width raylib would measure for one line, from the advance table.</summary>
    private float Measure(ReadOnlySpan<char> line, float scale, float spacing)
    {
        float sum = 0;
        var count = 0;
        for (var i = 0; i < line.Length; i++)
        {
            int cp = line[i];
            if (char.IsHighSurrogate(line[i]) && i + 1 < line.Length)
            {
                cp = char.ConvertToUtf32(line[i], line[i + 1]);
                i++;
            }
            count++;
            var a = cp < _advance.Length ? _advance[cp] : float.NaN;
            if (float.IsNaN(a))
            {
                ReportMissing(cp, line);
                a = _fallbackAdvance;
            }
            sum += a;
        }
        return count == 0 ? 0 : sum * scale + (count - 1) * spacing;
    }

    private void AddMissingGlyphs(EDrawList list)
    {
        var items = list.Items;
        for (var i = 0; i < items.Length; i++)
        {
            ref readonly var cmd = ref items[i];
            if (cmd.Kind != DrawKind.Text) continue;
            var text = cmd.Characters.Span;
            if (text.IsEmpty && cmd.Text != null) text = cmd.Text.AsSpan();
            for (var c = 0; c < text.Length; c++)
            {
                int cp = text[c];
                if (char.IsHighSurrogate(text[c]) && c + 1 < text.Length) cp = char.ConvertToUtf32(text[c], text[++c]);
                if (cp < 32 || cp == '\n') continue;
                if ((cp >= _advance.Length || float.IsNaN(_advance[cp])) && !_asked.Contains(cp)) _wanted.Add(cp);
            }
        }
        if (_wanted.Count == 0) return;
        var codepoints = _wanted.ToArray();
        _wanted.Clear();
        _asked.UnionWith(codepoints);
        if (!_fallbackLooked)
        {
            _fallbackLooked = true;
            _fallback = FallbackFont.Open(FallbackFonts, m => _log.Warn(m));
            if (_fallback == null) _log.Warn("No font for characters outside the game font found (looked at " + string.Join(", ", FallbackFonts) + ").");
        }
        if (_fallback != null) AddGlyphs(_fallback, codepoints);
    }

    // a code point no font has: what the fallback draws for it is its empty-glyph box, which is left out
    private const int NoSuchCharacter = 0x10FFFD;

    /// <summary>Rasterises the code points from the fallback font and makes the atlas again with them.</summary>
    private void AddGlyphs(FallbackFont fallback, int[] codepoints)
    {
        var asked = new int[codepoints.Length + 1];
        codepoints.CopyTo(asked, 0);
        asked[^1] = NoSuchCharacter;
        GlyphInfo* loaded;
        fixed (byte* data = fallback.Data)
        fixed (int* cps = asked)
            loaded = RL.LoadFontData(data, fallback.Data.Length, FontBaseSize, cps, asked.Length, FontType.Default);
        if (loaded == null)
        {
            _log.Warn("The font " + fallback.Path + " gave no glyphs; characters outside the game font stay missing.");
            return;
        }
        var empty = loaded[asked.Length - 1];
        var keep = new List<int>(codepoints.Length);
        for (var i = 0; i < codepoints.Length; i++)
            if (!SameImage(loaded[i].Image, empty.Image)) keep.Add(i);
        var old = _font;
        var count = old.GlyphCount + keep.Count;
        if (keep.Count == 0)
        {
            RL.UnloadFontData(loaded, asked.Length);
            return;
        }
        var glyphs = (GlyphInfo*)RL.MemAlloc((uint)(count * sizeof(GlyphInfo)));
        for (var i = 0; i < old.GlyphCount; i++)
        {
            glyphs[i] = old.Glyphs[i];
            // the atlas packs one coverage byte a pixel; a glyph cut from an atlas keeps it as alpha
            ToCoverage(ref glyphs[i].Image);
        }
        for (var k = 0; k < keep.Count; k++)
        {
            glyphs[old.GlyphCount + k] = loaded[keep[k]];
            loaded[keep[k]].Image = default;
        }
        Rectangle* recs = null;
        var atlas = RL.GenImageFontAtlas(glyphs, &recs, count, FontBaseSize, GlyphPadding, 0);
        var texture = RL.LoadTextureFromImage(atlas);
        if (texture.Id == 0 || recs == null)
        {
            // the old atlas stays; the new glyphs go
            for (var k = 0; k < keep.Count; k++) RL.UnloadImage(glyphs[old.GlyphCount + k].Image);
            RL.MemFree(glyphs);
            if (recs != null) RL.MemFree(recs);
            RL.UnloadImage(atlas);
            RL.UnloadFontData(loaded, asked.Length);
            _log.Warn("The font atlas could not be made again; characters outside the game font stay missing.");
            return;
        }
        // each glyph's image becomes its part of the new atlas, as raylib keeps it
        for (var i = 0; i < count; i++)
        {
            RL.UnloadImage(glyphs[i].Image);
            glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
        }
        RL.UnloadImage(atlas);
        RL.UnloadTexture(old.Texture);
        RL.MemFree(old.Recs);
        RL.MemFree(old.Glyphs);
        RL.UnloadFontData(loaded, asked.Length);
        _font = new Font { BaseSize = FontBaseSize, GlyphCount = count, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs, Texture = texture };
        RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        BuildAdvances();
        GlyphsAdded += keep.Count;
        var added = new StringBuilder();
        foreach (var k in keep) added.Append(char.ConvertFromUtf32(codepoints[k]));
        _log.LogInformation("Font: {Count} characters added from {Font}: {Characters}", keep.Count, Path.GetFileName(fallback.Path), added.ToString());
    }

    private static void ToCoverage(ref Image image)
    {
        if (image.Format != PixelFormat.UncompressedGrayAlpha || image.Data == null) return;
        var pixels = image.Width * image.Height;
        var coverage = (byte*)RL.MemAlloc((uint)Math.Max(1, pixels));
        var source = (byte*)image.Data;
        for (var p = 0; p < pixels; p++) coverage[p] = source[2 * p + 1];
        RL.MemFree(image.Data);
        image.Data = coverage;
        image.Format = PixelFormat.UncompressedGrayscale;
    }

    private static bool SameImage(Image a, Image b)
    {
        if (a.Width != b.Width || a.Height != b.Height || a.Format != b.Format) return false;
        if (a.Data == null || b.Data == null) return a.Data == b.Data;
        var size = RL.GetPixelDataSize(a.Width, a.Height, a.Format);
        return new ReadOnlySpan<byte>(a.Data, size).SequenceEqual(new ReadOnlySpan<byte>(b.Data, size));
    }

    private void ReportMissing(int cp, ReadOnlySpan<char> line)
    {
        if (cp < 32 || !_missingReported.Add(cp)) return;
        MissingGlyphs++;
        _log.Warn("Missing glyph U+" + cp.ToString("X4", System.Globalization.CultureInfo.InvariantCulture) + " in text \"" + line.ToString() + "\"");
    }

    private static Vector2 ToScreen(Vector2 reference, Viewport vp)
        => new(reference.X * vp.Scale + vp.OffsetX, vp.ScreenHeight - (reference.Y * vp.Scale + vp.OffsetY));

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private static RColor ToRl(EColor c) => new(c.R8, c.G8, c.B8, c.A8);

    public void Dispose()
    {
        foreach (var t in _uploaded)
        {
            if (!_packed[t.NativeSlot]) RL.UnloadTexture(_natives[t.NativeSlot]);
            t.NativeSlot = -1;
        }
        _atlas.Dispose();
        _uploaded.Clear();
        while (ETexture.TryTakeReleased(out _)) { }
        _freeSlots.Clear();
        _slotsUsed = 0;
        foreach (var t in Decoded.Keys)
            if (Decoded.TryRemove(t, out var left)) RL.UnloadImage(left.Image);
        if (_fontLoaded) RL.UnloadFont(_font);
        _fontLoaded = false;
    }
}
