/*
 * Compares a font prepared ahead of the window with raylib's own loading, through one fingerprint
 * from each for the same font and glyph list. The handover runs from StartEarly, which names a
 * font, through For, which asks for one, to Take, which yields the PreparedFont that the caller
 * disposes. A missing file or one that is no font must come back with Ready false, not throw.
 */
using Stakko.Engine.Raylib;

namespace Stakko.Tests.Rendering;

/// <summary>The game font drawn into its atlas ahead of the window is the font raylib's own loading makes.</summary>
public sealed class FontPreparationTests
{
    private static readonly string Fonts = Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts");

    [Fact]
    public void The_font_prepared_ahead_has_raylibs_glyphs_metrics_and_pixels()
    {
        var ttf = Path.Combine(Fonts, "game.ttf");
        var glyphs = Path.Combine(Fonts, "glyphs.txt");
        using var prepared = PreparedFont.Prepare(ttf, glyphs);
        Assert.True(prepared.Ready);
        // Two fingerprints over an empty glyph list could agree too, so the list's length is
        // checked first.
        Assert.True(PreparedFont.Codepoints(glyphs).Length > 400, "the glyph list was not read");
        Assert.Equal(PreparedFont.RaylibLoadFingerprint(ttf, glyphs), prepared.Fingerprint());
    }

    [Fact]
    public void A_font_started_early_goes_to_the_window_that_asks_for_it_and_another_font_is_made_anew()
    {
        var ttf = Path.Combine(Fonts, "game.ttf");
        var glyphs = Path.Combine(Fonts, "glyphs.txt");
        FontPreparation.StartEarly(ttf, glyphs);
        using (var same = FontPreparation.For(ttf, glyphs).Take())
        {
            Assert.True(same.Ready);
            Assert.Equal(ttf, same.Path);
        }
        FontPreparation.StartEarly(ttf, glyphs);
        // This path differs from the started one, so Path shows which request was answered.
        var other = Path.Combine(Fonts, "no-such-font.ttf");
        using var asked = FontPreparation.For(other, null).Take();
        Assert.Equal(other, asked.Path);
        Assert.False(asked.Ready);
    }

    [Theory]
    [InlineData("no-such-font.ttf")]
    [InlineData("glyphs.txt")]
    public void A_missing_font_or_a_file_that_is_not_one_is_not_prepared(string name)
    {
        using var prepared = PreparedFont.Prepare(Path.Combine(Fonts, name), null);
        Assert.False(prepared.Ready);
    }
}
