/*
 * Builds the screens that cover the board when play stops (pause, game over, the rating prompt,
 * the countdown), and two helpers that put a video offer on a button and a native ad panel on a
 * screen. Each builder makes its objects top down with the shared helpers, then hands the pieces a
 * component needs to that component's fields. The component has to exist before the buttons,
 * because its methods are passed to them as handlers. The pause and the rating prompt are returned
 * to the caller, while game over and the countdown are wired straight into the UIManager.
 */
using System.Numerics;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Screens;
using Stakko.Services.Ads.Placements;

namespace Stakko.Scene;

public static partial class ScreensBuilder
{
    /// <summary>The pause screen over the frozen board: resume (Enter, Space or Escape), restart, home; a native ad panel below.</summary>
    private static IngamePause BuildPause(SceneContext ctx, SceneObject canvas)
    {
        // The root starts inactive, so the whole screen is built out of sight and appears only
        // when this object is activated.
        var root = Node(ctx, "IngamePause", canvas, Vector3.Zero, active: false);
        Backdrop(ctx, root, ScreensLayout.MenuShade);
        // Added before the buttons because Resume and Home of this very instance become their
        // handlers below.
        var pause = root.AddComponent<IngamePause>();
        Image(ctx, "Frame", root, ScreensLayout.PauseFramePosition, ScreensLayout.PauseFrameSize, "panel", Color.White);
        Text(ctx, "Title", root, ScreensLayout.PauseTitlePosition, new Vector2(800f, 140f), "暂停", 110f, ScreensLayout.Accent);
        Button(ctx, "Resume", root, ScreensLayout.ResumePosition, ScreensLayout.WideButton, "继续", ScreensLayout.PlayTint, 72f, pause.Resume, Key.Enter, Key.Space);
        // Both key arguments of the Resume button are taken by Enter and Space, so Escape reaches
        // the same handler through a separate extra key.
        ExtraKey(ctx, root, Key.Escape, pause.Resume);
        // The handler is null here because Bind, on the next statement, connects the click to the
        // method of RestartButton.
        var restart = Button(ctx, "Restart", root, ScreensLayout.PauseRestartPosition, ScreensLayout.MidButton, "重新开始", ScreensLayout.NeutralTint, ScreensLayout.ButtonFont, null, Key.R);
        Bind<RestartButton>(restart, c => c.OnClickRestartButton);
        var home = Button(ctx, "Home", root, ScreensLayout.PauseHomePosition, ScreensLayout.MidButton, "主菜单", ScreensLayout.NeutralTint, ScreensLayout.ButtonFont, pause.Home, Key.H);
        // On this screen the interstitial goes with leaving for the menu, not with restarting; on
        // the game-over panel it goes with the restart button instead.
        home.gameObject.AddComponent<ButtonShowInterstitial>();
        // The hint repeats the hotkeys given to the three buttons above, so a changed key has to
        // be changed in this text too. Space and Escape also resume but are not named.
        Text(ctx, "Keys", root, ScreensLayout.PauseKeysPosition, new Vector2(900f, 50f), "Enter 继续   R 重新开始   H 主菜单", ScreensLayout.HintFont, ScreensLayout.TextDim)
            .gameObject.AddComponent<LegibleText>();
        // and the player's keys for the piece, for the way back into play
        var pieceKeys = Text(ctx, "PieceKeys", root, ScreensLayout.PauseKeysPosition + new Vector3(0f, -95f, 0f), new Vector2(900f, 100f), HandlingKeysHint.ClassicKeys, ScreensLayout.HintFont, ScreensLayout.TextDim).gameObject;
        pieceKeys.AddComponent<HandlingKeysHint>();
        pieceKeys.AddComponent<LegibleText>();
        // With the flag off the pause gets neither the ad panel nor the component that shows it.
        if (ScreensLayout.PauseCarriesNative) AddNativePanel(ctx, root, ScreensLayout.PauseNativePosition);
        return pause;
    }

    /// <summary>
    /// The game-over panel: title, counted score, best, the continue offer (Enter or Space) and the
    /// group of its other buttons (restart, and back to the menu, which gives the game up).
    /// </summary>
    private static void BuildGameOverPanel(SceneContext ctx, UIManager ui)
    {
        // This root comes from the context and is not created here, so its active state stays as
        // it was found, unlike the other screens of this class that start inactive.
        var root = ctx.PanelGameOver;
        Backdrop(ctx, root, ScreensLayout.MenuShade);
        // ui.panelGameOver must be set before this method runs: its methods become button handlers
        // and its fields are filled at the end.
        var panel = ui.panelGameOver;
        // The parts below are children of the frame, so their Y values count from its centre and
        // they move along with GameOverFramePosition.
        var frame = Image(ctx, "Frame", root, ScreensLayout.GameOverFramePosition, ScreensLayout.GameOverFrameSize, "panel", Color.White, raycast: true).gameObject;
        Text(ctx, "Title", frame, new Vector3(0f, ScreensLayout.GameOverTitleY, 0f), new Vector2(800f, 120f), "游戏结束", 96f, ScreensLayout.Accent);
        var lang = UiLanguage.For(ctx.Runtime);
        // The prefix is looked up in the interface's language before the number is joined to it,
        // as the joined string is no longer the phrase itself. Labels elsewhere are handed to Text
        // as whole phrases.
        var score = Text(ctx, "TextScore", frame, new Vector3(0f, ScreensLayout.GameOverScoreY, 0f), new Vector2(800f, 110f), lang.Text(PanelGameOver.ScorePrefix) + "0", 80f, ScreensLayout.TextLight);
        var best = Text(ctx, "TextHScore", frame, new Vector3(0f, ScreensLayout.GameOverBestY, 0f), new Vector2(800f, 70f), lang.Text(PanelGameOver.BestPrefix) + "0", 50f, ScreensLayout.TextDim);
        var newBest = Text(ctx, "NewBest", frame, new Vector3(0f, ScreensLayout.GameOverNewBestY, 0f), ScreensLayout.GameOverNewBestSize, "新纪录！恭喜！", ScreensLayout.GameOverNewBestFont, ScreensLayout.Accent);
        newBest.gameObject.AddComponent<Pulse>();
        // Hidden from the start; the panel gets the object as newBest and can switch it on for a
        // record.
        newBest.gameObject.SetActive(false);

        // The four leading spaces in the label make room for the video icon, which the next
        // statement puts 200 units left of the label's centre.
        var cont = Button(ctx, "ButtonContinue", frame, new Vector3(0f, ScreensLayout.GameOverContinueY, 0f), ScreensLayout.WideButton, "    看视频继续", ScreensLayout.ContinueTint, ScreensLayout.ButtonFont, panel.OnClickAds, Key.Enter, Key.Space);
        // The icon hangs under the label, not the button, so it goes wherever the label goes when
        // the video offer treats the label as its caption. This needs a direct child named "Label"
        // on the button.
        Image(ctx, "Video", FindChild(cont.gameObject, "Label")!, new Vector3(-200f, 0f, 0f), new Vector2(80f, 80f), "icon_video", ScreensLayout.TextDark);
        panel.offer = AddVideoOffer(ctx, cont);

        // One node holds restart, menu and the key hint, so the panel can show, hide or move the
        // group through its buttons field.
        var buttons = Node(ctx, "Buttons", frame, new Vector3(0f, ScreensLayout.GameOverButtonsY, 0f));
        var restart = Button(ctx, "Restart", buttons, new Vector3(-ScreensLayout.GameOverButtonsDx, 0f, 0f), ScreensLayout.GameOverSmallButton, "重新开始", ScreensLayout.PlayTint, ScreensLayout.SmallButtonFont, null, Key.R);
        Bind<RestartButton>(restart, c => c.OnClickRestartButton);
        restart.gameObject.AddComponent<ButtonShowInterstitial>();
        Button(ctx, "Menu", buttons, new Vector3(ScreensLayout.GameOverButtonsDx, 0f, 0f), ScreensLayout.GameOverSmallButton, "主菜单", ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, panel.Cancel, Key.Escape, Key.H);
        var keys = Text(ctx, "Keys", buttons, new Vector3(0f, ScreensLayout.GameOverKeysDy, 0f), new Vector2(860f, 50f), PanelGameOver.KeysWithVideo, ScreensLayout.HintFont, ScreensLayout.TextDim);
        keys.gameObject.AddComponent<LegibleText>();

        panel.buttonContinue = cont;
        panel.buttons = buttons;
        // The panel keeps the hint's LocalText, not its UIText. Nothing in this method adds that
        // component, so it relies on the helpers having put it on the object.
        panel.keys = keys.GetComponent<LocalText>();
        panel.textScore = score;
        panel.textHScore = best;
        panel.newBest = newBest.gameObject;
        panel.speedScore = ScreensLayout.SpeedScore;
        if (ScreensLayout.GameOverCarriesNative) AddNativePanel(ctx, root, ScreensLayout.GameOverNativePosition);
    }

    /// <summary>The short line a video button shows while no video is ready, and the component that watches for one.</summary>
    private static VideoOfferButton AddVideoOffer(SceneContext ctx, UIButton button)
    {
        var obj = button.gameObject;
        // The width is taken from WideButton, leaving 20 units on either side, so the line fits
        // buttons of that size; the game-over panel and the continue pop-up both pass one.
        var line = Text(ctx, "NoVideo", obj, new Vector3(0f, ScreensLayout.NoVideoLineY, 0f), new Vector2(ScreensLayout.WideButton.X - 40f, 50f), VideoOfferButton.NoVideoText, ScreensLayout.NoVideoFont, ScreensLayout.TextDark);
        line.gameObject.SetActive(false);
        var face = obj.GetComponent<UIImage>()!;
        // The button must be finished before this point: the component takes its face image, its
        // "Label" child and its colour from what Button made.
        return obj.AddComponent<VideoOfferButton>(v =>
        {
            v.face = face;
            v.caption = FindChild(obj, "Label")!;
            v.line = line;
            // The ready colour is read off the face rather than named again, so it follows
            // whatever tint the caller gave the button.
            v.readyTint = face.color;
            v.unavailableTint = ScreensLayout.UnavailableTint;
        });
    }

    /// <summary>The rating prompt: stars (keys 1 to 5), rate (Enter), later (Escape) and never again.</summary>
    private static PanelRate BuildRatePrompt(SceneContext ctx, SceneObject canvas)
    {
        var root = Node(ctx, "PanelRate", canvas, Vector3.Zero, active: false);
        Backdrop(ctx, root, ScreensLayout.MenuShade);
        var rate = root.AddComponent<PanelRate>();
        // The question is passed as active, so it is what the player sees as soon as the root is
        // switched on.
        var frame = Window(ctx, "Frame", root, ScreensLayout.PopUpPosition, ScreensLayout.RatePanelSize, "喜欢这个游戏吗？", active: true);
        Text(ctx, "Ask", frame, new Vector3(0f, 190f, 0f), new Vector2(800f, 70f), "给我们评分吧", ScreensLayout.BodyFont, ScreensLayout.TextDim);

        // The strip's width follows the number of stars and leaves 15 units beyond the outer half
        // spacing at each end.
        Image(ctx, "Strip", frame, new Vector3(0f, ScreensLayout.StarRowY, 0f), new Vector2(ScreensLayout.StarSpacing * ScreensLayout.StarCount + 30f, 170f), "button", ScreensLayout.StarStrip);
        var stars = new UIButton[ScreensLayout.StarCount];
        // Centres the row on x = 0. With five stars the first sits at -2 spacings and the last at
        // +2.
        var x0 = -ScreensLayout.StarSpacing * (ScreensLayout.StarCount - 1) / 2f;
        for (var i = 0; i < stars.Length; i++)
        {
            // A fresh variable for each pass, because the click handler captures it; capturing i
            // would make every star report the loop's final value. It counts from 1, so the first
            // star rates 1.
            var n = i + 1;
            var star = Image(ctx, "Star " + n, frame, new Vector3(x0 + i * ScreensLayout.StarSpacing, ScreensLayout.StarRowY + 4f, 0f), ScreensLayout.StarSize, "icon_star", Color.Black, raycast: true);
            // Digit0 + n gives key 1 to the first star and 5 to the fifth. It needs the digit keys
            // to be consecutive and no more than nine stars.
            var button = star.gameObject.AddComponent<UIButton>(b => b.hotkey = Key.Digit0 + n);
            button.onClick.AddListener(() => rate.Rate(n));
            stars[i] = button;
        }

        var submit = Button(ctx, "ButtonRate", frame, new Vector3(0f, -110f, 0f), ScreensLayout.MidButton, "评分", ScreensLayout.ContinueTint, ScreensLayout.ButtonFont, rate.RateGame, Key.Enter, Key.Space);
        Button(ctx, "Later", frame, new Vector3(-200f, -280f, 0f), new Vector2(360f, 120f), "以后再说", ScreensLayout.NeutralTint, ScreensLayout.SmallButtonFont, rate.ClosePanel, Key.Escape);
        Button(ctx, "Never", frame, new Vector3(200f, -280f, 0f), new Vector2(360f, 120f), "不再提示", ScreensLayout.DangerTint, ScreensLayout.SmallButtonFont, rate.NeverShow, Key.N);
        // The array is in rating order: element 0 is the star for a rating of 1.
        rate.btnStars = stars;
        rate.buttonRate = submit;
        rate.ask = frame;

        // Shares the root, the backdrop and the position with the question, and also uses Enter,
        // Space and Escape, so the two windows are meant to be shown in turn.
        var thanks = Window(ctx, "Thanks", root, ScreensLayout.PopUpPosition, ScreensLayout.ThanksPanelSize, "感谢支持");
        rate.textThanks = Text(ctx, "TextThanks", thanks, new Vector3(0f, 20f, 0f), new Vector2(800f, 160f), PanelRate.ThanksText, ScreensLayout.BodyFont, ScreensLayout.TextLight);
        var ok = Button(ctx, "Ok", thanks, new Vector3(0f, -150f, 0f), ScreensLayout.MidButton, "好的", ScreensLayout.ContinueTint, ScreensLayout.ButtonFont, rate.ClosePanel, Key.Enter, Key.Space);
        // The extra Escape sits on the Ok button and not on the root, because the root is also
        // active during the question, where Escape belongs to the Later button.
        ExtraKey(ctx, ok.gameObject, Key.Escape, rate.ClosePanel);
        rate.thanks = thanks;
        return rate;
    }

    /// <summary>The 3-2-1 overlay: it takes the pointer and the keys while the game is still frozen.</summary>
    private static void BuildCountDown(SceneContext ctx, UIManager ui, SceneObject canvas)
    {
        var root = Node(ctx, "PanelCountDown", canvas, Vector3.Zero, active: false);
        Backdrop(ctx, root, ScreensLayout.CountDownShade);
        // The countdown has no component of its own: the UIManager receives the digit's text and
        // the root.
        ui.textCountDown = Text(ctx, "TextCountDown", root, new Vector3(0f, 80f, 0f), new Vector2(600f, 420f), "3", ScreensLayout.CountDownFont, ScreensLayout.Accent);
        ui.panelCountDown = root;
    }

    /// <summary>A native ad panel (hidden until an ad is loaded) and the pop-up component that shows it.</summary>
    private static void AddNativePanel(SceneContext ctx, SceneObject popUp, Vector3 position)
    {
        var size = ScreensLayout.NativePanelSize;
        var panelAd = Image(ctx, "PanelNativeAd", popUp, position, size, "panel", Color.White, raycast: true, active: false).gameObject;
        // The picture leaves 30 units at each side and keeps a 1200 to 628 shape. A panel 900 wide
        // would give a picture of 840 by 439.6.
        var imageSize = new Vector2(size.X - 60f, (size.X - 60f) * 628f / 1200f);
        // Half the panel's height, less 30, less half the picture's own height, puts the picture's
        // top edge 30 units under the panel's.
        var image = Image(ctx, "Image", panelAd, new Vector3(0f, size.Y / 2f - 30f - imageSize.Y / 2f, 0f), imageSize, "ad_native_image", Color.White, raycast: true);
        // The centre of the bottom row, 80 units above the lower edge, shared by the icon, the two
        // lines of text and the button.
        var rowY = -size.Y / 2f + 80f;
        var icon = Image(ctx, "Icon", panelAd, new Vector3(-size.X / 2f + 90f, rowY, 0f), new Vector2(110f, 110f), "ad_native_icon", Color.White, raycast: true);
        // Covers 20 to 60 units in from the top right corner, which overlaps the picture, so it is
        // added after the picture to be drawn over it.
        var choices = Image(ctx, "AdChoices", panelAd, new Vector3(size.X / 2f - 40f, size.Y / 2f - 40f, 0f), new Vector2(40f, 40f), "ad_choices", Color.White, raycast: true);
        var headline = Text(ctx, "Headline", panelAd, new Vector3(-40f, rowY + 25f, 0f), new Vector2(360f, 50f), "", 38f, ScreensLayout.TextLight, TextAlign.Left);
        var advertiser = Text(ctx, "Advertiser", panelAd, new Vector3(-40f, rowY - 28f, 0f), new Vector2(360f, 50f), "", ScreensLayout.HintFont, ScreensLayout.TextDim, TextAlign.Left);
        var cta = Button(ctx, "CallToAction", panelAd, new Vector3(size.X / 2f - 140f, rowY, 0f), new Vector2(220f, 90f), "", ScreensLayout.PlayTint, 40f, null);
        // The ad panel is inactive while it is being built, so the search has to include inactive
        // objects to find the button's caption.
        var ctaText = cta.gameObject.GetComponentInChildren<UIText>(includeInactive: true)!;
        // a stand-in of the studio's own: marked as a sample, in the interface's language
        var mark = Image(ctx, "AdMark", panelAd, new Vector3(-size.X / 2f + 130f, size.Y / 2f - 42f, 0f), new Vector2(220f, 52f), "button", ScreensLayout.Accent);
        Text(ctx, "Label", mark.gameObject, new Vector3(0f, 2f, 0f), new Vector2(200f, 50f), "示例广告", ScreensLayout.HintFont, ScreensLayout.TextDark);

        var native = panelAd.AddComponent<PanelNativeAd>(p =>
        {
            p.adIcon = icon;
            p.adChoices = choices;
            p.adHeadline = headline;
            p.adCallToAction = ctaText;
            p.adAdvertiser = advertiser;
            p.image = image;
        });
        // This component goes on the screen, not on the ad panel: the panel starts inactive, while
        // the screen is what gets enabled when it is shown.
        popUp.AddComponent<PopupNative>(p =>
        {
            p.panelAd = panelAd;
            p.panelNative = native;
            p.ShowNativeAdOnEnable = ScreensLayout.ShowNativeAdOnEnable;
            p.sizeDelta = size;
        });
    }
}
