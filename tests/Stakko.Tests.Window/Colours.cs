/*
 * Classifies a single pixel by channel thresholds, for Driver's live waits and for screenshot
 * checks.
 */
namespace Stakko.Tests.Window;

/// <summary>The colours of the controls the window tests look for.</summary>
public static class Colours
{
    public static bool Green((byte R, byte G, byte B) c) => c.G > c.R + 60 && c.G > c.B + 40;
    public static bool Blue((byte R, byte G, byte B) c) => c.B > c.R + 60 && c.B > c.G + 20;
    public static bool Yellow((byte R, byte G, byte B) c) => c.R > 180 && c.G > 150 && c.B < 130;
    public static bool Pink((byte R, byte G, byte B) c) => c.R > 180 && c.G < 170 && c.B > 90;
    public static bool Light((byte R, byte G, byte B) c) => c.R > 180 && c.G > 180 && c.B > 190;
    /// <summary>
    /// Stricter than Yellow on each channel: (190, 200, 100) passes there but fails here, as red
    /// must exceed 200.
    /// </summary>
    public static bool BadgeYellow((byte R, byte G, byte B) c) => c.R > 200 && c.G > 160 && c.B < 120;
}
