using Microsoft.Extensions.Logging;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Hosting;
using Stakko.Engine.Rendering;
using Stakko.Platform.Ads;

namespace Stakko.Platform.Tests.Ads;

/// <summary>A headless runtime with an initialised SDK over a scripted network, and a journal of events.</summary>
internal sealed class AdsKit : IDisposable
{
    /// <summary>
    /// The headless flag changes the runtime option and not the host, which is a HeadlessHost in
    /// both cases. With false, ads behave as in a window and wait for the viewer, while tests still
    /// step frames and feed input by hand.
    /// </summary>
    public AdsKit(AdNetworkOptions? options = null, bool headless = true, IUrlOpener? opener = null)
    {
        Logs = new MemoryLoggerProvider();
        Factory = new MemoryLoggerFactory(Logs);
        Runtime = new Runtime(new RuntimeOptions { LoggerFactory = Factory, Headless = headless, RethrowComponentErrors = true, UrlOpener = opener });
        Host = new HeadlessHost(Runtime);
        Options = options ?? new AdNetworkOptions();
        // Fills in a missing creative on the caller's own options object and keeps one already
        // set. The buffer is 9 x 16 pixels at 4 bytes each, 576 bytes.
        Options.InterstitialCreative ??= Texture.FromPixels("interstitial", 9, 16, new byte[9 * 16 * 4]);
        Options.VideoCreative ??= Texture.FromPixels("video", 9, 16, new byte[9 * 16 * 4]);
        Network = new ScriptedAdNetwork();
        Sdk = new AdsSdk(Runtime, Network, Options);
        Sdk.InitializeMediation();
        // The id must not be blank, or initialisation is refused and every load fails.
        Sdk.Initialize("test-app");
    }

    public MemoryLoggerProvider Logs { get; }
    public ILoggerFactory Factory { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }
    public AdNetworkOptions Options { get; }
    public ScriptedAdNetwork Network { get; }
    public AdsSdk Sdk { get; }
    /// <summary>Events as "name@frame" in the order the app received them.</summary>
    public List<string> Journal { get; } = new();

    /// <summary>
    /// The frame is the one in which the app receives the event, which can be later than the moment
    /// that caused it.
    /// </summary>
    public void Note(string what) => Journal.Add(what + "@" + Runtime.Clock.FrameCount);

    public BannerView Banner(string id = "banner-1")
    {
        var b = new BannerView(Sdk, id, AdSize.SmartBanner, AdPosition.Bottom);
        b.OnAdLoaded += (_, _) => Note("loaded");
        b.OnAdFailedToLoad += (_, e) => Note("failed:" + e.Message);
        b.OnAdOpening += (_, _) => Note("opening");
        b.OnAdClosed += (_, _) => Note("closed");
        b.OnAdLeavingApplication += (_, _) => Note("leaving");
        return b;
    }

    public InterstitialAd Interstitial(string id = "interstitial-1")
    {
        var a = new InterstitialAd(Sdk, id);
        a.OnAdLoaded += (_, _) => Note("loaded");
        a.OnAdFailedToLoad += (_, e) => Note("failed:" + e.Message);
        a.OnAdOpening += (_, _) => Note("opening");
        a.OnAdClosed += (_, _) => Note("closed");
        a.OnAdLeavingApplication += (_, _) => Note("leaving");
        return a;
    }

    /// <summary>
    /// The ad comes from the SDK and is not constructed here. Call this once per test: subscribing
    /// to the same ad again would journal its events twice. A reward reads like "rewarded:1
    /// Reward".
    /// </summary>
    public RewardBasedVideoAd Video()
    {
        var v = Sdk.GetRewardBasedVideoAd();
        v.OnAdLoaded += (_, _) => Note("loaded");
        v.OnAdFailedToLoad += (_, e) => Note("failed:" + e.Message);
        v.OnAdOpening += (_, _) => Note("opening");
        v.OnAdStarted += (_, _) => Note("started");
        v.OnAdRewarded += (_, r) => Note("rewarded:" + r.Amount + " " + r.Type);
        v.OnAdClosed += (_, _) => Note("closed");
        v.OnAdLeavingApplication += (_, _) => Note("leaving");
        return v;
    }

    /// <summary>Journal entries without their frame numbers.</summary>
    public List<string> Names() => Journal.Select(j => j[..j.LastIndexOf('@')]).ToList();

    public void Dispose() => Factory.Dispose();
}

internal sealed class RecordingOpener : IUrlOpener
{
    public List<string> Opened { get; } = new();

    /// <summary>
    /// Reports success without opening anything, so the caller goes on as if the page had been
    /// shown.
    /// </summary>
    public bool Open(string url)
    {
        Opened.Add(url);
        return true;
    }
}

/// <summary>Sends every category to one in-memory provider (this project has no logging factory package).</summary>
internal sealed class MemoryLoggerFactory : ILoggerFactory
{
    private readonly MemoryLoggerProvider _provider;

    public MemoryLoggerFactory(MemoryLoggerProvider provider) => _provider = provider;

    public ILogger CreateLogger(string categoryName) => _provider.CreateLogger(categoryName);
    /// <summary>
    /// Further providers are ignored, as loggers come from the single provider given at
    /// construction.
    /// </summary>
    public void AddProvider(ILoggerProvider provider) { }
    /// <summary>
    /// Leaves the provider alone, so its messages stay readable after the factory is disposed.
    /// </summary>
    public void Dispose() { }
}
