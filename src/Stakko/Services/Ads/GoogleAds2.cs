/*
 * Keeps a banner, an interstitial and a rewarded video supplied from the ad SDK, each through its
 * own cycle of request, event and delayed retry. A request attaches the handlers and loads; a
 * failure, or the close of a full-screen ad, starts a coroutine that waits and requests again. The
 * first interstitial and video requests must come from a caller, since here only those coroutines
 * repeat them. Both full-screen kinds hide the banner before showing, and their close handlers
 * bring it back. A video's outcome passes from the reward event to the close event through
 * isReceiveReward.
 */
using System.Collections;
using System.Globalization;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Sequences;
using Stakko.Hosting;
using Stakko.Platform.Ads;

namespace Stakko.Services.Ads;

/// <summary>
/// The alternate ad service (banner, interstitial, rewarded video; no native ad), which the running
/// game does not use: fixed reload delays without limits, and child-directed requests while the
/// ShowAdChildren preference is not 0. A video's result is handed over at once when it closes.
/// </summary>
public sealed class GoogleAds2 : PersistentSingleton<GoogleAds2>
{
    private const float BannerDelay = 15f;
    private const float InterstitialDelay = 15f;
    private const float VideoDelay = 5f;

    public BannerView? bannerView;
    public InterstitialAd? interstitial;
    public RewardBasedVideoAd? rewardBasedVideo;
    public string adUnitId = "";
    /// <summary>
    /// True once the video handlers are attached; it is not reset after a load, a failure or a
    /// close.
    /// </summary>
    public bool isRequestVideo;
    public Action<ShowResult>? callBackRewardVideo;
    public bool isReceiveReward;

    /// <summary>
    /// Holds the ids read from the default settings until Awake replaces them with those of the
    /// running game's settings.
    /// </summary>
    private AdIds _ids = AdIds.Read(GameSettings.Defaults, GameSettings.Ads2);
    private AdsSdk? _sdk;

    /// <summary>
    /// Looked up on first use and then kept, so the SDK service must be registered before the first
    /// ad is requested, not before this component exists.
    /// </summary>
    private AdsSdk Sdk => _sdk ??= Runtime.Services.Require<AdsSdk>();

    protected override void Awake()
    {
        base.Awake();
        if (isDestroyed) return;
        _ids = AdIds.Read(GameSettings.Of(Runtime), GameSettings.Ads2);
        adUnitId = _ids.BannerId;
    }

    /// <summary>
    /// Builds a new request for each load, so a changed ShowAdChildren applies from the next load
    /// and not to an ad already loaded.
    /// </summary>
    public AdRequest CreateAdRequest()
        => DataManager.ShowAdChildren != 0 ? new AdRequest { TagForChildDirectedTreatment = true } : new AdRequest();

    // ---- banner ----

    public void ShowBanner()
    {
        // With ads off this also ends the retry cycle: a delayed call from IEReloadBanner returns
        // here with bannerView still null, and the next banner is made only by a later call with
        // ads on.
        if (DataManager.ShowAd == 0) return;
        // An existing view is only made visible again, without a new load; this is how the banner
        // returns after HideBanner or a full-screen ad.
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
        // Loading comes last, after the handlers are attached, so that neither the loaded nor the
        // failed event can be missed.
        bannerView.LoadAd(CreateAdRequest());
    }

    public void HideBanner() => bannerView?.Hide();

    public void HandleAdLoaded(object? sender, EventArgs args) => Log.Info("HandleAdLoaded event received");

    public void HandleAdFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleFailedToReceiveAd event received with message: " + args.Message);
        StartCoroutine(IEReloadBanner());
    }

    public IEnumerator IEReloadBanner()
    {
        // The failed view is dropped before the wait, because ShowBanner builds and loads a new
        // one only when the field is null. If another caller runs ShowBanner during the 15
        // seconds, the call after the wait merely shows that newer view.
        bannerView?.Destroy();
        bannerView = null;
        yield return new WaitForSecondsRealtime(BannerDelay);
        ShowBanner();
    }

    public void HandleAdOpened(object? sender, EventArgs args) => Log.Info("HandleAdOpened event received");
    public void HandleAdClosed(object? sender, EventArgs args) => Log.Info("HandleAdClosed event received");
    public void HandleAdLeftApplication(object? sender, EventArgs args) => Log.Info("HandleAdLeftApplication event received");

    // ---- interstitial ----

    public void RequestInterstitialAds()
    {
        interstitial = new InterstitialAd(Sdk, _ids.InterstitialId);
        interstitial.OnAdLoaded += HandleInterstitialLoaded;
        interstitial.OnAdFailedToLoad += HandleInterstitialFailedToLoad;
        interstitial.OnAdOpening += HandleInterstitialOpened;
        interstitial.OnAdClosed += HandleInterstitialClosed;
        interstitial.OnAdLeavingApplication += HandleInterstitialLeftApplication;
        interstitial.LoadAd(CreateAdRequest());
    }

    public void ShowInterstitialAds()
    {
        if (DataManager.ShowAd == 0) return;
        // An ad that is missing or still loading means no ad this time, with no wait and no signal
        // to the caller. The banner is hidden only after this check, since it is the
        // interstitial's own events that bring it back.
        if (interstitial == null || !interstitial.IsLoaded()) return;
        bannerView?.Hide();
        interstitial.Show();
    }

    public void HandleInterstitialLoaded(object? sender, EventArgs args) => Log.Info("HandleInterstitialLoaded event received");

    public void HandleInterstitialFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleInterstitialFailedToLoad event received with message: " + args.Message);
        ShowBanner();
        StartCoroutine(IEReloadFullBanner());
    }

    /// <summary>
    /// Runs after a failure and after a close alike: the old interstitial is destroyed and cleared,
    /// so ShowInterstitialAds does nothing until its replacement has loaded.
    /// </summary>
    public IEnumerator IEReloadFullBanner()
    {
        interstitial?.Destroy();
        interstitial = null;
        yield return new WaitForSecondsRealtime(InterstitialDelay);
        RequestInterstitialAds();
    }

    public void HandleInterstitialOpened(object? sender, EventArgs args) => Log.Info("HandleInterstitialOpened event received");

    public void HandleInterstitialClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleInterstitialClosed event received");
        ShowBanner();
        StartCoroutine(IEReloadFullBanner());
    }

    public void HandleInterstitialLeftApplication(object? sender, EventArgs args) => Log.Info("HandleInterstitialLeftApplication event received");

    // ---- rewarded video ----

    public void RequestRewardBasedVideo()
    {
        // Handlers are attached on the first request only, because later requests load into the
        // same object. Attaching them again would run each one twice per event, so a single close
        // would call the callback twice and start two reloads.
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
        rewardBasedVideo!.LoadAd(CreateAdRequest(), _ids.RewardedVideoId);
    }

    public bool isVideoRewardReady() => rewardBasedVideo != null && rewardBasedVideo.IsLoaded();

    /// <summary>
    /// Does not look at ShowAd, unlike the banner and the interstitial. The callback gets Failed
    /// before this method returns when no video is ready; otherwise it is stored and called by the
    /// close handler.
    /// </summary>
    public void ShowRewardBasedVideo(Action<ShowResult> callBack)
    {
        if (!isVideoRewardReady())
        {
            Log.Info("Reward based video ad is not ready yet");
            callBack(ShowResult.Failed);
            return;
        }
        bannerView?.Hide();
        rewardBasedVideo!.Show();
        callBackRewardVideo = callBack;
    }

    public void HandleRewardBasedVideoLoaded(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoLoaded event received");

    public void HandleRewardBasedVideoFailedToLoad(object? sender, AdFailedToLoadEventArgs args)
    {
        Log.Info("HandleRewardBasedVideoFailedToLoad event received with message: " + args.Message);
        StartCoroutine(IEReloadVideo());
    }

    /// <summary>
    /// Unlike the other two reloads, nothing is destroyed here: the video object and its handlers
    /// stay, and only a new load is asked for after 5 seconds.
    /// </summary>
    public IEnumerator IEReloadVideo()
    {
        yield return new WaitForSecondsRealtime(VideoDelay);
        RequestRewardBasedVideo();
    }

    public void HandleRewardBasedVideoOpened(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoOpened event received");
    public void HandleRewardBasedVideoStarted(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoStarted event received");

    public void HandleRewardBasedVideoRewarded(object? sender, Reward args)
    {
        Log.Info("HandleRewardBasedVideoRewarded event received for " + args.Amount.ToString(CultureInfo.InvariantCulture) + " " + args.Type);
        // Only noted here; the callback waits for the close event, which turns this flag into
        // Finished.
        isReceiveReward = true;
    }

    /// <summary>The result goes out at once: a reward that arrives after the close counts for the next video.</summary>
    public void HandleRewardBasedVideoClosed(object? sender, EventArgs args)
    {
        Log.Info("HandleRewardBasedVideoClosed event received");
        if (isReceiveReward)
        {
            // Cleared before the callback runs, so the reward counts once. For example, a video
            // watched to its reward gives Finished, and the next one closed early finds false and
            // gives Skipped.
            isReceiveReward = false;
            callBackRewardVideo?.Invoke(ShowResult.Finished);
        }
        else
        {
            callBackRewardVideo?.Invoke(ShowResult.Skipped);
        }
        ShowBanner();
        StartCoroutine(IEReloadVideo());
    }

    public void HandleRewardBasedVideoLeftApplication(object? sender, EventArgs args) => Log.Info("HandleRewardBasedVideoLeftApplication event received");
}
