/*
 * Drives the classic game's pause from the keyboard and the pointer and checks what it freezes and
 * how play comes back. Each test builds its own game, enters play, then pauses with Escape. From
 * there it resumes, goes home to the menu or restarts. Managers is reached statically, so it is
 * read only after a game has been built. The checks set the real clock, which the countdown runs
 * on, against the game clock, which stands still until the time scale is 1 again.
 */
using Stakko.Classic;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine.Input;
using Stakko.Platform.Ads;

namespace Stakko.Tests.Screens;

public sealed class PauseTests
{
    /// <summary>
    /// The callback runs before the scene loads, so interstitials fail from the first frame and
    /// none comes between a key tap and the asserts after it.
    /// </summary>
    private static ScreensGame Game() => new(ads: n => n.FailAll(AdFormat.Interstitial));

    [Fact]
    public void Resuming_counts_3_2_1_on_the_real_clock_while_no_game_time_passes()
    {
        using var g = Game();
        g.StartGame();
        var ui = Managers.UI;

        g.Tap(Key.Escape);
        Assert.True(ui.ingamePause.gameObject.activeSelf);
        Assert.False(ui.inGameUI.gameObject.activeSelf);
        Assert.Equal(0f, g.Clock.TimeScale);
        Assert.Contains("\"name\":\"CLICK_PAUSE\"", File.ReadAllText(Path.Combine(g.DataDirectory, "analytics.jsonl")));
        // Game time is sampled once the scale is 0. The exact comparisons below would catch even a
        // single frame that leaked through.
        var frozenAt = g.Clock.Time;

        g.Tap(Key.Enter);
        var t0 = g.Clock.RealTime;
        Assert.False(ui.ingamePause.gameObject.activeSelf);
        Assert.True(ui.inGameUI.gameObject.activeSelf);
        Assert.True(ui.panelCountDown.activeSelf);
        Assert.Equal("3", ui.textCountDown.text);

        (double At, string Text)[] expected = [(0.95, "3"), (1.05, "2"), (1.95, "2"), (2.05, "1"), (2.95, "1")];
        // The samples stand 0.05 s either side of each change, because t0 is read after the frame
        // that took the Enter key and steps land on whole frames. At 0.95 the text is still 3, at
        // 1.05 it is 2.
        foreach (var (at, text) in expected)
        {
            g.StepToRealTime(t0 + at);
            Assert.Equal(text, ui.textCountDown.text);
            Assert.True(ui.panelCountDown.activeSelf);
            Assert.Equal(0f, g.Clock.TimeScale);
            Assert.Equal(frozenAt, g.Clock.Time);
        }

        g.StepToRealTime(t0 + 3.02);
        Assert.False(ui.panelCountDown.activeSelf);
        Assert.Equal(1f, g.Clock.TimeScale);
        // The scale returns to 1 at the end of the countdown, but game time has yet to move, so
        // one more frame must run before it can pass frozenAt.
        g.Step();
        Assert.True(g.Clock.Time > frozenAt);
    }

    [Fact]
    public void The_countdown_overlay_keeps_the_pause_key_from_the_display_until_play_resumes()
    {
        using var g = Game();
        g.StartGame();
        var ui = Managers.UI;
        g.Tap(Key.Escape);
        g.Tap(Key.Enter);

        // A second Escape arrives while the countdown is up. It must neither open the pause screen
        // nor stop the count, which the 3.1 s below then outlast.
        g.Tap(Key.Escape);
        Assert.False(ui.ingamePause.gameObject.activeSelf);
        Assert.True(ui.panelCountDown.activeSelf);

        g.StepSeconds(3.1);
        Assert.Equal(1f, g.Clock.TimeScale);
        g.Tap(Key.Escape);
        Assert.True(ui.ingamePause.gameObject.activeSelf);
    }

    [Fact]
    public void Home_keeps_the_game_frozen_behind_the_menu_which_offers_restart_and_play_carries_on_with_the_same_piece()
    {
        using var g = Game();
        g.StartGame();
        var ui = Managers.UI;
        var piece = Managers.Game.currentShape;
        g.Tap(Key.Escape);

        g.Click(ui.ingamePause.gameObject.Find("Home")!.GetComponent<Engine.UI.UIButton>()!);
        Assert.IsType<MenuState>(Managers.Game.State);
        Assert.False(ui.ingamePause.gameObject.activeSelf);
        Assert.True(g.StepUntil(() => ui.mainMenu.gameObject.activeSelf, 30));
        // An active game with a time scale of 0 is what tells a waiting game from a finished one
        // while the menu is up.
        Assert.True(Managers.Game.isGameActive);
        Assert.Equal(0f, g.Clock.TimeScale);
        // the menu is arranged for a game in progress
        Assert.True(ui.mainMenu.restartButton.activeSelf);
        Assert.Equal(20f, ui.mainMenu.layout!.spacing);
        Assert.Equal("继续游戏", ui.mainMenu.gameObject.Find("Content/MenuButtons/Play/Label")!.GetComponent<Engine.UI.UIText>()!.text);

        var at = piece!.transform.position;
        g.Tap(Key.Enter);
        Assert.IsType<GamePlayState>(Managers.Game.State);
        // back through the 3-2-1: frozen until it ends, then the same piece falls on
        Assert.True(ui.panelCountDown.activeSelf);
        // 2.9 s and then 0.2 s straddle the three-second countdown: the first wait must end
        // frozen, the second must end in play.
        g.StepSeconds(2.9);
        Assert.Equal(0f, g.Clock.TimeScale);
        Assert.Equal(at, piece.transform.position);
        g.StepSeconds(0.2);
        Assert.False(ui.panelCountDown.activeSelf);
        Assert.Equal(1f, g.Clock.TimeScale);
        Assert.True(g.StepUntil(() => piece.transform.position.Y < at.Y, 120));
        Assert.Same(piece, Managers.Game.currentShape);
        Assert.False(Context.isNewGame);
    }

    [Fact]
    public void Restart_from_the_menu_during_a_game_starts_a_new_game_after_the_zoom_that_does_not_end_at_once()
    {
        using var g = Game();
        g.StartGame();
        var old = Managers.Game.currentShape!;
        g.Tap(Key.Escape);
        g.Tap(Key.H);
        var ui = Managers.UI;
        Assert.True(g.StepUntil(() => ui.mainMenu.gameObject.activeSelf && ui.mainMenu.restartButton.activeSelf, 60));
        g.StepSeconds(1.2);

        g.Click(ui.mainMenu.restartButton.GetComponent<Engine.UI.UIButton>()!);
        Assert.IsType<GamePlayState>(Managers.Game.State);
        Assert.True(g.StepUntil(() => g.Harness.Logs.Count("Start Gameplay") == 1, 120));
        // These two seconds give a game that ends at once the time to show it. Without them the
        // missing GameOverState line would prove little.
        g.StepSeconds(2);

        Assert.IsType<GamePlayState>(Managers.Game.State);
        Assert.False(g.Harness.Logs.Contains("GameOverState"));
        Assert.NotNull(Managers.Game.currentShape);
        Assert.True(Managers.Game.currentShape!.gameObject.activeSelf);
        // The old piece must be hidden, unless that same object is the new game's current piece,
        // in which case being active is right.
        Assert.False(old.gameObject.activeSelf && old != Managers.Game.currentShape);
    }
}
