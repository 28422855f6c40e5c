using System.Globalization;

namespace Stakko.Platform.RemoteConfig;

/// <summary>
/// One parameter value, kept as text and converted on demand. Conversions never throw: text that is
/// not a number (nor a switch, for the integer) reads as 0.
/// </summary>
public readonly record struct ConfigValue(string StringValue, ValueSource Source)
{
    /// <summary>The value of an unknown key.</summary>
    public static ConfigValue Static => new("", ValueSource.Static);

    /// <summary>
    /// The value as a 64-bit integer: a decimal integer as written; a number with a fraction or an
    /// exponent truncated toward zero when it fits; "true" 1 and "false" 0 (JSON switches); anything
    /// else 0.
    /// </summary>
    public long LongValue
    {
        get
        {
            string text = StringValue.Trim();
            if (long.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out long whole))
            {
                return whole;
            }
            if (text.Equals("true", StringComparison.OrdinalIgnoreCase))
            {
                return 1;
            }
            if (double.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out double real)
                && double.IsFinite(real) && real >= long.MinValue && real < 9.2233720368547758e18)
            {
                return (long)Math.Truncate(real);
            }
            return 0;
        }
    }

    /// <summary>The value as a double; text that is not a finite number reads as 0.</summary>
    public double DoubleValue
    {
        get
        {
            return double.TryParse(StringValue.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out double real)
                && double.IsFinite(real) ? real : 0;
        }
    }

    /// <summary>The value as a switch: "true", "1", "yes", "on" (any case) are true, anything else false.</summary>
    public bool BooleanValue
    {
        get
        {
            string text = StringValue.Trim();
            return text.Equals("true", StringComparison.OrdinalIgnoreCase)
                || text == "1"
                || text.Equals("yes", StringComparison.OrdinalIgnoreCase)
                || text.Equals("on", StringComparison.OrdinalIgnoreCase);
        }
    }
}
