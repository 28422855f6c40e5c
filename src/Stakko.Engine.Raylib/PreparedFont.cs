using System.Text;
using Raylib_cs;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>
/// The game font's glyphs rasterized into an atlas image, as raylib's font loading does it but
/// without the upload: CPU work only, so another thread can do it while the window opens.
/// </summary>
internal sealed unsafe class PreparedFont : IDisposable
{
    public const int BaseSize = 96;
    // raylib's own padding between the glyphs of a font's atlas
    public const int GlyphPadding = 4;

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

    public static PreparedFont Prepare(string? fontPath, string? glyphsPath)
    {
        var prepared = new PreparedFont { Path = fontPath };
        var ext = System.IO.Path.GetExtension(fontPath ?? "");
        if (fontPath == null || !File.Exists(fontPath) || !(ext.Equals(".ttf", StringComparison.OrdinalIgnoreCase) || ext.Equals(".otf", StringComparison.OrdinalIgnoreCase)))
            return prepared;
        var codepoints = Codepoints(glyphsPath);
        var data = File.ReadAllBytes(fontPath);
        fixed (byte* bytes = data)
        fixed (int* cps = codepoints)
        {
            var glyphs = RL.LoadFontData(bytes, data.Length, BaseSize, cps, codepoints.Length, FontType.Default);
            if (glyphs == null) return prepared;
            Rectangle* recs = null;
            var atlas = RL.GenImageFontAtlas(glyphs, &recs, codepoints.Length, BaseSize, GlyphPadding, 0);
            // each glyph's image becomes its part of the atlas, as raylib keeps it
            for (var i = 0; i < codepoints.Length; i++)
            {
                RL.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = RL.ImageFromImage(atlas, recs[i]);
            }
            prepared.Font = new Font { BaseSize = BaseSize, GlyphCount = codepoints.Length, GlyphPadding = GlyphPadding, Glyphs = glyphs, Recs = recs };
            prepared.Atlas = atlas;
            prepared.Ready = true;
        }
        return prepared;
    }

    /// <summary>What raylib's own loading makes of the font, in the terms of <see cref="Fingerprint"/>.</summary>
    internal static string RaylibLoadFingerprint(string fontPath, string? glyphsPath)
    {
        var codepoints = Codepoints(glyphsPath);
        // without a window raylib makes no texture, but the glyphs and their images are all there
        var font = RL.LoadFontEx(fontPath, BaseSize, codepoints, codepoints.Length);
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
}

/// <summary>Prepares the game font on its own thread; the window's thread takes it when it needs it.</summary>
internal sealed class FontPreparation
{
    private readonly Thread _thread;
    private PreparedFont? _font;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _failure;
    private readonly string? _fontPath;
    private readonly string? _glyphsPath;

    // one started before the window's options were known, waiting for the window that asks for the same font
    private static FontPreparation? _early;
    private static readonly Lock EarlyGate = new();

    /// <summary>Starts preparing the font now, for a window opened later with the same font and glyphs.</summary>
    public static void StartEarly(string? fontPath, string? glyphsPath)
    {
        lock (EarlyGate) _early ??= new FontPreparation(fontPath, glyphsPath, beforeLog: true);
    }

    /// <summary>Waits, at most <paramref name="limit"/>, for a font started early that no window took.</summary>
    public static void SettleEarly(TimeSpan limit)
    {
        FontPreparation? early;
        lock (EarlyGate) early = _early;
        early?._thread.Join(limit);
    }

    /// <summary>The font started early when it is this one, else one started now.</summary>
    public static FontPreparation For(string? fontPath, string? glyphsPath)
    {
        FontPreparation? early;
        lock (EarlyGate)
        {
            early = _early;
            _early = null;
        }
        if (early != null && early._fontPath == fontPath && early._glyphsPath == glyphsPath) return early;
        // another font after all: the early one is let go once it is done
        if (early != null) ThreadPool.QueueUserWorkItem(static e => e.Discard(), early, preferLocal: false);
        return new FontPreparation(fontPath, glyphsPath);
    }

    public FontPreparation(string? fontPath, string? glyphsPath) : this(fontPath, glyphsPath, beforeLog: false)
    {
    }

    // beforeLog: started before the log exists, so raylib's lines are kept for it; the library is
    // loaded on this thread then, not on the one that reads the settings meanwhile
    private FontPreparation(string? fontPath, string? glyphsPath, bool beforeLog)
    {
        _fontPath = fontPath;
        _glyphsPath = glyphsPath;
        _thread = new Thread(() =>
        {
            try
            {
                if (beforeLog) RaylibTrace.KeepUntilInstalled();
                _font = PreparedFont.Prepare(fontPath, glyphsPath);
            }
            catch (Exception e)
            {
                _failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        })
        { Name = "Stakko font", IsBackground = true };
        _thread.Start();
    }

    private void Discard()
    {
        _thread.Join();
        _font?.Dispose();
    }

    public PreparedFont Take()
    {
        _thread.Join();
        _failure?.Throw();
        return _font!;
    }
}
