/*
 * Checks how the typed readers of the remote configuration convert JSON values and when they
 * return the caller's default. The constructor serves one document of awkward values, then fetches
 * and activates it through the client. The tests read single keys as integer, float or string and
 * compare the result and the log lines. The world is built anew for each case, so log counts start
 * afresh.
 */
using Stakko.Data;
using Stakko.Platform.RemoteConfig;
using Stakko.Services;
using Stakko.Tests.Promo;

namespace Stakko.Tests.Data;

public sealed class RemoteConfigReaderTests : IDisposable
{
    private readonly PromoWorld _world;

    public RemoteConfigReaderTests()
    {
        var server = new LocalWebServer();
        server.Set("/config.json", WebReply.Json("""
            {"Big": 4294967298, "Negative": -3, "Fraction": 2.9, "Text": "abc", "Small": 0.1, "Flag": true,
             "List": [{"id": "a"}], "Name": "plain", "NaN": "NaN", "Inf": "Infinity", "NegInf": "-Infinity",
             "Huge": 1e40, "Beyond": 1e400, "HugeInt": 1e19, "On": true, "Off": false, "TextTrue": "true"}
            """));
        _world = new PromoWorld(server, new Dictionary<string, string?> { ["RemoteConfig:Url"] = server.Url("/config.json") });
        var client = _world.Runtime.Services.Require<RemoteConfigClient>();
        // WaitAsync turns a fetch that hangs into an exception after 20 seconds instead of
        // blocking the run. Fetching and activating are separate steps, and both must succeed
        // before a test reads a value.
        Assert.Equal(FetchStatus.Success, client.FetchAsync(TimeSpan.FromSeconds(1)).WaitAsync(TimeSpan.FromSeconds(20)).GetAwaiter().GetResult());
        Assert.True(client.Activate());
    }

    public void Dispose() => _world.Dispose();

    /// <summary>
    /// The default 77 matches no converted value, so a row that expects it really took the default.
    /// Big is 2^32 + 2, whose low 32 bits are 2; Fraction drops its decimals, so 2.9 gives 2, not
    /// 3.
    /// </summary>
    [Theory]
    [InlineData("Big", 2)]         // the 64-bit value narrowed to 32 bits
    [InlineData("Negative", -3)]
    [InlineData("Fraction", 2)]
    [InlineData("Text", 0)]        // the client's conversion of a text that is no number
    [InlineData("Missing", 77)]
    [InlineData("NaN", 77)]        // texts of no finite number take the default
    [InlineData("Inf", 77)]
    [InlineData("NegInf", 77)]
    [InlineData("Beyond", 77)]
    [InlineData("HugeInt", 77)]    // beyond 64 bits
    [InlineData("On", 1)]          // JSON true and false are switches
    [InlineData("Off", 0)]
    [InlineData("TextTrue", 1)]
    public void IntegersAreNarrowedAndMissingKeysGiveTheDefault(string key, int expected)
        => Assert.Equal(expected, RemoteConfigController.GetIntValue(Managers.Runtime, key, 77));

    /// <summary>
    /// Floats near 2^32 lie hundreds apart, so Big is rounded, but the expected literal is rounded
    /// the same way. Beyond, 1e400, is too large even for a double.
    /// </summary>
    [Theory]
    [InlineData("Small", 0.1f)]
    [InlineData("Big", 4294967298f)]
    [InlineData("Missing", 1.5f)]
    [InlineData("Huge", 1.5f)]     // a 32-bit float would hold it only as infinity
    [InlineData("Beyond", 1.5f)]
    [InlineData("NaN", 1.5f)]
    [InlineData("Inf", 1.5f)]
    [InlineData("NegInf", 1.5f)]
    public void FloatsAreNarrowedAndMissingKeysGiveTheDefault(string key, float expected)
        => Assert.Equal(expected, RemoteConfigController.GetFloatValue(Managers.Runtime, key, 1.5f));

    [Theory]
    [InlineData("NaN")]
    [InlineData("Inf")]
    [InlineData("NegInf")]
    [InlineData("HugeInt")]
    public void AValueThatTakesTheDefaultSaysSoInTheLog(string key)
    {
        RemoteConfigController.GetIntValue(Managers.Runtime, key, 77);
        RemoteConfigController.GetFloatValue(Managers.Runtime, key, 1.5f);
        // HugeInt, 1e19, is over the 64-bit limit of about 9.2e18 but fits a float, so only the
        // integer reader logs it. The other keys are refused by both readers, which gives two
        // lines.
        Assert.Equal(key == "HugeInt" ? 1 : 2, _world.Game.Logs.Messages.Count(m => m.StartsWith("Remote config: " + key + " = ", StringComparison.Ordinal)));
    }

    [Fact]
    public void OnlyTheStringReaderLogsAMissingKey()
    {
        Assert.Equal("plain", RemoteConfigController.GetStringValue(Managers.Runtime, "Name", "d"));
        // A value that is not a string comes back as its JSON text, with the list's spacing kept
        // and the flag as lower-case "true".
        Assert.Equal("""[{"id": "a"}]""", RemoteConfigController.GetStringValue(Managers.Runtime, "List", "d"));
        Assert.Equal("true", RemoteConfigController.GetStringValue(Managers.Runtime, "Flag", "d"));
        Assert.Equal(5, RemoteConfigController.GetIntValue(Managers.Runtime, "Absent", 5));
        Assert.Equal(5f, RemoteConfigController.GetFloatValue(Managers.Runtime, "Absent", 5f));
        Assert.Equal(0, _world.Game.Logs.Count("NO Key:Absent"));

        // The count was still 0 after the integer and float reads of the same key, so the single
        // line found next must come from this call.
        Assert.Equal("d", RemoteConfigController.GetStringValue(Managers.Runtime, "Absent", "d"));
        Assert.Equal(1, _world.Game.Logs.Count("NO Key:Absent"));
    }
}
