using System.Collections;
using System.Globalization;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Sequences;
using Stakko.Hosting;
using Stakko.Platform.Ads;
using Stakko.Screens;

namespace Stakko.Services.Ads;

/// <summary>
/// The game's ad service: banner, interstitial, rewarded video and native ad, each requested, held,
/// shown and reloaded with a few timed retries. The only place that hands a rewarded video's result
/// back to the game: at most one result per show, <see cref="ShowResult.Failed"/> inside the call when
/// no video is ready, otherwise the result at the end of the frame in which the video closed.
/// </summary>
public sealed class GoogleAds : PersistentSingleton<GoogleAds>, ILocalized
{
    /// <summary>The result as the log names it, without boxing the value.</summary>
    public static string NameOf(ShowResult result) => result switch
    {
        ShowResult.Failed => nameof(ShowResult.Failed),
        ShowResult.Skipped => nameof(ShowResult.Skipped),
        ShowResult.Finished => nameof(ShowResult.Finished),
        _ => result.ToString(),
    };

    private const int MaxRetries = 5;

    public UnifiedNativeAd? nativeAd;
    public bool isLoadNative;
    public int numberRequestNative;
    public BannerView? bannerView;
    public InterstitialAd? interstitial;
    public RewardBasedVideoAd? rewardBasedVideo;
    public int numberRequestBanner;
    public int numberRequestFullbanner;
    public int numberRequestVideo;
    public string adUnitId = "";
    public bool isRequestVideo;
    public Action<ShowResult>? callBackRewardVideo;
    public bool isReceiveReward;

    private AdIds _ids = AdIds.Read(GameSettings.Defaults, GameSettings.Ads);
    private AdsSdk? _sdk;

    private AdsSdk Sdk => _sdk ??= Runtime.Services.Require<AdsSdk>();

    protected override void Awake()
    {
        base.Awake();
        if (isDestroyed) return;
        _ids = AdIds.Read(GameSettings.Of(Runtime), GameSettings.Ads);
        adUnitId = _ids.BannerId;
        Retext();
    }

    /// <summary>The full-screen ads speak the interface language, their close warning included.</summary>
    public void Retext()
    {
        var sdk = Runtime.Services.Get<AdsSdk>();
        if (sdk == null) return;
        var lang = UiLanguage.For(Runtime);
        sdk.Overlay.Texts = new AdOverlayTexts
        {
            Advertisement = lang.Text("示例广告"),
            // the studio's stand-ins say plainly that they are samples
            Badge = lang.Text("示例广告"),
            RewardIn = lang.Text("还有 {0} 秒获得奖励"),
            RewardEarned = lang.Text("已获得奖励"),
            CloseNoReward = lang.Text("现在关闭没有奖励"),
            CloseAgain = lang.Text("再按 Esc 关闭，没有奖励"),
        };
    }

    public AdRequest CreateAdRequest() => AdRequest.Empty;

    // ---- banner ----

    public void ShowBanner()
    {
        if (DataManager.ShowAd == 0) return;
        if (bannerView != null)
        {
            bannerView.Show();
            return;
        }
        bannerView = new BannerView(Sdk, adUnitId, AdSize.SmartBanner, AdPosition.Bottom);
        bannerView.OnAdLoaded += HandleAdLoaded;
        bannerView.OnAdFailedToLoad += HandleAdFailedToLoad;
        bannerView.OnAdOpening += HandleAdOpened;
        bannerView.OnAdClosed += HandleAdClosed;
        bannerView.OnAdLeavingApplication += HandleAdLeftApplication;
        bannerView.LoadAd(CreateAdRequest());
    }

    public void HideBanner() => bannerView?.Hide();

    public void HandleAdLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleAdLoaded event received");
        numberRequestBanner = 0;
    }

    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);
        if (numberRequestBanner < MaxRetries) StartCoroutine(IERequestBanner());
    }

    public IEnumerator IERequestBanner()
    {
        numberRequestBanner++;
        var k = numberRequestBanner;
        bannerView?.Destroy();
        bannerView = null;
        yield return new WaitForSecondsRealtime(10 + 5 * k);
        ShowBanner();
    }

    public void HandleAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");
    public void HandleAdClosed(object? sender, EventArgs args) => Log.Info("HandleAdClosed event received");
    public void HandleAdLeftApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeftApplication event received");

    // ---- interstitial ----

    public void RequestInterstitialAds()
    {
        if (DataManager.ShowAd == 0) return;
        // one still held is replaced, not destroyed
        interstitial = new InterstitialAd(Sdk, _ids.InterstitialId);
        // a new ad object for every load, as the network wants, but the handlers are made once
        var h = _interstitialHandlers ??= new InterstitialHandlers(this);
        interstitial.OnAdLoaded += h.Loaded;
        interstitial.OnAdFailedToLoad += h.Failed;
        interstitial.OnAdOpening += h.Opened;
        interstitial.OnAdClosed += h.Closed;
        interstitial.OnAdLeavingApplication += h.Left;
        interstitial.LoadAd(CreateAdRequest());
    }

    private InterstitialHandlers? _interstitialHandlers;

    private sealed class InterstitialHandlers(GoogleAds ads)
    {
        public readonly EventHandler<EventArgs> Loaded = ads.HandleInterstitialLoaded;
        public readonly EventHandler<AdFailedToLoadEventArgs> Failed = ads.HandleInterstitialFailedToLoad;
        public readonly EventHandler<EventArgs> Opened = ads.HandleInterstitialOpened;
        public readonly EventHandler<EventArgs> Closed = ads.HandleInterstitialClosed;
        public readonly EventHandler<EventArgs> Left = ads.HandleInterstitialLeftApplication;
    }

    /// <summary>Shows a loaded interstitial; with none loaded nothing changes, not even the banner.</summary>
    public void ShowInterstitialAds()
    {
        // a replay shows no ad: its run's were shown when it was played
        if (Replays.ClassicJournal.Of(Runtime) is { Replaying: true }) return;
        if (interstitial == null || !interstitial.IsLoaded()) return;
        bannerView?.Hide();
        interstitial.Show();
        if (Context.currentPopupNative is INativePopup popup) popup.HideNative();
    }

    public bool IsLoadInterstitialLoad() => Replays.ClassicJournal.Ask(Runtime, interstitial != null && interstitial.IsLoaded());

    public void HandleInterstitialLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleInterstitialLoaded event received");
        numberRequestFullbanner = 0;
    }

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);
        if (numberRequestFullbanner < MaxRetries) StartCoroutine(IERequestFullBanner());
    }

    public IEnumerator IERequestFullBanner()
    {
        ShowBanner();
        numberRequestFullbanner++;
        interstitial?.Destroy();
        interstitial = null;
        // the banner's streak at this moment sets the wait, not the interstitial's
        yield return new WaitForSecondsRealtime(10 + 5 * numberRequestBanner);
        RequestInterstitialAds();
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args) => Log.Info("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleInterstitialClosed event received");
        interstitial?.Destroy();
        interstitial = null;
        RequestInterstitialAds();
        if (Context.currentPopupNative is INativePopup popup && DataManager.ShowNativeAd == 1) popup.ShowNative();
        else ShowBanner();
    }

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => Log.Info("HandleInterstitialLeftApplication event received");

    // ---- rewarded video ----

    public void RequestRewardBasedVideo()
    {
        if (DataManager.ShowAd == 0) return;
        if (!isRequestVideo)
        {
            rewardBasedVideo = Sdk.GetRewardBasedVideoAd();
            rewardBasedVideo.OnAdLoaded += HandleRewardBasedVideoLoaded;
            rewardBasedVideo.OnAdFailedToLoad += HandleRewardBasedVideoFailedToLoad;
            rewardBasedVideo.OnAdOpening += HandleRewardBasedVideoOpened;
            rewardBasedVideo.OnAdStarted += HandleRewardBasedVideoStarted;
            rewardBasedVideo.OnAdRewarded += HandleRewardBasedVideoRewarded;
            rewardBasedVideo.OnAdClosed += HandleRewardBasedVideoClosed;
            rewardBasedVideo.OnAdLeavingApplication += HandleRewardBasedVideoLeftApplication;
            isRequestVideo = true;
        }
        VideoGivenUp = false;
        rewardBasedVideo!.LoadAd(CreateAdRequest(), _ids.RewardedVideoId);
    }

    /// <summary>True once a video failed to load with every retry spent: none is asked for again until the game starts anew.</summary>
    public bool VideoGivenUp { get; private set; }

    public bool isVideoRewardReady() => Replays.ClassicJournal.Ask(Runtime, rewardBasedVideo != null && rewardBasedVideo.IsLoaded());

    public void ShowRewardBasedVideo(Action<ShowResult> callBack)
    {
        var journal = Replays.ClassicJournal.Of(Runtime);
        if (isVideoRewardReady())
        {
            // a replay's video ends as its run's did, when its run's did
            if (journal is { Replaying: true })
            {
                journal.AwaitVideo(callBack);
                return;
            }
            bannerView?.Hide();
            callBackRewardVideo = journal?.Watch(callBack) ?? callBack;
            rewardBasedVideo!.Show();
            return;
        }
        Log.Info("Reward based video ad is not ready yet");
        callBack(ShowResult.Failed);
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoLoaded event received");
        numberRequestVideo = 0;
    }

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
        if (numberRequestVideo >= MaxRetries)
        {
            VideoGivenUp = true;
            return;
        }
        numberRequestVideo++;
        StartCoroutine(IEReloadVideo());
    }

    public IEnumerator IEReloadVideo()
    {
        yield return new WaitForSecondsRealtime(30);
        RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoOpened event received");
    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        // the SDK hands the same reward over while its settings stay, so the line is made once
        if (!ReferenceEquals(_rewardedLine.Reward, args))
            _rewardedLine = (args, "HandleRewardBasedVideoRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        Log.Info(_rewardedLine.Line);
        isReceiveReward = true;
    }

    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoClosed event received");
        RunAtEndOfFrame(_afterVideoClosed ??= AfterVideoClosed);
    }

    private Action? _afterVideoClosed;

    /// <summary>At the end of the close frame: a reward that comes later counts for the next video.</summary>
    private void AfterVideoClosed()
    {
        var result = ShowResult.Skipped;
        if (isReceiveReward)
        {
            result = ShowResult.Finished;
            isReceiveReward = false;
        }
        callBackRewardVideo?.Invoke(result);
        ShowBanner();
        RequestRewardBasedVideo();
    }

    private (Reward? Reward, string Line) _rewardedLine;

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoLeftApplication event received");

    // ---- native ad ----

    private bool _nativeUnderWay;

    /// <summary>Asks for a native ad when none is loaded or loading (a panel found none to show).</summary>
    public void RequestNativeAdUnlessUnderWay()
    {
        if (isLoadNative || _nativeUnderWay) return;
        RequestNativeAd();
    }

    public void RequestNativeAd()
    {
        if (DataManager.ShowAd == 0 || DataManager.ShowNativeAd == 0) return;
        _nativeUnderWay = true;
        // the ad on offer stays until a new one loads
        var loader = new AdLoader(Sdk, _ids.NativeId);
        loader.OnUnifiedNativeAdLoaded += HandleUnifiedNativeAdLoaded;
        loader.OnAdFailedToLoad += HandleUnifiedNativeAdFailedToLoad;
        loader.OnNativeAdLeavingApplication += HandleNativeAdLeftApplication;
        loader.LoadAd(new AdRequest());
    }

    public void HandleUnifiedNativeAdLoaded(object? sender, NativeAdEventArgs args)
    {
        nativeAd = args.nativeAd;
        isLoadNative = true;
        _nativeUnderWay = false;
        numberRequestNative = 0;
    }

    public void HandleUnifiedNativeAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        _nativeUnderWay = false;
        if (numberRequestNative >= MaxRetries) return;
        numberRequestNative++;
        StartCoroutine(IEReloadNative());
    }

    public IEnumerator IEReloadNative()
    {
        isLoadNative = false;
        yield return new WaitForSecondsRealtime(15);
        RequestNativeAd();
    }

    public void HandleNativeAdLeftApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeftApplication event received");

    public bool IsLoadNative() => isLoadNative;

    public UnifiedNativeAd? GetNative() => nativeAd;
}
