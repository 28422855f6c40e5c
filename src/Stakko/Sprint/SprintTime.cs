using System.Globalization;

namespace Stakko.Sprint;

/// <summary>Sprint times shown to the hundredth of a second, as minutes:seconds.hundredths.</summary>
public static class SprintTime
{
    // a time kept as a float (3.03 is 3.0299999) still reads as the hundredth it was
    public static long Hundredths(double seconds) => (long)Math.Floor(seconds * 100.0 + 1e-3);

    public static string Format(double seconds)
    {
        var h = Hundredths(Math.Max(0, seconds));
        return (h / 6000).ToString(CultureInfo.InvariantCulture) + ":"
            + (h / 100 % 60).ToString("00", CultureInfo.InvariantCulture) + "."
            + (h % 100).ToString("00", CultureInfo.InvariantCulture);
    }
}
