using System.Globalization;
using Microsoft.Extensions.Configuration;

namespace Stakko.Hosting;

/// <summary>The game's settings (appsettings.json, STAKKO_ variables, --config, --set), read by key.</summary>
public sealed class GameConfig
{
    public GameConfig(IConfiguration configuration) => Configuration = configuration;

    public IConfiguration Configuration { get; }

    public static GameConfig FromPairs(IEnumerable<KeyValuePair<string, string?>> pairs)
        => new(new ConfigurationBuilder().AddInMemoryCollection(pairs).Build());

    public string Get(string key, string defaultValue = "")
    {
        var v = Configuration[key];
        return string.IsNullOrWhiteSpace(v) ? defaultValue : v.Trim();
    }

    public int GetInt(string key, int defaultValue)
        => int.TryParse(Configuration[key], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) ? v : defaultValue;

    public float GetFloat(string key, float defaultValue)
        => float.TryParse(Configuration[key], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && float.IsFinite(v) ? v : defaultValue;

    public double GetDouble(string key, double defaultValue)
        => double.TryParse(Configuration[key], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) && double.IsFinite(v) ? v : defaultValue;

    public bool GetBool(string key, bool defaultValue)
        => bool.TryParse(Configuration[key], out var v) ? v : defaultValue;
}
