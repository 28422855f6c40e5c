/*
 * Drives the main menu through a running ScreensGame: the offer made shortly after launch, the
 * button row, the pop-ups, and the ways into a game or the sprint and back. Tests set chances,
 * preferences or a data directory when creating the game, then send clicks and keys and step
 * frames until the result can be read from Managers or the logs. Managers reaches the running game
 * statically, so objects are looked up after the game is created, and again after a scene change.
 * Waits matter throughout: the menu and the offer appear some frames after launch.
 */
using System.Numerics;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine.UI;

namespace Stakko.Tests.Screens;

public sealed class MainMenuTests
{
    /// <summary>
    /// The log line that tells whether an interstitial opened. Several tests assert its absence, so
    /// it must match the logged text exactly or those checks would pass without testing anything.
    /// </summary>
    private const string Interstitial = "HandleInterstitialOpened event received";

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_first_run_offers_nothing_and_clears_the_flag_and_the_second_run_draws(bool playAtOnce)
    {
        // Both launches use this directory, which is how the first one's cleared flag reaches the
        // second.
        var dir = Path.Combine(Path.GetTempPath(), "stakko-first-" + Guid.NewGuid().ToString("N"));
        (string, double)[] always = [("PercentShowStart", 1), ("PercentShowCross", 0)];
        try
        {
            using (var first = new ScreensGame(always, dataDirectory: dir))
            {
                // a player who starts before the offer's delay has had a first run all the same
                if (playAtOnce) first.StartGame();
                // Runs past the offer's delay, so the missing offer below is a decision and not
                // just a wait still going on. The chances are set so that a later run would
                // certainly show an interstitial.
                first.StepSeconds(3.2);
                Assert.True(first.Harness.Logs.Contains("First Time Play"));
                Assert.False(DataManager.IsFirstTimePlay);
                Assert.False(first.Harness.Logs.Contains(Interstitial));
                Assert.False(Managers.UI.mainMenu.panelPromotion!.activeSelf);
                first.Harness.Host.Dispose();
            }
            // Declared inside the try, so this game is disposed before the finally block deletes
            // its directory.
            using var second = new ScreensGame(always, dataDirectory: dir);
            Assert.False(DataManager.IsFirstTimePlay);
            Assert.True(second.StepUntil(() => second.Harness.Logs.Contains(Interstitial), 400));
            Assert.False(second.Harness.Logs.Contains("First Time Play"));
        }
        finally
        {
            Directory.Delete(dir, recursive: true);
        }
    }

    /// <summary>
    /// Chances of 0 and 1 make the random draws certain. The first decides whether anything is
    /// offered, the second whether it is the promotion or an interstitial: 0 and 1 offers nothing
    /// and logs "Out", 1 and 1 shows the promotion, and 1 and 0, used in the test above, opens an
    /// interstitial.
    /// </summary>
    [Theory]
    [InlineData(0.0, 1.0, false)]
    [InlineData(1.0, 1.0, true)]
    public void The_launch_offer_follows_the_two_chances(double showStart, double showCross, bool promotion)
    {
        // The preference marks the first run as already past; a first run would make no offer
        // whatever the chances.
        using var g = new ScreensGame([("PercentShowStart", showStart), ("PercentShowCross", showCross)],
            prefs: p => p.SetInt(GameEnums.FIRST_TIME_PLAY, 1));
        var panel = Managers.UI.mainMenu.panelPromotion!;

        g.StepSeconds(3.2);

        Assert.Equal(promotion, panel.activeSelf);
        Assert.Equal(!promotion, g.Harness.Logs.Contains("Out"));
        Assert.False(g.Harness.Logs.Contains(Interstitial));
        Assert.False(g.Sdk.Overlay.IsShowing);
    }

    [Fact]
    public void The_launch_offer_waits_until_the_pop_up_the_player_opened_is_closed()
    {
        using var g = new ScreensGame([("PercentShowStart", 1), ("PercentShowCross", 1)], prefs: p => p.SetInt(GameEnums.FIRST_TIME_PLAY, 1));
        var ui = Managers.UI;
        var promotion = ui.mainMenu.panelPromotion!;
        g.StepUntil(() => ui.mainMenu.gameObject.activeSelf, 60);
        g.Click(ui.mainMenu.gameObject.Find("Settings")!.GetComponent<UIButton>()!);
        // The offer falls due while the settings are open. It must be held back, not dropped, as
        // the checks after Escape show.
        g.StepSeconds(3.2);
        Assert.False(promotion.activeSelf);
        Assert.True(ui.popUps.settingsPopUp.activeSelf);

        g.Tap(Engine.Input.Key.Escape);
        Assert.False(ui.popUps.settingsPopUp.activeSelf);
        g.Step();
        Assert.True(promotion.activeSelf);
    }

    [Theory]
    [InlineData(true, 20f)]
    [InlineData(false, 50f)]
    public void MainMenuArrange_spaces_the_row_for_a_game_in_progress_and_shows_restart_only_then(bool inProgress, float spacing)
    {
        using var g = new ScreensGame();
        var menu = Managers.UI.mainMenu;
        // Set directly, so the row can be arranged for a game in progress without starting one.
        Managers.Game.isGameActive = inProgress;

        Managers.UI.MainMenuArrange();
        // The layout places the children during the frame, so positions are read only after it.
        g.Step();

        Assert.Equal(spacing, menu.layout!.spacing);
        Assert.Equal((30f, 30f), (menu.layout.paddingLeft, menu.layout.paddingRight));
        Assert.Equal(inProgress, menu.restartButton.activeSelf);
        // the laid-out row keeps its spacing between neighbours
        var shown = new List<float>();
        // Hidden buttons and children without a button take no part, so the first two entries are
        // neighbours in the shown row.
        foreach (var child in menu.gameObject.children)
            if (child.activeSelf && child.GetComponent<UIButton>() != null) shown.Add(child.localPosition.X);
        Assert.Equal(inProgress ? 4 : 3, shown.Count);
        // Neighbouring positions lie 170 apart with a game in progress and 200 without.
        Assert.Equal(150f + spacing, shown[1] - shown[0], 3);
    }

    [Fact]
    public void A_press_held_outside_an_open_pop_up_closes_it_and_the_backdrop_and_one_inside_does_not()
    {
        using var g = new ScreensGame();
        var ui = Managers.UI;
        g.StepUntil(() => ui.mainMenu.gameObject.activeSelf, 60);
        g.Click(ui.mainMenu.gameObject.Find("Settings")!.GetComponent<UIButton>()!);
        var settings = ui.popUps.settingsPopUp;
        Assert.True(settings.activeInHierarchy);
        Assert.True(ui.panel.activeSelf);
        Assert.Same(settings, ui.activePopUp);

        // Still within the pop-up's rect; the press is held for three frames to show that holding
        // alone does not close it.
        var inside = settings.GetComponent<UIRect>()!.ReferenceCenter + new Vector2(0f, -300f);
        g.Harness.Host.Input.PointerDown(inside);
        g.Step(3);
        g.Harness.Host.Input.PointerUp(inside);
        g.Step();
        Assert.True(settings.activeInHierarchy);

        // the button up outside changes nothing; held down outside, it closes
        g.Harness.Host.Input.PointerMove(new Vector2(540f, 60f));
        g.Step(2);
        Assert.True(settings.activeInHierarchy);
        g.Harness.Host.Input.PointerDown(new Vector2(540f, 60f));
        g.Step();
        Assert.False(settings.activeSelf);
        // Closing must also hide the pop-ups' parent and the backdrop and forget the active
        // pop-up.
        Assert.False(settings.parent!.activeSelf);
        Assert.False(ui.panel.activeSelf);
        Assert.Null(ui.activePopUp);
        // Released here so that the taps below start with the button up.
        g.Harness.Host.Input.PointerUp(new Vector2(540f, 60f));
        g.Step();

        // a tap of a touchpad, pressed and released within one frame, closes as a held press does
        foreach (var name in (string[])["Settings", "Statistics"])
        {
            // opened by a tap too, whose press lies on the menu's button, not the pop-up
            g.Harness.Host.Input.Click(ui.mainMenu.gameObject.Find(name)!.GetComponent<UIRect>()!.ReferenceCenter);
            // The opening tap lay outside the pop-up it opened, so a second frame shows that it is
            // not taken for a tap outside.
            g.Step(2);
            // Kept in a local, since activePopUp is cleared on closing and the closed object is
            // still checked.
            var open = ui.activePopUp!;
            Assert.True(open.activeInHierarchy, name);
            g.Harness.Host.Input.Click(open.GetComponent<UIRect>()!.ReferenceCenter + new Vector2(0f, 300f));
            g.Step(2);
            Assert.True(open.activeInHierarchy, name);
            g.Harness.Host.Input.Click(new Vector2(540f, 60f));
            g.Step();
            Assert.False(open.activeSelf, name + " stayed open after a tap outside");
            Assert.False(ui.panel.activeSelf);
        }
    }

    [Fact]
    public void The_mode_button_loads_the_sprint_whose_pause_leads_back_to_a_working_menu()
    {
        using var g = new ScreensGame();
        g.StepUntil(() => Managers.UI.mainMenu.gameObject.activeSelf, 60);
        g.Click(Managers.UI.mainMenu.gameObject.Find("Content/MenuButtons/Modes")!.GetComponent<UIButton>()!);
        Assert.Equal("DekkaGame", g.Runtime.Scenes.ActiveSceneName);

        var sprint = g.Runtime.FindObjectOfType<Stakko.Sprint.SprintGame>()!;
        // The sprint does not start in the Playing phase, so the pause key waits for it.
        Assert.True(g.StepUntil(() => sprint.Phase == Stakko.Sprint.SprintPhase.Playing, 400));
        g.Tap(Engine.Input.Key.Escape);
        // With the sprint paused, H leads back to the menu's scene.
        g.Tap(Engine.Input.Key.H);
        g.Step();
        Assert.Equal("StakkoGame", g.Runtime.Scenes.ActiveSceneName);
        Assert.True(g.StepUntil(() => Managers.UI.mainMenu.gameObject.activeInHierarchy, 60));
        // A visible menu is not enough: Enter must start a game, shown by a falling shape.
        g.Tap(Engine.Input.Key.Enter);
        Assert.True(g.StepUntil(() => Managers.Game.currentShape != null, 200));
    }

    [Fact]
    public void A_game_entered_while_the_menu_is_still_switching_in_keeps_the_menu_and_its_keys_away()
    {
        using var g = new ScreensGame();
        g.StartGame();
        Managers.Game.SetState(typeof(MenuState));
        g.Step();
        // Play resumes one frame after the menu state was entered, before the menu has finished
        // coming in.
        Managers.Game.SetState(typeof(GamePlayState));
        // Gives a menu still on its way time to appear, if leaving its state had not stopped it.
        g.StepSeconds(0.5);
        Assert.False(Managers.UI.mainMenu.gameObject.activeInHierarchy);
        var shape = Managers.Game.currentShape;
        g.Tap(Engine.Input.Key.Space);
        g.Step();
        // The same shape object must still be current: a menu listening while hidden could take
        // Space as a command to start a game and replace it.
        Assert.Same(shape, Managers.Game.currentShape);
    }
}
