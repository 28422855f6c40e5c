/*
 * Checks the analytics log from the outside: events are read back from the file in the harness's
 * data directory, in the order written. A fake list of network interfaces decides whether the
 * login event is expected before the clicked one.
 */
using System.Net.NetworkInformation;
using Stakko.Data;
using Stakko.Platform.Analytics;
using Stakko.Services;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Data;

public sealed class AnalyticsTests
{
    private sealed class Interfaces(params NetworkInterfaceState[] states) : INetworkInterfaceSource
    {
        public IReadOnlyList<NetworkInterfaceState> GetInterfaces() => states;
    }

    /// <summary>
    /// Reads one JSON object per line and returns the event names in file order. A missing file
    /// counts as no events.
    /// </summary>
    private static string[] EventNames(GameHarness game)
    {
        var path = Path.Combine(game.DataDirectory, AnalyticsLogger.FileName);
        if (!File.Exists(path)) return [];
        return File.ReadAllLines(path).Select(l => System.Text.Json.JsonDocument.Parse(l).RootElement.GetProperty("name").GetString()!).ToArray();
    }

    [Theory]
    [InlineData(NetworkInterfaceType.Ethernet, true)]
    [InlineData(NetworkInterfaceType.Wireless80211, true)]
    [InlineData(NetworkInterfaceType.Wwanpp, false)]
    [InlineData(NetworkInterfaceType.Loopback, false)]
    public void TheLoginEventIsLoggedOnlyOnALocalAreaConnection(NetworkInterfaceType type, bool login)
    {
        // A loopback interface that is up comes first in each case, so the probe has to look past
        // it to the one being tested.
        var source = new Interfaces(new NetworkInterfaceState("lo", NetworkInterfaceType.Loopback, OperationalStatus.Up), new NetworkInterfaceState("if0", type, OperationalStatus.Up));
        // The probe is replaced before load, so the game finds the fake one from its start.
        using var game = new GameHarness(beforeLoad: rt => rt.Services.Set(new NetworkReachabilityProbe(source)));
        game.Step(2);

        AnalyticsManager.LogEvent(Managers.Runtime, AnalyticsManager.ClickPause);

        string[] expected = login ? [AnalyticsLogger.EventLogin, "CLICK_PAUSE"] : ["CLICK_PAUSE"];
        Assert.Equal(expected, EventNames(game));
    }

    /// <summary>
    /// Each space becomes one underscore, so two in a row give two and a trailing one is kept as
    /// well; hyphens and exclamation marks stay.
    /// </summary>
    [Theory]
    [InlineData("Sky Racer Pro", "SHOW_Sky_Racer_Pro")]
    [InlineData("Two  Spaces", "SHOW_Two__Spaces")]
    [InlineData("Already_under-score! ", "SHOW_Already_under-score!_")]
    public void PromotionEventNamesReplaceOnlySpaces(string app, string expected)
    {
        Assert.Equal(expected, AnalyticsManager.AppEventName(AnalyticsManager.ShowPrefix, app));
    }
}
