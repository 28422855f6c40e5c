using Microsoft.Extensions.Logging;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;

namespace Stakko.Platform.Ads;

/// <summary>
/// The ad SDK of the desktop build: initialisation, the ad objects' link to the network, and event
/// delivery. Every event reaches the app on the main thread, in the first frame after the network
/// decided it (never inside the call that caused it). Full-screen ads show in <see cref="Overlay"/>.
/// </summary>
public sealed class AdsSdk : IFrameService
{
    private readonly List<Pending> _pending = new();
    private readonly List<BannerView> _banners = new();
    private readonly ILogger _log;
    private RewardBasedVideoAd? _video;
    private long _nextSeq;

    public AdsSdk(Runtime runtime, IAdNetwork network, AdNetworkOptions options)
    {
        Runtime = runtime;
        Network = network;
        Options = options;
        _log = runtime.LoggerFactory.CreateLogger("Stakko.AdNetwork");
        Overlay = new FullScreenAdOverlay(this);
        runtime.Overlays.Add(Overlay);
        runtime.AddFrameService(this);
    }

    public Runtime Runtime { get; }
    /// <summary>Who decides loads and headless plays; tests swap in a scripted one.</summary>
    public IAdNetwork Network { get; set; }
    public AdNetworkOptions Options { get; }
    public FullScreenAdOverlay Overlay { get; }
    public bool IsMediationInitialized { get; private set; }
    public bool IsInitialized { get; private set; }
    public string AppId { get; private set; } = "";

    /// <summary>Sets up the mediation adapter; done before <see cref="Initialize"/>.</summary>
    public void InitializeMediation()
    {
        if (IsMediationInitialized) return;
        IsMediationInitialized = true;
        _log.LogDebug("Mediation adapter ready");
    }

    /// <summary>Starts the SDK for an application; loads before this fail with a message.</summary>
    public void Initialize(string appId)
    {
        if (string.IsNullOrWhiteSpace(appId))
        {
            _log.Warn("Ad network not initialized: the application id is empty.");
            return;
        }
        AppId = appId.Trim();
        IsInitialized = true;
        if (!IsMediationInitialized) _log.Warn("Ad network initialized before its mediation adapter; mediated networks are left out.");
        _log.Info("Ad network initialized");
    }

    /// <summary>The one rewarded-video object of the SDK.</summary>
    public RewardBasedVideoAd GetRewardBasedVideoAd() => _video ??= new RewardBasedVideoAd(this);

    /// <summary>The banner on screen now (the newest if several are), or null.</summary>
    public BannerView? VisibleBanner
    {
        get
        {
            for (var i = _banners.Count - 1; i >= 0; i--)
                if (_banners[i].IsOnScreen) return _banners[i];
            return null;
        }
    }

    public void OnFrame(Runtime runtime)
    {
        if (_pending.Count == 0) return;
        var now = runtime.Clock.RealTime;
        // only what was decided in an earlier frame: events posted in this one, while these are delivered
        // or before the frame services ran, wait for the next frame
        var frame = runtime.Clock.FrameCount;
        while (true)
        {
            var best = -1;
            for (var i = 0; i < _pending.Count; i++)
            {
                var p = _pending[i];
                if (p.Frame >= frame || p.Due > now) continue;
                if (best < 0 || p.Due < _pending[best].Due || (p.Due == _pending[best].Due && p.Seq < _pending[best].Seq)) best = i;
            }
            if (best < 0) return;
            var next = _pending[best];
            _pending.RemoveAt(best);
            if (next.Source.IsDestroyed) continue;
            try
            {
                next.Deliver();
            }
            catch (Exception e) when (!runtime.RethrowComponentErrors)
            {
                _log.Error("Error in a handler of an ad event: " + e.Message, e);
            }
        }
    }

    internal void Note(string text) => _log.LogDebug("{Text}", text);
    internal void Say(string text) => _log.Info(text);

    internal AdLoadDecision Decide(AdFormat format, string adUnitId, AdRequest request)
    {
        if (!IsInitialized) return AdLoadDecision.NoFill("Ad network is not initialized", 0);
        if (string.IsNullOrWhiteSpace(adUnitId)) return AdLoadDecision.NoFill("No ad unit id", 0);
        return Network.DecideLoad(new AdLoadQuery(format, adUnitId, request, Runtime.Clock.RealTime));
    }

    internal void Post(AdObject source, double delaySeconds, Action deliver)
        => _pending.Add(new Pending(Runtime.Clock.RealTime + Math.Max(0, delaySeconds), _nextSeq++, Runtime.Clock.FrameCount, source, deliver));

    /// <summary>Opens the destination of a tapped ad; tells whether the app was left for it.</summary>
    internal bool OpenClickDestination(AdFormat format)
    {
        var url = Options.ClickUrl;
        if (string.IsNullOrWhiteSpace(url))
        {
            // said on the information log, so a tap on a stand-in never goes unanswered
            _log.LogInformation("{Format} tapped; no click destination is set (setting AdNetwork:ClickUrl).", format);
            return false;
        }
        return Runtime.UrlOpener.Open(url);
    }

    internal void AddBanner(BannerView banner) => _banners.Add(banner);
    internal void RemoveBanner(BannerView banner) => _banners.Remove(banner);

    private readonly record struct Pending(double Due, long Seq, long Frame, AdObject Source, Action Deliver);
}
