/*
 * Plays classic games to their end and checks what follows: the score count on the panel, the
 * rating prompt, the continue video with its retries, and the older continue and game-over
 * pop-ups. A test gives ScreensGame its configuration values, ad behaviour and stored preferences
 * before the first frame, ends a game, and steps frames where something takes time, such as an ad
 * load. Results are read from the static Managers, Context and DataManager and from the log, where
 * a line once written stays found.
 */
using Stakko.Classic;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine.UI;
using Stakko.Hosting;
using Stakko.Platform.Ads;
using Stakko.Scene;
using Stakko.Screens;
using Stakko.Services.Ads;

namespace Stakko.Tests.Screens;

public sealed class GameOverTests
{
    [Fact]
    public void The_score_counts_up_at_speedScore_points_per_real_second_also_while_the_game_is_frozen()
    {
        using var g = new ScreensGame();
        g.StartGame();
        var panel = Managers.UI.panelGameOver;
        Assert.Equal(1000, panel.speedScore);
        Managers.Score.currentScore = 2500;
        // The game clock stands still from here, so the count can only advance on real time.
        g.Clock.TimeScale = 0f;

        Managers.Game.currentShape = null;
        Managers.Game.SetState(typeof(GameOverState));
        // Read straight after the state change with no frame between, so the times below are
        // measured from the start of the count.
        var t0 = g.Clock.RealTime;
        Assert.False(panel.buttonContinue.gameObject.activeSelf);
        Assert.False(panel.buttons.activeSelf);
        g.StepToRealTime(t0 + 1.25);
        // At 1000 points a second 1.25 s gives 1250. The 50 points either way are three frames of
        // 16.7 points.
        Assert.InRange(panel.currentScore, 1200f, 1300f);
        // The cast cuts off the fraction, so a count of 1249.9 is shown as 1249.
        Assert.Equal("分数: " + (int)panel.currentScore, panel.textScore.text);

        Assert.True(g.StepUntil(() => panel.buttonContinue.gameObject.activeSelf, 400));
        // 2500 points at 1000 a second take 2.5 s, so the buttons may not come sooner; 2.5/60
        // allows two and a half frames more.
        Assert.InRange(g.Clock.RealTime - t0, 2.5, 2.5 + 2.5 / 60);
        Assert.True(panel.buttons.activeSelf);
        Assert.Equal("分数: 2500", panel.textScore.text);
        Assert.Equal("记录: " + Managers.Score.highScore, panel.textHScore.text);
    }

    [Theory]
    [InlineData("Modern", Engine.Input.Key.Space)]
    [InlineData("Modern", Engine.Input.Key.Enter)]
    [InlineData("Classic", Engine.Input.Key.Space)]
    [InlineData("Classic", Engine.Input.Key.Enter)]
    public void The_panel_takes_only_presses_that_begin_once_its_buttons_have_been_up_a_moment(string handling, Engine.Input.Key key)
    {
        using var g = new ScreensGame(settings: new Dictionary<string, string?> { ["Input:Handling"] = handling });
        g.StartGame();
        // A video must be loaded, or the last press would open nothing and could not be told from
        // the ignored ones.
        Assert.True(g.StepUntil(() => g.Sdk.GetRewardBasedVideoAd().IsLoaded(), 300));
        var panel = Managers.UI.panelGameOver;
        var input = g.Harness.Host.Input;
        g.EndGame();
        Assert.True(g.StepUntil(() => panel.buttonContinue.gameObject.activeSelf, 60));
        // The waiting time of the panel is counted from the frame on which its button appeared.
        var shown = g.Clock.RealTime;

        // a play key still being pressed at the end of the game, and a click begun on the button at once
        g.StepToRealTime(shown + 0.1);
        input.Tap(key);
        g.Step(2);
        var c = panel.buttonContinue.rect.ReferenceCenter;
        // The pointer goes down before PanelReadySeconds are over and up after them. The start of
        // a press decides, so this click must do nothing.
        input.PointerDown(new System.Numerics.Vector2(c.X, c.Y));
        g.StepToRealTime(shown + ScreensLayout.PanelReadySeconds + 0.1);
        input.PointerUp(new System.Numerics.Vector2(c.X, c.Y));
        g.Step(2);
        Assert.Null(g.Runtime.TopOverlay);
        Assert.IsType<GameOverState>(Managers.Game.State);

        // once the panel has been up a moment, the same key takes its button
        input.Tap(key);
        g.Step(2);
        Assert.NotNull(g.Runtime.TopOverlay);
    }

    /// <summary>
    /// The prompt is due at 2 and then at multiples of three from 6 on: 3 is such a multiple but
    /// comes too early, 4 and 7 are none, and 6, 9 and 12 open it.
    /// </summary>
    [Theory]
    [InlineData(1, false)]
    [InlineData(2, true)]
    [InlineData(3, false)]
    [InlineData(4, false)]
    [InlineData(6, true)]
    [InlineData(7, false)]
    [InlineData(9, true)]
    [InlineData(12, true)]
    public void By_count_the_rating_prompt_opens_at_the_2nd_game_over_then_every_third_from_the_6th(int gameOver, bool opens)
    {
        using var g = new ScreensGame([("ShowPanelRate", 1), ("TypeRate", 1)], prefs: p =>
        {
            p.SetInt(GameEnums.FIRST_TIME_PLAY, 1);
            // The end of the game adds one to the stored count: for the case of 6 the preference
            // holds 5, and the assertion below reads 6.
            p.SetInt(GameEnums.NUMBER_GAMEOVER, gameOver - 1);
        });
        g.StartGame();
        g.EndGame();
        Assert.Equal(gameOver, DataManager.NumberGameOver);
        Assert.Equal(opens, Managers.UI.panelRate.gameObject.activeSelf);
    }

    /// <summary>
    /// With TypeRate 0 the score decides and two conditions must hold. 800 beats a best of 0 and
    /// the limit of 500; 700 passes the limit but not the best of 800; 400 beats the best but not
    /// the limit.
    /// </summary>
    [Theory]
    [InlineData(0, 800, true)]
    [InlineData(800, 700, false)]
    [InlineData(0, 400, false)]
    public void By_score_the_rating_prompt_opens_for_a_new_best_above_ScoreRate(int storedBest, int score, bool opens)
    {
        using var g = new ScreensGame([("ShowPanelRate", 1), ("TypeRate", 0), ("ScoreRate", 500)], prefs: p =>
        {
            p.SetInt(GameEnums.FIRST_TIME_PLAY, 1);
            p.SetInt("H_Score", storedBest);
        });
        g.StartGame();
        Managers.Score.OnScore(score);
        g.EndGame();
        Assert.Equal(opens, Managers.UI.panelRate.gameObject.activeSelf);
    }

    [Fact]
    public void The_rating_prompt_waits_until_the_panels_full_screen_ad_has_closed()
    {
        // One game over is already stored, so the next is the second and the prompt is due. What
        // keeps it closed is the ad alone.
        using var g = new ScreensGame([("ShowPanelRate", 1), ("TypeRate", 1), ("TypeShowFullBanner", 1), ("DelayAd", 1)], prefs: p =>
        {
            p.SetInt(GameEnums.FIRST_TIME_PLAY, 1);
            p.SetInt(GameEnums.NUMBER_GAMEOVER, 1);
        });
        g.StartGame();
        // The ad has to be loaded or showing before the game ends; with none to come, the prompt
        // would open at once and there would be no wait to test.
        Assert.True(g.StepUntil(() => g.Sdk.Overlay.IsShowing || GoogleAds.For(Managers.Runtime).IsLoadInterstitialLoad(), 300));
        g.EndGame();
        var rate = Managers.UI.panelRate.gameObject;
        Assert.False(rate.activeSelf);
        Assert.True(g.StepUntil(() => g.Sdk.Overlay.IsShowing, 300));
        Assert.False(rate.activeSelf);
        Assert.True(g.StepUntil(() => !g.Sdk.Overlay.IsShowing, 300));
        // One more frame lets the game notice that the ad has gone before the prompt is looked at.
        g.Step();
        Assert.True(rate.activeSelf);
    }

    [Fact]
    public void An_ad_that_loads_after_the_rating_prompt_opened_waits_until_the_prompt_is_closed()
    {
        // Only the first full-screen ad fails. At the game over none is ready and the prompt
        // opens, and the retry then loads an ad while the prompt is up, which is the order this
        // test needs.
        using var g = new ScreensGame([("ShowPanelRate", 1), ("TypeRate", 1), ("TypeShowFullBanner", 1), ("DelayAd", 1)], ads: n => n.FailNext(AdFormat.Interstitial, 1), prefs: p =>
        {
            p.SetInt(GameEnums.FIRST_TIME_PLAY, 1);
            p.SetInt(GameEnums.NUMBER_GAMEOVER, 1);
        });
        g.StartGame();
        g.EndGame();
        var rate = Managers.UI.panelRate;
        Assert.True(rate.gameObject.activeSelf);
        // the failed load is tried again 10 s later; the panel's ad time comes and goes meanwhile
        Assert.True(g.StepUntil(() => GoogleAds.For(Managers.Runtime).IsLoadInterstitialLoad(), 60 * 20));
        // The ad is loaded and has a second and a half in which to show itself wrongly. After
        // ClosePanel it gets ten frames to appear.
        g.StepSeconds(1.5);
        Assert.False(g.Sdk.Overlay.IsShowing);
        rate.ClosePanel();
        Assert.True(g.StepUntil(() => g.Sdk.Overlay.IsShowing, 10));
    }

    [Fact]
    public void The_rating_prompt_opens_at_once_when_no_full_screen_ad_is_to_come()
    {
        using var g = new ScreensGame([("ShowPanelRate", 1), ("TypeRate", 1), ("TypeShowFullBanner", 1)], ads: n => n.FailAll(AdFormat.Interstitial), prefs: p =>
        {
            p.SetInt(GameEnums.FIRST_TIME_PLAY, 1);
            p.SetInt(GameEnums.NUMBER_GAMEOVER, 1);
        });
        g.StartGame();
        g.EndGame();
        // Read right after EndGame with no further steps, so a prompt that waited some time for an
        // ad would fail here.
        Assert.True(Managers.UI.panelRate.gameObject.activeSelf);
    }

    [Fact]
    public void The_rating_prompt_never_opens_on_the_very_first_play()
    {
        // The stored count makes this the second game over, at which the prompt would be due, so
        // the first-play flag is the one thing that can hold it back.
        using var g = new ScreensGame([("ShowPanelRate", 1), ("TypeRate", 1), ("DelayFullBannerStart", 600)], prefs: p => p.SetInt(GameEnums.NUMBER_GAMEOVER, 1));
        g.StartGame();
        // leaving the menu clears the first run's flag; the rule still holds while it is set
        Assert.False(DataManager.IsFirstTimePlay);
        DataManager.IsFirstTimePlay = true;
        g.EndGame();
        // Shows that the game over was counted, so the closed prompt is not owed to a wrong count.
        Assert.Equal(2, DataManager.NumberGameOver);
        Assert.False(Managers.UI.panelRate.gameObject.activeSelf);
    }

    [Fact]
    public void On_a_fresh_install_the_first_play_flag_is_gone_once_the_menu_is_left_so_the_2nd_game_over_asks()
    {
        // No preferences are given, which is what makes this a fresh install with the first-play
        // flag still set.
        using var g = new ScreensGame([("ShowPanelRate", 1), ("TypeRate", 1)]);
        var ui = Managers.UI;
        Assert.True(DataManager.IsFirstTimePlay);
        g.StepUntil(() => ui.mainMenu.gameObject.activeSelf, 60);
        // Goes through the menu's own Play button, since leaving the menu is the step that has to
        // clear the flag.
        g.Click(ui.mainMenu.gameObject.Find("Content/MenuButtons/Play")!.GetComponent<UIButton>()!);
        Assert.True(g.StepUntil(() => Managers.Game.currentShape != null, 200), "no game started");
        Assert.False(DataManager.IsFirstTimePlay);
        Assert.True(g.Harness.Logs.Contains("First Time Play"));

        g.EndGame();
        // The count is 1 here, where no prompt is due. R then starts the second game straight from
        // the panel.
        Assert.False(ui.panelRate.gameObject.activeSelf);
        Assert.True(g.StepUntil(() => ui.panelGameOver.buttons.activeSelf, 300));
        g.Tap(Engine.Input.Key.R);
        Assert.True(g.StepUntil(() => Managers.Game.currentShape != null, 200), "no second game");
        g.EndGame();

        Assert.Equal(2, DataManager.NumberGameOver);
        Assert.True(ui.panelRate.gameObject.activeSelf);
    }

    [Fact]
    public void Cancel_then_play_starts_a_fresh_game_at_once_and_the_booster_allowances_carry_over()
    {
        using var g = new ScreensGame([("NumberBomb", 3), ("NumberSlowDown", 2)], ads: n => n.FailAll(AdFormat.RewardedVideo));
        g.StartGame();
        Managers.Score.OnScore(120);
        // Set to values other than the configured 3 and 2, so the final (1, 0) can only mean that
        // they were carried over and not reset.
        Context.numberBombRemaining = 1;
        Context.numberSlowDownRemaining = 0;
        g.EndGame();
        var ui = Managers.UI;
        var panel = ui.panelGameOver;
        Assert.True(g.StepUntil(() => panel.buttonContinue.gameObject.activeSelf, 300));

        // no video loaded: the button is greyed with its line, and a press only says so
        var offer = panel.offer!;
        Assert.True(offer.line.gameObject.activeSelf);
        Assert.Equal("暂无视频", offer.line.text);
        Assert.Equal(ScreensLayout.UnavailableTint, offer.face.color);
        Assert.False(ui.mainMenu.gameObject.activeSelf);
        g.Click(panel.buttonContinue);
        g.Tap(Engine.Input.Key.Enter);
        Assert.True(g.Harness.Logs.Contains(VideoOfferButton.NoVideoLog));
        // The line changes from "no video" to "no video, please try again later", so the press
        // gets an answer. Neither "Failed" nor "cancel" is logged, as a press without a video must
        // not give the game up.
        Assert.Equal("暂无视频，请稍后再试", offer.line.text);
        Assert.False(g.Harness.Logs.Contains("Failed"));
        Assert.False(g.Harness.Logs.Contains("cancel"));
        Assert.True(panel.gameObject.activeSelf);
        Assert.False(ui.mainMenu.gameObject.activeSelf);

        // the panel's menu button gives the game up
        g.Tap(Engine.Input.Key.Escape);
        Assert.True(g.Harness.Logs.Contains("cancel"));
        Assert.False(panel.gameObject.activeSelf);
        Assert.True(ui.mainMenu.gameObject.activeSelf);
        // The state stays GameOverState while the menu shows. No piece is left, isNewGame is set
        // and the restart button is hidden, so Play has a new game to start and none to go on
        // with.
        Assert.IsType<GameOverState>(Managers.Game.State);
        Assert.Null(Managers.Game.currentShape);
        Assert.False(Managers.Game.isGameActive);
        Assert.True(Context.isNewGame);
        Assert.False(ui.mainMenu.restartButton.activeSelf);

        g.Click(ui.mainMenu.gameObject.Find("Content/MenuButtons/Play")!.GetComponent<UIButton>()!);
        Assert.IsType<GamePlayState>(Managers.Game.State);
        Assert.NotNull(Managers.Game.currentShape);
        Assert.Equal(0, Managers.Score.currentScore);
        Assert.Equal("0", ui.inGameUI.score.text);
        Assert.Equal("速度1", ui.inGameUI.textLevel.text);
        // Differs from Restart on the panel, which sets both allowances back to the configured
        // numbers.
        Assert.Equal((1, 0), (Context.numberBombRemaining, Context.numberSlowDownRemaining));
    }

    [Fact]
    public void Once_every_video_retry_failed_the_continue_button_says_none_comes_before_the_game_is_opened_again()
    {
        using var g = new ScreensGame(ads: n => n.FailAll(AdFormat.RewardedVideo));
        g.StartGame();
        g.EndGame();
        var panel = Managers.UI.panelGameOver;
        var offer = panel.offer!;
        Assert.True(g.StepUntil(() => panel.buttonContinue.gameObject.activeSelf, 300));
        // While retries are left the text is the passing one. Five retries 30 s apart take 150 s,
        // and the wait below allows 200 s of frames.
        Assert.Equal(VideoOfferButton.NoVideoText, offer.line.text);

        // the first request and five retries 30 s apart, all failed: the service asks no more
        Assert.True(g.StepUntil(() => g.Network.CountRequests(AdFormat.RewardedVideo) == 6 && GoogleAds.For(g.Runtime).VideoGivenUp, 60 * 200));
        // The button's line is brought up to date by a frame, so one is stepped after the service
        // has given up.
        g.Step();
        Assert.Equal(VideoOfferButton.NoMoreVideoText, offer.line.text);
        g.Tap(Engine.Input.Key.Enter);
        Assert.True(g.Harness.Logs.Contains(VideoOfferButton.NoVideoLog));
        Assert.Equal(VideoOfferButton.NoMoreVideoText, offer.line.text);
        // A minute is two retry intervals, so a seventh request would have shown up in the count
        // by then.
        g.StepSeconds(60);
        Assert.Equal(6, g.Network.CountRequests(AdFormat.RewardedVideo));
        Assert.Equal(VideoOfferButton.NoMoreVideoText, offer.line.text);
    }

    [Fact]
    public void The_continue_button_comes_back_when_a_video_loads_while_the_panel_is_up()
    {
        // One failed load is enough to open the panel with the button greyed. The next request
        // succeeds and must bring it back without the panel being opened again.
        using var g = new ScreensGame(ads: n => n.FailNext(AdFormat.RewardedVideo, 1));
        g.StartGame();
        g.EndGame();
        var panel = Managers.UI.panelGameOver;
        var offer = panel.offer!;
        Assert.True(g.StepUntil(() => panel.buttonContinue.gameObject.activeSelf, 300));
        Assert.False(offer.IsReady);
        Assert.True(offer.line.gameObject.activeSelf);

        // the service asks again 30 s after the failed load
        Assert.True(g.StepUntil(() => offer.IsReady, 60 * 40));
        g.Step();
        Assert.False(offer.line.gameObject.activeSelf);
        Assert.Equal(ScreensLayout.ContinueTint, offer.face.color);
        // Set before the video starts, so that it ends with the reward and the game continues.
        g.Network.Reward = true;
        g.Tap(Engine.Input.Key.Enter);
        Assert.True(g.StepUntil(() => g.Harness.Logs.Contains("Continue"), 400));
    }

    [Fact]
    public void The_older_continue_pop_up_with_no_video_says_so_and_its_count_runs_on_to_the_game_over_pop_up()
    {
        using var g = new ScreensGame(ads: n => n.FailAll(AdFormat.RewardedVideo));
        g.StartGame();
        g.EndGame();
        var popUps = Managers.UI.popUps;
        popUps.ActivateContinuePopup();
        g.Step();
        var offer = popUps.continuePopup.GetComponent<ContinuePopup>()!;
        g.StepSeconds(2);
        g.Tap(Engine.Input.Key.Enter);
        Assert.True(g.Harness.Logs.Contains(VideoOfferButton.NoVideoLog));
        // The press began no video, so the pop-up stays and its count is not held up.
        Assert.False(offer.isShowAd);
        Assert.True(popUps.continuePopup.activeSelf);
        // Nine seconds of frames are the most the count may take to run out and hand over to the
        // game-over pop-up.
        Assert.True(g.StepUntil(() => popUps.gameOverPopUp.activeSelf, 60 * 9));
        Assert.False(popUps.continuePopup.activeSelf);
        Assert.False(g.Harness.Logs.Contains("Failed"));
    }

    /// <summary>
    /// The texts steer the test: a way that starts with "continue" opens that pop-up, and one that
    /// ends with "menu" is checked for the menu state. Rewording one can change what is tested.
    /// </summary>
    [Theory]
    [InlineData("continue pop-up: finished video")]
    [InlineData("continue pop-up: declined, then menu")]
    [InlineData("game-over pop-up: B")]
    [InlineData("game-over pop-up: menu")]
    public void The_older_pop_ups_close_like_the_others_and_give_play_input_back(string way)
    {
        using var g = new ScreensGame([("NumberBomb", 1)]);
        g.StartGame();
        g.EndGame();
        // The newer panel is put away, so that the older pop-up is the one that answers.
        Managers.UI.panelGameOver.gameObject.SetActive(false);
        var popUps = Managers.UI.popUps;
        var continuing = way.StartsWith("continue", StringComparison.Ordinal);
        if (continuing) popUps.ActivateContinuePopup();
        else popUps.ActivateGameOverPopUp();
        g.Step();
        var open = continuing ? popUps.continuePopup : popUps.gameOverPopUp;
        Assert.Same(open, Managers.UI.activePopUp);

        switch (way)
        {
            case "continue pop-up: finished video":
                // The result is handed in directly, so no video has to load or play for this way.
                open.GetComponent<ContinuePopup>()!.HandleResult(ShowResult.Finished);
                break;
            case "continue pop-up: declined, then menu":
                open.GetComponent<ContinuePopup>()!.Cancel();
                // Declining does not close everything: the game-over pop-up takes over as the
                // active one and the continue pop-up's parent is switched off. Leaving for the
                // menu is a second step.
                Assert.Same(popUps.gameOverPopUp, Managers.UI.activePopUp);
                Assert.False(popUps.continuePopup.parent!.activeSelf);
                popUps.gameOverPopUp.GetComponent<GameOverPopUp>()!.BackToMainMenu();
                break;
            case "game-over pop-up: B":
                g.Harness.Host.Input.Tap(Engine.Input.Key.B);
                g.Step();
                break;
            default:
                popUps.gameOverPopUp.GetComponent<GameOverPopUp>()!.BackToMainMenu();
                break;
        }
        g.Step();

        // Whatever the way, nothing may remain: no active pop-up, the shared panel off, and the
        // parents of both pop-ups off.
        Assert.Null(Managers.UI.activePopUp);
        Assert.False(Managers.UI.panel.activeSelf);
        Assert.False(popUps.continuePopup.parent!.activeSelf);
        Assert.False(popUps.gameOverPopUp.parent!.activeSelf);
        if (way.EndsWith("menu", StringComparison.Ordinal))
        {
            Assert.IsType<MenuState>(Managers.Game.State);
            // The two menu ways have no game to go on with. The other two continue it and are
            // checked for a piece and for play input.
            return;
        }
        // the continued game takes play input again once the bomb has brought its piece
        Assert.True(g.StepUntil(() => Managers.Game.currentShape != null, 200));
        Assert.True(Managers.Input.InPlay());
    }

    [Fact]
    public void Restart_from_the_panel_resets_the_booster_allowances_and_starts_over()
    {
        using var g = new ScreensGame([("NumberBomb", 3), ("NumberSlowDown", 2)]);
        g.StartGame();
        Managers.Score.OnScore(250);
        // Used-up allowances, so (3, 2) below can only come from a reset to the configuration.
        Context.numberBombRemaining = -1;
        Context.numberSlowDownRemaining = 0;
        g.EndGame();
        var panel = Managers.UI.panelGameOver;
        Assert.True(g.StepUntil(() => panel.buttons.activeSelf, 300));

        g.Click(panel.buttons.Find("Restart")!.GetComponent<UIButton>()!);
        // Read right after the click, as the restart stamps both booster times with the game time
        // of that moment. They are compared to three decimals because they pass through float.
        var now = (float)g.Clock.Time;
        Assert.IsType<GamePlayState>(Managers.Game.State);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal((3, 2), (Context.numberBombRemaining, Context.numberSlowDownRemaining));
        Assert.Equal(now, Context.timeUsingBomb, 3);
        Assert.Equal(now, Context.timeUsingSlowDown, 3);
        Assert.Equal(0, Managers.Score.currentScore);
        Assert.Equal(0, Managers.Grid.level);
        Assert.NotNull(Managers.Game.currentShape);
    }

    [Fact]
    public void A_skipped_continue_video_gives_the_game_up_and_a_finished_one_continues_with_a_bomb()
    {
        // With a single bomb allowed, the drop to 0 after continuing shows that the continue spent
        // it.
        using var g = new ScreensGame([("NumberBomb", 1)]);
        g.StartGame();
        var panel = Managers.UI.panelGameOver;
        var counters = g.Runtime.Services.Get<RunCounters>()!;

        g.Network.Reward = true;
        g.EndGame();
        // Both must hold before the key is tapped: the button has to be up and a video loaded, or
        // the tap would start none.
        Assert.True(g.StepUntil(() => panel.buttonContinue.gameObject.activeSelf && g.Sdk.GetRewardBasedVideoAd().IsLoaded(), 300));
        g.Tap(Engine.Input.Key.Enter);
        Assert.True(g.StepUntil(() => g.Harness.Logs.Contains("Continue"), 400));
        Assert.True(g.Harness.Logs.Contains("Finished"));
        Assert.IsType<GamePlayState>(Managers.Game.State);
        Assert.False(panel.gameObject.activeSelf);
        Assert.Equal(0, Context.numberBombRemaining);
        Assert.Equal(1, counters.Continues);
        // The second half waits for this same word in the log, so it must not be there yet, or
        // that wait would end at once.
        Assert.False(g.Harness.Logs.Contains("cancel"));

        // The same path with the reward withheld: the video counts as skipped, Continues stays at
        // 1 and the game goes back to the main menu.
        g.Network.Reward = false;
        g.EndGame();
        Assert.True(g.StepUntil(() => panel.buttonContinue.gameObject.activeSelf && g.Sdk.GetRewardBasedVideoAd().IsLoaded(), 300));
        g.Tap(Engine.Input.Key.Space);
        Assert.True(g.StepUntil(() => g.Harness.Logs.Contains("cancel"), 400));
        Assert.True(g.Harness.Logs.Contains("Skipped"));
        Assert.Equal(1, counters.Continues);
        Assert.True(Managers.UI.mainMenu.gameObject.activeSelf);
    }
}
