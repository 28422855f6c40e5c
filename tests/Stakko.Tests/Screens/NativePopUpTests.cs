/*
 * Runs a whole game under ScreensGame and checks how a pop-up's native ad panel, the banner and
 * the interstitial take turns on the screen. Opening a PopupNative puts it in the shared
 * Context.currentPopupNative, and closing one empties that field and lets the banner return. Ads
 * load over game steps, so a test that needs one steps until GoogleAds reports it loaded before it
 * opens a screen or shows the ad. Requests are counted at the fake network, and visible ads are
 * read from the fake SDK. The last test measures the pause screen's layout instead, in several
 * window shapes and two languages.
 */
using Stakko.Classic;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.UI;
using Stakko.Platform.Ads;
using Stakko.Services.Ads;
using Stakko.Services.Ads.Placements;

namespace Stakko.Tests.Screens;

public sealed class NativePopUpTests
{
    /// <summary>
    /// The defaults switch native ads on and choose policy 2, under which pausing shows an
    /// interstitial but the Home button adds none of its own.
    /// </summary>
    private static ScreensGame Game(int showNative = 1, int typeShowFullBanner = 2)
        => new([("ShowNativeAd", showNative), ("TypeShowFullBanner", typeShowFullBanner)]);

    /// <summary>
    /// Looked up again at each read through the static Managers, so read it only once a ScreensGame
    /// has been built.
    /// </summary>
    private static PopupNative Pause => Managers.UI.ingamePause.GetComponent<PopupNative>()!;
    private static PopupNative GameOver => Managers.UI.panelGameOver.GetComponent<PopupNative>()!;

    [Fact]
    public void Of_two_native_pop_ups_the_last_opened_is_current_and_closing_either_leaves_none_so_the_banner_comes_back()
    {
        using var g = Game();
        // The ad must be in before the pop-up opens, because panelAd is checked straight after
        // SetActive with no step in between.
        Assert.True(g.StepUntil(() => GoogleAds.For(Managers.Runtime).IsLoadNative(), 120));
        var a = Pause;
        var b = GameOver;

        a.gameObject.SetActive(true);
        Assert.Same(a, Context.currentPopupNative);
        Assert.True(a.panelAd.activeSelf);
        Assert.Null(g.Sdk.VisibleBanner);

        // A is still open here: the second opening takes over the shared field without closing the
        // first.
        b.gameObject.SetActive(true);
        Assert.Same(b, Context.currentPopupNative);
        Assert.True(b.panelAd.activeSelf);

        // Counted just before the close, so the +1 below is the one request that closing a pop-up
        // makes for its next ad.
        var nativeRequests = g.Network.CountRequests(AdFormat.Native);
        a.gameObject.SetActive(false);
        // Closing A empties the field although it held B, so B stays open without being current.
        Assert.Null(Context.currentPopupNative);
        Assert.True(b.gameObject.activeSelf);
        Assert.False(a.panelAd.activeSelf);
        Assert.Equal(nativeRequests + 1, g.Network.CountRequests(AdFormat.Native));
        g.Step();
        Assert.NotNull(g.Sdk.VisibleBanner);

        // an interstitial that closes now brings the banner back, not B's panel
        GoogleAds.For(Managers.Runtime).HideBanner();
        // The banner was hidden just above, so the last assertion sees one that came back and not
        // one left over. Showing needs a loaded interstitial, hence the wait.
        Assert.True(g.StepUntil(() => GoogleAds.For(Managers.Runtime).IsLoadInterstitialLoad(), 120));
        GoogleAds.For(Managers.Runtime).ShowInterstitialAds();
        Assert.True(g.Sdk.Overlay.IsShowing);
        Assert.True(g.StepUntil(() => !g.Sdk.Overlay.IsShowing, 200));
        // Two more steps leave room for the close to be handled before the banner is looked for.
        g.Step(2);
        Assert.NotNull(g.Sdk.VisibleBanner);
    }

    [Fact]
    public void The_pause_interstitial_hides_the_native_panel_of_the_pause_screen_and_its_close_shows_it_again()
    {
        using var g = Game();
        // Both kinds must be loaded: the interstitial so that Escape can show it at once, the
        // native ad so that the panel has something to show after it.
        Assert.True(g.StepUntil(() => GoogleAds.For(Managers.Runtime).IsLoadNative() && GoogleAds.For(Managers.Runtime).IsLoadInterstitialLoad(), 120));
        g.StartGame();
        g.Tap(Engine.Input.Key.Escape);
        var pause = Pause;
        // The pause screen is current even while its panel is hidden under the interstitial, and
        // that same panel must return when the overlay closes.
        Assert.Same(pause, Context.currentPopupNative);
        Assert.True(g.Sdk.Overlay.IsShowing);
        Assert.False(pause.panelAd.activeSelf);

        Assert.True(g.StepUntil(() => !g.Sdk.Overlay.IsShowing, 200));
        g.Step(2);
        Assert.True(pause.panelAd.activeSelf);
        Assert.Null(g.Sdk.VisibleBanner);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void At_the_first_pause_after_the_fetch_switched_native_ads_on_the_native_panel_shows_or_the_banner_stays(bool nativeFills)
    {
        // the launch asked for no native ad: the stored switch was still off then
        using var g = new ScreensGame([("ShowNativeAd", 1), ("TypeShowFullBanner", 2)], prefs: p => p.SetInt(GameEnums.SHOW_NATIVE, 0),
            ads: n => { if (!nativeFills) n.FailAll(AdFormat.Native); });
        // The fetched 1 has replaced the stored 0 by the time the game is built, yet no native ad
        // is loaded.
        Assert.Equal(1, DataManager.ShowNativeAd);
        Assert.False(GoogleAds.For(Managers.Runtime).IsLoadNative());
        // Waiting for the banner as well makes sure there is a strip to keep or replace when the
        // pause comes.
        Assert.True(g.StepUntil(() => GoogleAds.For(Managers.Runtime).IsLoadInterstitialLoad() && g.Sdk.VisibleBanner != null, 300));
        g.StartGame();

        g.Tap(Engine.Input.Key.Escape);
        var pause = Pause;
        Assert.True(g.Sdk.Overlay.IsShowing);
        Assert.True(g.StepUntil(() => !g.Sdk.Overlay.IsShowing, 300));
        g.Step(2);

        // the pause asked for the native ad it lacked; the strip is never left empty
        Assert.True(pause.gameObject.activeInHierarchy);
        // With a fill the panel is up and the banner gone; with every native request failing the
        // panel stays off and the banner is up. The two are never both expected.
        Assert.Equal(nativeFills, pause.panelAd.activeSelf);
        Assert.Equal(!nativeFills, g.Sdk.VisibleBanner != null);
        // Twenty seconds on, either of the two may be showing, so this check only demands that one
        // of them is.
        g.StepSeconds(20);
        Assert.True(pause.panelAd.activeSelf || g.Sdk.VisibleBanner != null, "neither the native panel nor the banner");
    }

    [Fact]
    public void The_native_panel_draws_the_ad_once_and_registers_its_widgets_as_the_ads_views()
    {
        using var g = Game();
        Assert.True(g.StepUntil(() => GoogleAds.For(Managers.Runtime).IsLoadNative(), 120));
        var popUp = Pause;
        var panel = popUp.panelNative;
        popUp.gameObject.SetActive(true);
        g.Step();

        // Drawing has happened after one step: isSetup is set, and the panel holds the very
        // instance that GetNative returns.
        Assert.True(panel.isSetup);
        Assert.Same(GoogleAds.For(Managers.Runtime).GetNative(), panel.adNative);
        Assert.Equal(g.Sdk.Options.NativeHeadline, panel.adHeadline.text);
        Assert.Equal(g.Sdk.Options.NativeCallToAction, panel.adCallToAction.text);
        Assert.Equal(g.Sdk.Options.NativeAdvertiser, panel.adAdvertiser.text);
        Assert.Equal([panel.image.gameObject], panel.listImageObject);
        // Each widget that carries a part of the ad must have a NativeAdView, which is how the
        // registration is observed.
        foreach (var view in new SceneObject[] { panel.adIcon.gameObject, panel.adChoices.gameObject, panel.adHeadline.gameObject, panel.adCallToAction.gameObject, panel.adAdvertiser.gameObject, panel.image.gameObject })
            Assert.NotNull(view.GetComponent<NativeAdView>());

        // a newer native ad is not drawn into a panel that has drawn, until its pop-up has closed and opened
        var first = panel.adNative;
        // GetNative moves on to the newer ad while the panel keeps the first. Closing resets
        // isSetup, so the next opening draws again with whatever GetNative then returns.
        GoogleAds.For(Managers.Runtime).RequestNativeAd();
        Assert.True(g.StepUntil(() => GoogleAds.For(Managers.Runtime).GetNative() != first, 120));
        g.Step();
        Assert.Same(first, panel.adNative);
        popUp.gameObject.SetActive(false);
        Assert.False(panel.isSetup);
        Assert.True(g.StepUntil(() => GoogleAds.For(Managers.Runtime).IsLoadNative(), 120));
        popUp.gameObject.SetActive(true);
        g.Step();
        Assert.Same(GoogleAds.For(Managers.Runtime).GetNative(), panel.adNative);
        Assert.NotSame(first, panel.adNative);
    }

    [Fact]
    public void With_ShowNativeAd_0_no_pop_up_shows_a_panel_and_closing_still_gives_the_banner_back()
    {
        using var g = Game(showNative: 0);
        var popUp = GameOver;
        popUp.gameObject.SetActive(true);
        g.Step();
        // With the switch off the pop-up still registers as current; only its panel stays dark.
        Assert.Same(popUp, Context.currentPopupNative);
        Assert.False(popUp.panelAd.activeSelf);
        GoogleAds.For(Managers.Runtime).HideBanner();

        popUp.gameObject.SetActive(false);
        Assert.Null(Context.currentPopupNative);
        // Neither opening nor closing asked the network for a native ad.
        Assert.Equal(0, g.Network.CountRequests(AdFormat.Native));
        g.Step();
        Assert.NotNull(g.Sdk.VisibleBanner);
    }

    [Theory]
    [InlineData(0, true)]
    [InlineData(1, false)]
    [InlineData(2, false)]
    public void A_button_with_ButtonShowInterstitial_shows_a_full_screen_ad_only_under_the_button_policy(int typeShowFullBanner, bool shown)
    {
        using var g = Game(showNative: 0, typeShowFullBanner: typeShowFullBanner);
        // An interstitial is ready in all three rows, so where none shows the policy is the reason
        // and not a missing ad.
        Assert.True(g.StepUntil(() => GoogleAds.For(Managers.Runtime).IsLoadInterstitialLoad(), 120));
        var home = Managers.UI.ingamePause.gameObject.Find("Home")!;
        Assert.NotNull(home.GetComponent<ButtonShowInterstitial>());
        // The screen is activated directly, not by Escape, because a real pause can show an
        // interstitial itself and blur the result.
        Managers.UI.ingamePause.gameObject.SetActive(true);
        g.Step();

        g.Click(home.GetComponent<UIButton>()!);

        Assert.IsType<MenuState>(Managers.Game.State);
        // The log line or a visible overlay each count as shown, so for policies 1 and 2 both must
        // be absent.
        Assert.Equal(shown, g.Harness.Logs.Contains("HandleInterstitialOpened event received") || g.Sdk.Overlay.IsShowing);
    }

    [Theory]
    [InlineData(540, 960, "zh")]
    [InlineData(540, 960, "en")]
    [InlineData(800, 600, "zh")]
    [InlineData(800, 600, "en")]
    [InlineData(1280, 720, "zh")]
    [InlineData(1280, 720, "en")]
    public void The_pause_screens_native_panel_keeps_clear_of_its_key_lines_inside_the_window(int w, int h, string language)
    {
        // Interstitials fail on purpose, so none covers the pause screen and hides the panel. The
        // rows pair a portrait, a 4:3 and a 16:9 window with both languages.
        using var g = new ScreensGame([("ShowNativeAd", 1), ("TypeShowFullBanner", 2)], ads: n => n.FailAll(AdFormat.Interstitial),
            settings: new Dictionary<string, string?> { ["UI:Language"] = language });
        var input = g.Harness.Host.Input;
        (input.ScreenWidth, input.ScreenHeight) = (w, h);
        Assert.True(g.StepUntil(() => GoogleAds.For(Managers.Runtime).IsLoadNative(), 120));
        g.StartGame();
        g.Tap(Engine.Input.Key.Escape);
        Assert.True(g.StepUntil(() => Pause.panelAd.activeInHierarchy, 120), "the native panel did not show");
        g.Step();
        var panel = Pause.panelAd.GetComponent<UIRect>()!;
        // Edges in reference units with Y upwards: centre minus and plus half the scaled height,
        // so centre 100 and height 40 give 80..120.
        var (adBottom, adTop) = (panel.ReferenceCenter.Y - panel.ScaledSize.Y / 2f, panel.ReferenceCenter.Y + panel.ScaledSize.Y / 2f);
        Assert.True(adBottom >= 0f && adTop <= Engine.Rendering.Viewport.ReferenceHeight, $"the native panel ({adBottom}..{adTop}) leaves the window");
        foreach (var name in (string[])["Keys", "PieceKeys"])
        {
            var text = Managers.UI.ingamePause.gameObject.Find(name)!.GetComponent<UIText>()!;
            Assert.True(text.isActiveAndEnabled, name + " is hidden");
            // the lines as the window draws them: centred on the box, 1.15 font heights apart
            var lines = text.text.Split('\n').Length;
            // Half the height of the text block: two lines at font size 20 and scale 1 give 2 *
            // 1.15 * 20 / 2 = 23.
            var half = lines * 1.15f * text.fontSize * MathF.Abs(text.gameObject.lossyScale.Y) / 2f;
            var y = text.rect.ReferenceCenter.Y;
            // The text must lie wholly above or wholly below the panel; edges that merely touch
            // already fail.
            Assert.True(y - half > adTop || y + half < adBottom, $"{name} ({y - half}..{y + half}) lies under the native panel ({adBottom}..{adTop})");
        }
    }
}
