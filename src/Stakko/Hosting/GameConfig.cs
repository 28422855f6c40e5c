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
    private readonly HashSet<string> _warned = new(StringComparer.OrdinalIgnoreCase);

    public GameConfig(IConfiguration configuration) => Configuration = configuration;

    public IConfiguration Configuration { get; }

    /// <summary>Where the warnings about bad values go; set once the log exists.</summary>
    public Action<string>? Warn { get; set; }

    public static GameConfig FromPairs(IEnumerable<KeyValuePair<string, string?>> pairs)
        => new(new ConfigurationBuilder().AddInMemoryCollection(pairs).Build());

    public string Get(string key, string defaultValue = "")
    {
        var v = Configuration[key];
        return string.IsNullOrWhiteSpace(v) ? defaultValue : v.Trim();
    }

    public int GetInt(string key, int defaultValue) => GetInt(key, defaultValue, int.MinValue, int.MaxValue);

    public int GetInt(string key, int defaultValue, int min, int max)
    {
        var raw = Configuration[key];
        if (string.IsNullOrWhiteSpace(raw)) return defaultValue;
        if (!long.TryParse(raw.Trim(), NumberStyles.Integer, CultureInfo.InvariantCulture, out var v))
            return Refuse(key, raw, "is not a whole number", defaultValue.ToString(CultureInfo.InvariantCulture), defaultValue);
        if (v < min || v > max)
            return Refuse(key, raw, "is outside " + min.ToString(CultureInfo.InvariantCulture) + " to " + max.ToString(CultureInfo.InvariantCulture), defaultValue.ToString(CultureInfo.InvariantCulture), defaultValue);
        return (int)v;
    }

    public float GetFloat(string key, float defaultValue) => GetFloat(key, defaultValue, float.MinValue, float.MaxValue);

    public float GetFloat(string key, float defaultValue, float min, float max) => GetReal(key, defaultValue, min, max);

    public double GetDouble(string key, double defaultValue) => GetDouble(key, defaultValue, double.MinValue, double.MaxValue);

    public double GetDouble(string key, double defaultValue, double min, double max) => GetReal(key, defaultValue, min, max);

    // floats are parsed and shown as floats, so a range reads "0.01 to 5", not its double widening
    private T GetReal<T>(string key, T defaultValue, T min, T max) where T : struct, System.Numerics.IFloatingPointIeee754<T>
    {
        var raw = Configuration[key];
        if (string.IsNullOrWhiteSpace(raw)) return defaultValue;
        var shown = defaultValue.ToString(null, CultureInfo.InvariantCulture);
        if (!T.TryParse(raw.Trim(), NumberStyles.Float, CultureInfo.InvariantCulture, out var v) || !T.IsFinite(v))
            return Refuse(key, raw, "is not a finite number", shown, defaultValue);
        if (v < min || v > max)
            return Refuse(key, raw, "is outside " + min.ToString(null, CultureInfo.InvariantCulture) + " to " + max.ToString(null, CultureInfo.InvariantCulture), shown, defaultValue);
        return v;
    }

    public bool GetBool(string key, bool defaultValue)
    {
        var raw = Configuration[key];
        if (string.IsNullOrWhiteSpace(raw)) return defaultValue;
        return bool.TryParse(raw.Trim(), out var v) ? v : Refuse(key, raw, "is not true or false", defaultValue ? "true" : "false", defaultValue);
    }

    /// <summary>Warns once per key that <paramref name="raw"/> is not usable, and gives <paramref name="defaultValue"/>.</summary>
    public T RefuseOnce<T>(string key, string raw, string why, string shown, T defaultValue) => Refuse(key, raw, why, shown, defaultValue);

    private T Refuse<T>(string key, string raw, string why, string shown, T defaultValue)
    {
        bool first;
        lock (_warned) first = _warned.Add(key);
        if (first) Warn?.Invoke("Setting " + key + " '" + raw.Trim() + "' " + why + "; using " + shown + ".");
        return defaultValue;
    }
}
