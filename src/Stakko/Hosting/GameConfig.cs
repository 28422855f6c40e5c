using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Stakko.Hosting;

/// <summary>
/// The game's settings (appsettings.json, STAKKO_ variables, --config, --set), read by key. A value
/// that is not a number, or out of its range, gets one warning and its default; no value can stop
/// the start.
/// </summary>
public sealed class GameConfig
{
    /// <summary>
    /// Keys already warned about; case is ignored because configuration lookups ignore it too. A
    /// refusal counts even while Warn is null, so set Warn before reading settings whose warnings
    /// matter.
    /// </summary>
    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);

    public GameConfig(IConfiguration configuration) => Configuration = configuration;

    public IConfiguration Configuration { get; }

    /// <summary>Where the warnings about bad values go; set once the log exists.</summary>
    public Action<string>? Warn { get; set; }

    public static GameConfig FromPairs(IEnumerable<KeyValuePair<string, string?>> pairs)
        => new(new ConfigurationBuilder().AddInMemoryCollection(pairs).Build());

    /// <summary>
    /// Any text is accepted, so nothing is refused here; surrounding spaces are trimmed.
    /// </summary>
    public string Get(string key, string defaultValue = "")
    {
        var v = Configuration[key];
        return string.IsNullOrWhiteSpace(v) ? defaultValue : v.Trim();
    }

    public int GetInt(string key, int defaultValue, int min, int max)
    {
        var raw = Configuration[key];
        if (string.IsNullOrWhiteSpace(raw)) return defaultValue;
        if (!long.TryParse(raw.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            return RefuseOnce(key, raw, "is not a whole number", defaultValue.ToString(CultureInfo.InvariantCulture), defaultValue);
        if (v < min || v > max)
            return RefuseOnce(key, raw, "is outside " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture), defaultValue.ToString(CultureInfo.InvariantCulture), defaultValue);
        return (int)v;
    }

    public double GetDouble(string key, double defaultValue, double min, double max)
    {
        var raw = Configuration[key];
        if (string.IsNullOrWhiteSpace(raw)) return defaultValue;
        var shown = defaultValue.ToString(null, CultureInfo.InvariantCulture);
        if (!double.TryParse(raw.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !double.IsFinite(v))
            return RefuseOnce(key, raw, "is not a finite number", shown, defaultValue);
        if (v < min || v > max)
            return RefuseOnce(key, raw, "is outside " + min.ToString(null, CultureInfo.InvariantCulture) + " to " + max.ToString(null, CultureInfo.InvariantCulture), shown, defaultValue);
        return v;
    }

    /// <summary>Warns once per key that <paramref name="raw"/> is not usable, and gives <paramref name="defaultValue"/>.</summary>
    public T RefuseOnce<T>(string key, string raw, string why, string shown, T defaultValue)
    {
        bool first;
        lock (_warned) first = _warned.Add(key);
        if (first) Warn?.Invoke("Setting " + key + " '" + raw.Trim() + "' " + why + "; using " + shown + ".");
        return defaultValue;
    }
}
