using System.Globalization;

namespace Stakko.Sprint;

/// <summary>Sprint times shown to the hundredth of a second, as minutes:seconds.hundredths.</summary>
public static class SprintTime
{
    // a time kept as a float (3.03 is 3.0299999) still reads as the hundredth it was
    public static long Hundredths(double seconds) => (long)Math.Floor(seconds * 100.0 + 1e-3);

    /// <summary>Room for any time <see cref="Write"/> writes.</summary>
    public const int MaxLength = 32;

    public static string Format(double seconds)
    {
        Span<char> text = stackalloc char[MaxLength];
        return new string(text[..Write(seconds, text)]);
    }

    /// <summary>Writes the time as <see cref="Format"/> shows it, without making a string; returns its length.</summary>
    public static int Write(double seconds, Span<char> into)
    {
        var h = Hundredths(Math.Max(0, seconds));
        (h / 6000).TryFormat(into, out var n, default, CultureInfo.InvariantCulture);
        into[n++] = ':';
        (h / 100 % 60).TryFormat(into[n..], out var s, "00", CultureInfo.InvariantCulture);
        n += s;
        into[n++] = '.';
        (h % 100).TryFormat(into[n..], out var c, "00", CultureInfo.InvariantCulture);
        return n + c;
    }
}
