using System.Globalization;

namespace Stakko.Screens;

public static class TimeUtil
{
    /// <summary>
    /// "hh:mm:ss" of a duration rounded to the nearest millisecond; the hours count on past a day
    /// (90 061 s shows 25:01:01), as a lifetime of play needs.
    /// </summary>
    public static string SecondsToHMS(float seconds)
    {
        var ms = Math.Round((double)seconds * 1000.0, MidpointRounding.AwayFromZero);
        // a value no duration can hold shows as nothing played rather than failing the panel
        if (!double.IsFinite(ms) || ms < 0 || ms >= TimeSpan.MaxValue.TotalMilliseconds) ms = 0;
        var t = TimeSpan.FromMilliseconds(ms);
        return string.Format(CultureInfo.InvariantCulture, "{0:D2}:{1:D2}:{2:D2}", (long)t.TotalHours, t.Minutes, t.Seconds);
    }
}
