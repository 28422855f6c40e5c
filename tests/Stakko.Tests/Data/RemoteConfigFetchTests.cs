/*
 * Follows remote parameters from a served document into the preferences, the static managers and
 * the promotion list. Launch creates a server, lets the test fill it, and starts a world whose
 * game begins the fetch by itself. The test then steps frames until FetchDone sees the closing log
 * line, and only then asserts. The cases cover a full document, an offline start, failed fetches,
 * an offline start after a good one, and a very large document. Where neither a fetch nor an
 * earlier launch supplies a value, the ones in Defaults are expected.
 */
using Stakko.Data;
using Stakko.Engine.Prefs;
using Stakko.Services;
using Stakko.Services.Promo;
using Stakko.Tests.Promo;

namespace Stakko.Tests.Data;

/// <summary>The fetch at start-up, on the real scene, against a document served on 127.0.0.1.</summary>
public sealed class RemoteConfigFetchTests
{
    /// <summary>
    /// This line is expected on an offline launch too, so it does not prove a download. "Active" is
    /// the line that appears only when fetched values were taken over.
    /// </summary>
    private const string Fetched = "<color=green>Fetch Completed</color>";

    /// <summary>A launch of the game whose remote configuration URL points at <paramref name="path"/> on the world's server.</summary>
    private static PromoWorld Launch(string path, double timeoutSeconds = 10, string? dataDirectory = null, bool offline = false, Action<LocalWebServer>? serve = null)
    {
        // The replies must be set before the world is created, because the game starts fetching as
        // its scene loads.
        var server = new LocalWebServer();
        serve?.Invoke(server);
        // An empty URL stands for being offline. The timeout is formatted with the invariant
        // culture so that a fraction is written with a point whatever the machine's locale.
        return new PromoWorld(server, new Dictionary<string, string?>
        {
            ["RemoteConfig:Url"] = offline ? "" : server.Url(path),
            ["RemoteConfig:TimeoutSeconds"] = timeoutSeconds.ToString(System.Globalization.CultureInfo.InvariantCulture),
            ["Web:TimeoutSeconds"] = "2",
        }, loadScene: true, dataDirectory: dataDirectory);
    }

    /// <summary>
    /// This line is logged after a good fetch, a failed one and an offline start alike, so it marks
    /// the end of the sequence and says nothing about its success.
    /// </summary>
    private static bool FetchDone(PromoWorld w) => w.Game.Logs.Messages.Any(m => m.StartsWith("Number Bomb: ", StringComparison.Ordinal));

    /// <summary>
    /// The boxed type of each expected value picks the getter, so a float row must be written as
    /// 0f, not 0. HasKey comes first because a missing key would otherwise show up only as a
    /// puzzling fallback value.
    /// </summary>
    private static void AssertStored(Preferences prefs, (string Key, object Value)[] expected)
    {
        foreach (var (key, value) in expected)
        {
            Assert.True(prefs.HasKey(key), key + " was not written");
            switch (value)
            {
                case int i: Assert.Equal(i, prefs.GetInt(key, int.MinValue)); break;
                case float f: Assert.Equal(f, prefs.GetFloat(key, float.NaN)); break;
                default: throw new ArgumentException(key);
            }
        }
    }

    /// <summary>What a launch stores when the service knows none of the parameters.</summary>
    private static readonly (string, object)[] Defaults =
    [
        ("SPEED_UP", 0.2f), ("DELAY_AD", 1.0f), ("NUMBER_BOMB", 0), ("NUMBER_SLOW_DOWN", 2), ("NUMBER_LEVEL_SLOW_DOWN", 5),
        ("SHOW_CROSS", 0), ("SHOW_AD", 1), ("CHILDREN_AD", 0), ("PERCENT_SHOW_START", 0f), ("PERCENT_SHOW_CROSS", 0f),
        ("DELAY_FULLBANNER_START", 3.0f), ("TYPE_SHOW_FULL_BANNER", 0), ("NUMBER_PLAY", 0), ("SCORE_RATE", 500),
        ("SHOW_MUSIC_INGAME", 1), ("STAR_RATE", 4), ("TYPE_RATE", 1), ("SHOW_NATIVE", 0),
    ];

    [Fact]
    public void EveryParameterIsStoredAsTheTableSaysAndTheCatalogueIsFilled()
    {
        // Declared outside the callback because the icon addresses need the server, which exists
        // only inside Launch; the assertions below need the finished text.
        string catalogue = "";
        using var w = Launch("/config.json", serve: server =>
        {
            server.Set("/icons/a.png", WebReply.Bytes(PromoWorld.Png(24, 24)));
            server.Set("/icons/b.png", WebReply.Bytes(PromoWorld.Png(16, 16)));
            catalogue = PromoWorld.Array(
                PromoWorld.App("a", "App A", server.Url("/icons/a.png"), 3, active: 1),
                PromoWorld.App("b", "App B", server.Url("/icons/b.png"), 1, active: 1));
            // NumberSlowDown and ShowMusicIngame are left out on purpose: the table's defaults apply
            server.Set("/config.json", WebReply.Json($$"""
                {
                  "SpeedUp": 0.35, "DelayAd": 2.5, "NumberBomb": 3, "{{RemoteParameters.NumberLevelSlowDown.Key}}": 7,
                  "ShowCross": 1, "ShowAd": 0, "AdChildren": 1, "PercentShowStart": "0.25", "PercentShowCross": 0.75,
                  "DelayFullBannerStart": 4, "TypeShowFullBanner": 2, "ShowPanelRate": 1, "ScoreRate": 800,
                  "StarRate": 5, "TypeRate": 2, "ShowNativeAd": 1, "AppPromotion": {{catalogue}}
                }
                """));
        });
        // the game's own fetch counts: the manager object starts it before its first frame
        Assert.True(w.StepUntil(() => FetchDone(w)), "the fetch sequence did not finish");

        var prefs = w.Runtime.Prefs;
        // Values differing from the defaults show that the document was used. PercentShowStart
        // arrives as the text "0.25" and is stored as a float, NUMBER_SLOW_DOWN and
        // SHOW_MUSIC_INGAME keep the table's 2 and 1, and CHILDREN_AD is expected as 0 although
        // the document carries AdChildren 1.
        AssertStored(prefs,
        [
            ("SPEED_UP", 0.35f), ("DELAY_AD", 2.5f), ("NUMBER_BOMB", 3), ("NUMBER_SLOW_DOWN", 2), ("NUMBER_LEVEL_SLOW_DOWN", 7),
            ("SHOW_CROSS", 1), ("SHOW_AD", 0), ("CHILDREN_AD", 0), ("PERCENT_SHOW_START", 0.25f), ("PERCENT_SHOW_CROSS", 0.75f),
            ("DELAY_FULLBANNER_START", 4f), ("TYPE_SHOW_FULL_BANNER", 2), ("NUMBER_PLAY", 1), ("SCORE_RATE", 800),
            ("SHOW_MUSIC_INGAME", 1), ("STAR_RATE", 5), ("TYPE_RATE", 2), ("SHOW_NATIVE", 1),
        ]);
        Assert.Equal(0, DataManager.ShowAdChildren);
        Assert.Equal(0, DataManager.ShowAd);
        Assert.Equal(catalogue, DataManager.AppPromotionData);
        // the catalogue text saved the whole store: every value above is on disk already
        Assert.True(prefs.Flush(TimeSpan.FromSeconds(30)));
        // A separate instance reads the folder afresh, so these values come from the file and not
        // from the running game's memory. The flush above allows up to 30 seconds for the write to
        // finish.
        var onDisk = new Preferences(w.Game.DataDirectory, w.Runtime.Log);
        Assert.Equal(0.35f, onDisk.GetFloat("SPEED_UP", 0f));
        Assert.Equal(catalogue, onDisk.GetString("APP_PROMOTION_DATA", ""));

        // The counters used in play must follow the stored values: 3 bombs from the document and 2
        // slow-downs from the default.
        Assert.Equal(3, Context.numberBombRemaining);
        Assert.Equal(2, Context.numberSlowDownRemaining);
        Assert.True(w.Game.Logs.Contains(Fetched));
        Assert.True(w.Game.Logs.Contains("Active"));
        Assert.True(w.Game.Logs.Contains("Number Bomb: 3"));
        foreach (var key in new[] { "SpeedUp", "AdChildren", "AppPromotion", RemoteParameters.NumberLevelSlowDown.Key })
            Assert.Equal(1, w.Game.Logs.Count(key));
        Assert.False(w.Game.Logs.Contains("NO Key:AppPromotion"));

        Assert.Equal(["a", "b"], GetAppPromotion.For(Managers.Runtime).listAppData.Select(a => a.id));
        Assert.True(w.StepUntil(() => File.Exists(w.IconFile("a")) && File.Exists(w.IconFile("b"))), "icons were not cached");
        // Width 24 is that of the image served for a; b's is 16, so swapped icons would be
        // noticed.
        Assert.Equal(24, new Platform.Web.ImageCodec().Decode(File.ReadAllBytes(w.IconFile("a"))).Image!.Width);

        // a later conversion replaces the list
        GetAppPromotion.For(Managers.Runtime).ConvertDataToAppData(PromoWorld.Array(PromoWorld.App("c", "App C", w.Server.Url("/icons/a.png"), 1, active: 1)));
        Assert.Equal(["c"], GetAppPromotion.For(Managers.Runtime).listAppData.Select(a => a.id));
    }

    [Fact]
    public void AFirstLaunchOfflineStoresTheTableDefaultsAndPlaysOn()
    {
        using var w = Launch("/unused", offline: true);
        Assert.True(w.StepUntil(() => FetchDone(w)), "the fetch sequence did not finish");

        AssertStored(w.Runtime.Prefs, Defaults);
        // The catalogue is the exception among the parameters: without a value its key stays
        // absent instead of getting a default.
        Assert.False(w.Runtime.Prefs.HasKey("APP_PROMOTION_DATA"));
        Assert.Equal(2, DataManager.NumberSlowDown);
        Assert.Equal(1, DataManager.ShowMusicIngame);
        Assert.Equal(5, DataManager.NumberLevelSlowDown);
        Assert.Equal(0, Context.numberBombRemaining);
        Assert.Equal(2, Context.numberSlowDownRemaining);
        Assert.True(w.Game.Logs.Contains(Fetched));
        Assert.False(w.Game.Logs.Contains("Active"));
        Assert.True(w.Game.Logs.Contains("NO Key:AppPromotion"));
        Assert.Empty(GetAppPromotion.For(Managers.Runtime).listAppData);

        // the game goes on: a minute of frames on the menu without a fault (component faults fail the test)
        w.Game.StepSeconds(60);
        Assert.Empty(GetAppPromotion.For(Managers.Runtime).listAppData);
    }

    /// <summary>
    /// Each row fails at a different point: the status, the JSON parsing, the shape of the
    /// document, and the wait for an answer.
    /// </summary>
    public static TheoryData<string, WebReply> FailedFetches => new()
    {
        { "404", WebReply.NotFound },
        { "not JSON", new WebReply(200, "<html>maintenance</html>"u8.ToArray(), "text/html") },
        { "JSON but not an object", WebReply.Json("[1, 2]") },
        { "never answers", WebReply.Never },
    };

    [Theory]
    [MemberData(nameof(FailedFetches))]
    public void AFailedFetchIsLoggedAndStoresTheDefaults(string reason, WebReply reply)
    {
        // The reason only names the row in the test output; the discard marks the parameter as
        // used.
        _ = reason;
        using var w = Launch("/config.json", timeoutSeconds: 1, serve: server => server.Set("/config.json", reply));
        // The server that never answers ends only by the one-second timeout, which runs in real
        // time, so the frame limit is set high enough for that to pass.
        Assert.True(w.StepUntil(() => FetchDone(w), maxFrames: 6000), "the fetch sequence did not finish");

        Assert.Contains(w.Game.Logs.Messages, m => m.StartsWith("Remote config fetch failed", StringComparison.Ordinal));
        Assert.False(w.Game.Logs.Contains("Active"));
        AssertStored(w.Runtime.Prefs, Defaults);
        Assert.Empty(GetAppPromotion.For(Managers.Runtime).listAppData);
    }

    [Fact]
    public void AnOfflineLaunchKeepsTheValuesActivatedByAnEarlierOne()
    {
        // The folder is made up here and passed to both launches so that it outlives the first
        // world; the test therefore deletes it itself.
        var data = Path.Combine(Path.GetTempPath(), "stakko-test-" + Guid.NewGuid().ToString("N"));
        try
        {
            // The first world is disposed before the second opens the folder, so the second can
            // learn the values only from what was left on disk.
            using (var first = Launch("/config.json", dataDirectory: data, serve: server =>
                server.Set("/config.json", WebReply.Json("""{"ShowAd": 0, "NumberBomb": 4, "AppPromotion": "[]"}"""))))
            {
                Assert.True(first.StepUntil(() => FetchDone(first)), "the first fetch did not finish");
                Assert.Equal(0, DataManager.ShowAd);
            }

            using var second = Launch("/unused", dataDirectory: data, offline: true);
            Assert.True(second.StepUntil(() => FetchDone(second)), "the second fetch did not finish");
            // The defaults are 1 for SHOW_AD and 0 for NUMBER_BOMB, so reading 0 and 4 shows that
            // the offline start did not overwrite the earlier values.
            Assert.Equal(0, DataManager.ShowAd);
            Assert.Equal(4, DataManager.NumberBomb);
            Assert.Equal(4, Context.numberBombRemaining);
            Assert.True(second.Game.Logs.Contains("Number Bomb: 4"));
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    [Fact]
    public void ADocumentOfThousandsOfKeysIsACountInTheLogNotALineEach()
    {
        // Gives Key00000 to Key04999. Together with SpeedUp that makes the 5001 keys named in the
        // log line expected below.
        var keys = string.Join(",", Enumerable.Range(0, 5000).Select(i => "\"Key" + i.ToString("D5", System.Globalization.CultureInfo.InvariantCulture) + "\": " + i));
        using var w = Launch("/config.json", serve: server => server.Set("/config.json", WebReply.Json("{\"SpeedUp\": 0.3, " + keys + "}")));
        Assert.True(w.StepUntil(() => FetchDone(w)), "the fetch did not end");
        // SpeedUp does not start with "Key", so only generated names are counted: some must be
        // listed, but no more than 30.
        var keyLines = w.Game.Logs.Messages.Count(m => m.StartsWith("Key", StringComparison.Ordinal));
        Assert.InRange(keyLines, 1, 30);
        Assert.Contains(w.Game.Logs.Messages, m => m.Contains("more keys (5001 in all)", StringComparison.Ordinal));
        // The limit on the whole log catches a line for each key written in some other form, which
        // the prefix count above would miss.
        Assert.True(w.Game.Logs.Messages.Count() < 400, w.Game.Logs.Messages.Count() + " lines logged");
    }
}
