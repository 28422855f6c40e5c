/*
 * Checks how ad settings are read from text and how the simulated network uses them. Read passes
 * key and value pairs through FromSettings and returns the options together with the warnings
 * logged on the way, so a test can compare both. The last test skips the settings and gives the
 * network its options and its random source directly.
 */
using Microsoft.Extensions.Logging;
using Stakko.Engine.Diagnostics;
using Stakko.Platform.Ads;

namespace Stakko.Platform.Tests.Ads;

public class AdNetworkOptionsTests
{
    /// <summary>
    /// Keys that are not given look up as null, which leaves the default without a warning. A key
    /// given twice makes ToDictionary throw.
    /// </summary>
    private static (AdNetworkOptions Options, List<string> Warnings) Read(params (string Key, string Value)[] settings)
    {
        var map = settings.ToDictionary(s => s.Key, s => s.Value);
        var logs = new MemoryLoggerProvider();
        using var factory = new MemoryLoggerFactory(logs);
        var o = AdNetworkOptions.FromSettings(k => map.GetValueOrDefault(k), factory.CreateLogger("t"));
        return (o, logs.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToList());
    }

    [Fact]
    public void Settings_fill_the_options_and_a_format_rate_overrides_the_common_one()
    {
        var (o, warnings) = Read(("AdNetwork:FillRate", "0.25"), ("AdNetwork:Banner:FillRate", "1"), ("AdNetwork:LoadSeconds", "0"),
            ("AdNetwork:FailMessage", "Network error"), ("AdNetwork:VideoSeconds", "7.5"), ("AdNetwork:HeadlessReward", "false"));
        Assert.Empty(warnings);
        Assert.Equal(1, o.FillRateFor(AdFormat.Banner));
        // Only the banner has a rate of its own, so the other two formats fall back to the common
        // 0.25.
        Assert.Equal(0.25, o.FillRateFor(AdFormat.Interstitial));
        Assert.Equal(0.25, o.FillRateFor(AdFormat.Native));
        Assert.Equal((0.0, "Network error", 7.5, false), (o.LoadSeconds, o.FailMessage, o.VideoSeconds, o.HeadlessReward));
    }

    /// <summary>
    /// Two treatments appear here. A fill rate that is a number outside 0 to 1 is moved to the
    /// nearer end, so 1.5 becomes 1, while text that does not parse and durations out of range are
    /// dropped for the default. Zero is refused for the video length but is a valid load time.
    /// </summary>
    [Theory]
    [InlineData("AdNetwork:FillRate", "1.5", "Setting AdNetwork:FillRate must be from 0 to 1; 1.5 read as 1.")]
    [InlineData("AdNetwork:FillRate", "-2", "Setting AdNetwork:FillRate must be from 0 to 1; -2 read as 0.")]
    [InlineData("AdNetwork:FillRate", "half", "Setting AdNetwork:FillRate must be a number from 0 to 1; 'half' ignored.")]
    [InlineData("AdNetwork:VideoSeconds", "0", "Setting AdNetwork:VideoSeconds must be a number of seconds above 0 up to 3600; '0' ignored, using 15.")]
    [InlineData("AdNetwork:LoadSeconds", "-1", "Setting AdNetwork:LoadSeconds must be a number of seconds from 0 up to 3600; '-1' ignored, using 1.")]
    [InlineData("AdNetwork:HeadlessReward", "yes", "Setting AdNetwork:HeadlessReward must be true or false; 'yes' ignored, using true.")]
    public void A_bad_value_is_named_in_the_log_and_a_safe_value_used(string key, string value, string warning)
    {
        var (o, warnings) = Read((key, value));
        Assert.Equal([warning], warnings);
        Assert.InRange(o.FillRate, 0, 1);
        // One setting is given per case, so these three hold their defaults either way: untouched,
        // or restored after a bad value.
        Assert.Equal((15.0, 1.0, true), (o.VideoSeconds, o.LoadSeconds, o.HeadlessReward));
    }

    /// <summary>
    /// A load is filled when the draw is below the rate: 0.4 fills at 0.5 and 0.6 does not. In the
    /// first two rows the draw value goes unused.
    /// </summary>
    [Theory]
    [InlineData(0.0, 0.0, false)]
    [InlineData(1.0, 0.999, true)]
    [InlineData(0.5, 0.4, true)]
    [InlineData(0.5, 0.6, false)]
    public void The_simulated_network_fills_at_its_rate(double rate, double draw, bool filled)
    {
        var options = new AdNetworkOptions { FillRate = rate, LoadSeconds = 0.75, FailMessage = "No fill" };
        // certain outcomes take no draw, so they leave the game's random sequence alone
        var network = new SimulatedAdNetwork(options, () => rate is 0 or 1 ? throw new InvalidOperationException("drew") : draw);
        var d = network.DecideLoad(new AdLoadQuery(AdFormat.Banner, "b", new AdRequest(), 0));
        Assert.Equal(filled, d.Filled);
        // The delay is the same whether or not the load is filled.
        Assert.Equal(0.75, d.Seconds);
        Assert.Equal(filled ? "" : "No fill", d.Message);
    }
}
