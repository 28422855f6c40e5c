using System.Globalization;
using System.Numerics;
using System.Reflection;

namespace Stakko.Replays;

/// <summary>
/// The recording's lines: a header, then frame lines in the shape of an input script (with "dt",
/// "screen", "held", "pointerHeld", "pad", "padConnected" and "focused" besides), wait lines, answer lines,
/// and an end line with the checksum of everything above it.
/// </summary>
public static class RecordingFormat
{
    public const string Magic = "stakko-recording";
    public const int Format = 1;

    /// <summary>This program's version, as recordings name it.</summary>
    public static string ProgramVersion
        => typeof(RecordingFormat).Assembly.GetCustomAttribute<AssemblyInformationalVersionAttribute>()?.InformationalVersion
           ?? typeof(RecordingFormat).Assembly.GetName().Version?.ToString() ?? "0";

    /// <summary>Files of the data directory the game reads at start, copied into a recording.</summary>
    public static readonly string[] StartFiles = ["prefs.json", "remote_config.json", Stakko.Services.Promo.DownloadBackoff.FileName, Stakko.Records.RecordBook.FileName];
    public const string IconFolder = "Apps";

    /// <summary>Window pixels to the 1080x1920 reference space of input scripts (and back, exactly).</summary>
    public static double ToReference(float pixels, int screen, float reference) => pixels * (double)reference / screen;

    public static float ToPixels(double reference, int screen, float referenceSize) => (float)(reference * screen / referenceSize);

    public static string Number(double v) => v.ToString("R", CultureInfo.InvariantCulture);

    public static Vector2 Reference => new(Engine.Input.InputScript.Width, Engine.Input.InputScript.Height);
}
