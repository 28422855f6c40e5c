using Stakko.Data;
using Stakko.Engine;
using Stakko.Platform.Ads;
using Stakko.Services.Ads;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Ads;

/// <summary>The real game on the headless host with a scripted ad network, after its first frame.</summary>
internal sealed class AdsGame : IDisposable
{
    private static readonly Dictionary<string, string> PreferenceOf = new()
    {
        ["ShowAd"] = GameEnums.SHOW_AD,
        ["ShowNativeAd"] = GameEnums.SHOW_NATIVE,
    };

    private readonly string? _remoteFile;

    /// <param name="remote">
    /// Ad switches as a launch knows them: kept from the last launch and fetched again with the same
    /// values, so it does not matter in which frame the fetch ends.
    /// </param>
    public AdsGame(Action<ScriptedAdNetwork>? script = null, (string Key, int Value)[]? remote = null, Action<Engine.Prefs.Preferences>? prefs = null, bool loadScene = true)
    {
        Network = new ScriptedAdNetwork();
        script?.Invoke(Network);
        var all = new Dictionary<string, string?> { ["AdNetwork:VideoSeconds"] = "2", ["AdNetwork:InterstitialSeconds"] = "1" };
        if (remote != null)
        {
            _remoteFile = Path.Combine(Path.GetTempPath(), "stakko-ads-remote-" + Guid.NewGuid().ToString("N") + ".json");
            File.WriteAllText(_remoteFile, "{" + string.Join(",", remote.Select(r => "\"" + r.Key + "\": " + r.Value)) + "}");
            all["RemoteConfig:Url"] = _remoteFile;
        }
        Harness = new GameHarness(all, loadScene: loadScene, beforeLoad: rt =>
        {
            rt.Services.Require<AdsSdk>().Network = Network;
            foreach (var (key, value) in remote ?? []) rt.Prefs.SetInt(PreferenceOf[key], value);
            prefs?.Invoke(rt.Prefs);
        });
        if (!loadScene)
        {
            // what the manager object does for a game process, without the rest of the game
            Sdk.InitializeMediation();
            Sdk.Initialize("test-app");
        }
        Harness.Step();
    }

    public GameHarness Harness { get; }
    public ScriptedAdNetwork Network { get; }
    public Runtime Runtime => Harness.Runtime;
    public AdsSdk Sdk => Runtime.Services.Require<AdsSdk>();
    public GoogleAds Ads => GoogleAds.For(Managers.Runtime);
    public double Now => Runtime.Clock.RealTime;

    public void Step(int frames = 1) => Harness.Step(frames);
    public void StepSeconds(double s) => Harness.StepSeconds(s);
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000) => Harness.StepUntil(condition, maxFrames);

    public List<double> RequestTimes(AdFormat format, string? adUnitId = null)
        => Network.Requests.Where(r => r.Format == format && (adUnitId == null || r.AdUnitId == adUnitId)).Select(r => r.RealTime).ToList();

    /// <summary>Gaps between successive times, each expected within two frames after its figure.</summary>
    public static void AssertGaps(IReadOnlyList<double> times, params double[] expected)
    {
        Assert.Equal(expected.Length + 1, times.Count);
        for (var i = 0; i < expected.Length; i++)
            Assert.InRange(times[i + 1] - times[i], expected[i], expected[i] + 2.5 / 60);
    }

    public void Dispose()
    {
        Harness.Dispose();
        if (_remoteFile != null) File.Delete(_remoteFile);
    }
}

/// <summary>A native pop-up stand-in that notes what the ad service asks of it.</summary>
internal sealed class NotingPopup : Component, INativePopup
{
    public readonly List<string> calls = new();

    public void ShowNative() => calls.Add("ShowNative");
    public void HideNative() => calls.Add("HideNative");
}
