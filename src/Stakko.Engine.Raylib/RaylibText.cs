using System.Numerics;
using System.Text;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Rendering;
using EDrawList = Stakko.Engine.Rendering.DrawList;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>
/// Draws the texts of the draw list: the game font, its table of advances for measuring, and the
/// characters it lacks, added to its atlas from a fallback font when a text first needs them.
/// </summary>
internal sealed unsafe class RaylibText : IDisposable
{
    private const int FontBaseSize = PreparedFont.BaseSize;
    private const int GlyphPadding = PreparedFont.GlyphPadding;
    // a code point no font has: what the fallback draws for it is its empty-glyph box, which is left out
    private const int NoSuchCharacter = 0x10FFFD;

    private readonly ILogger _log;
    private byte[] _utf8 = new byte[256];
    // per code point: advance at the font's base size (NaN = not in the font), so measuring needs no search
    private float[] _advance = Array.Empty<float>();
    private float _fallbackAdvance;
    private readonly HashSet<int> _missingReported = new();
    private Font _font;
    private bool _fontLoaded;
    private FallbackFont? _fallback;
    private bool _fallbackLooked;
    // characters the frame's texts need that are not in the atlas, and those already asked for
    private readonly HashSet<int> _wanted = new();
    private readonly HashSet<int> _asked = new();

    public RaylibText(ILogger log) => _log = log;

    public int MissingGlyphs { get; private set; }

    /// <summary>Fonts ("PATH" or "PATH#FACE") that fill in characters the game font lacks; read at the first such character.</summary>
    public IReadOnlyList<string> FallbackFonts { get; set; } = Array.Empty<string>();

    /// <summary>How many characters were added to the atlas from the fallback font.</summary>
    public int GlyphsAdded { get; private set; }

    /// <summary>Set while a benchmark dumps the frame.</summary>
    public DumpedFrame? Dump { get; set; }

    public void LoadFont(string? fontPath, string? glyphsPath)
    {
        if (fontPath != null && File.Exists(fontPath))
        {
            var arr = PreparedFont.Codepoints(glyphsPath);
            _font = RL.LoadFontEx(fontPath, FontBaseSize, arr, arr.Length);
            if (_font.GlyphCount > 0)
            {
                FontReady(fontPath);
                return;
            }
        }
        NoFont();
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

    /// <summary>Adds to the atlas the characters of the list's texts it lacks, before anything is drawn with it.</summary>
    public void Prepare(EDrawList list)
    {
        if (_fontLoaded && FallbackFonts.Count > 0) AddMissingGlyphs(list);
    }

    public void Draw(in DrawCommand cmd, Viewport vp)
    {
        var text = cmd.Characters.Span;
        if (text.IsEmpty && cmd.Text != null) text = cmd.Text.AsSpan();
        var size = cmd.FontSize * vp.Scale;
        if (size < 1 || text.IsEmpty) return;
        var boxW = cmd.Size.X * vp.Scale;
        var lineCount = text.Count('\n') + 1;
        var fit = FitScale(text, size, boxW, out var widest);
        size *= fit;
        var spacing = size * 0.02f;
        var lineHeight = size * 1.15f;
        var center = RaylibRenderer.ToScreen(cmd.Center, vp);
        var top = center.Y - lineHeight * lineCount / 2f;
        var color = RaylibRenderer.ToRl(cmd.Color);
        var scale = size / _font.BaseSize;
        var rest = text;
        for (var i = 0; i < lineCount; i++)
        {
            var nl = rest.IndexOf('\n');
            var line = nl < 0 ? rest : rest[..nl];
            rest = nl < 0 ? ReadOnlySpan<char>.Empty : rest[(nl + 1)..];
            // a single line that fits was measured at this very size already
            var width = lineCount == 1 && fit == 1f && widest >= 0f ? widest : Measure(line, scale, spacing);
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
    private float FitScale(ReadOnlySpan<char> text, float size, float boxW, out float widest)
    {
        widest = -1f;
        if (boxW <= 0) return 1f;
        widest = 0f;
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
        if (keep.Count > 0 && RebuildAtlas(loaded, keep))
        {
            GlyphsAdded += keep.Count;
            var added = new StringBuilder();
            foreach (var k in keep) added.Append(char.ConvertFromUtf32(codepoints[k]));
            _log.LogInformation("Font: {Count} characters added from {Font}: {Characters}", keep.Count, Path.GetFileName(fallback.Path), added.ToString());
        }
        RL.UnloadFontData(loaded, asked.Length);
    }

    /// <summary>
    /// Makes the atlas again from the font's glyphs and the kept ones of <paramref name="loaded"/>,
    /// whose images it takes over; on failure the old atlas stays and the new glyphs go.
    /// </summary>
    private bool RebuildAtlas(GlyphInfo* loaded, List<int> keep)
    {
        var old = _font;
        var count = old.GlyphCount + keep.Count;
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
            for (var k = 0; k < keep.Count; k++) RL.UnloadImage(glyphs[old.GlyphCount + k].Image);
            RL.MemFree(glyphs);
            if (recs != null) RL.MemFree(recs);
            RL.UnloadImage(atlas);
            _log.Warn("The font atlas could not be made again; characters outside the game font stay missing.");
            return false;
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
        _font = new Font { BaseSize = FontBaseSize, GlyphCount = count, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs, Texture = texture };
        RL.SetTextureFilter(_font.Texture, TextureFilter.Bilinear);
        BuildAdvances();
        return true;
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

    public void Dispose()
    {
        if (_fontLoaded) RL.UnloadFont(_font);
        _fontLoaded = false;
    }
}
