/*
 * Takes the window's focus away in play, in a countdown, on the menu and with the setting off, and
 * checks what pauses. The tests set Focused on the input, step some frames and read panels, time
 * scale and game time. The classic game is read through ScreensGame and the static Managers, the
 * sprint through SprintGameKit and its phase.
 */
using Stakko.Classic;
using Stakko.Core;
using Stakko.Engine.Input;
using Stakko.Platform.Ads;
using Stakko.Sprint;
using Stakko.Tests.Sprint;

namespace Stakko.Tests.Screens;

public sealed class FocusPauseTests
{
    /// <summary>
    /// Full-screen ads fail to load, so none can cover the panels under test. A null setting leaves
    /// the shipped default, which the first test needs to be on.
    /// </summary>
    private static ScreensGame Game(string? setting = null) => new(ads: n => n.FailAll(AdFormat.Interstitial),
        settings: setting == null ? null : new Dictionary<string, string?> { ["Window:PauseOnFocusLoss"] = setting });

    [Fact]
    public void Losing_the_focus_in_play_pauses_at_once_freezes_the_piece_and_coming_back_does_not_resume()
    {
        using var g = Game();
        g.StartGame();
        g.StepSeconds(1);
        var ui = Managers.UI;
        var input = g.Harness.Host.Input;
        input.Focused = false;
        g.Step(2);
        Assert.True(ui.ingamePause.gameObject.activeSelf);
        Assert.False(ui.inGameUI.gameObject.activeSelf);
        Assert.Equal(0f, g.Clock.TimeScale);
        // no click, no analytics of a pause press and no ad for a pause the player did not ask for
        Assert.DoesNotContain("CLICK_PAUSE", File.ReadAllText(Path.Combine(g.DataDirectory, "analytics.jsonl")));
        var cells = Managers.Game.currentShape!.transform.position;
        // Read once the pause holds, so the 5 s without focus and the 2 s with it must leave
        // position and time exactly equal.
        var time = g.Clock.Time;
        g.StepSeconds(5);
        input.Focused = true;
        g.StepSeconds(2);
        Assert.Equal(cells, Managers.Game.currentShape!.transform.position);
        Assert.Equal(time, g.Clock.Time);
        Assert.True(ui.ingamePause.gameObject.activeSelf);
        Assert.True(g.Harness.Logs.Contains(FocusPause.Line));

        // the player resumes; losing the focus during the 3-2-1 goes back to the pause screen
        g.Tap(Key.Enter);
        Assert.True(ui.panelCountDown.activeSelf);
        // One second into a count of three, so the focus goes while it is still running.
        g.StepSeconds(1);
        input.Focused = false;
        g.Step(2);
        Assert.False(ui.panelCountDown.activeSelf);
        Assert.True(ui.ingamePause.gameObject.activeSelf);
        input.Focused = true;
        // Four seconds outlast the whole count: one still running unseen would have started the
        // clock. The time compared is that of the first pause, so the broken-off count added
        // nothing.
        g.StepSeconds(4);
        Assert.Equal(0f, g.Clock.TimeScale);
        Assert.Equal(time, g.Clock.Time);
    }

    [Fact]
    public void On_the_menu_or_with_the_setting_off_losing_the_focus_changes_nothing()
    {
        using (var g = Game())
        {
            g.Step(30);
            g.Harness.Host.Input.Focused = false;
            g.Step(30);
            Assert.True(Managers.UI.mainMenu.gameObject.activeSelf);
            Assert.False(Managers.UI.ingamePause.gameObject.activeSelf);
            Assert.IsType<MenuState>(Managers.Game.State);
        }
        using (var g = Game("false"))
        {
            g.StartGame();
            g.Harness.Host.Input.Focused = false;
            var time = g.Clock.Time;
            g.StepSeconds(2);
            Assert.False(Managers.UI.ingamePause.gameObject.activeSelf);
            // Two seconds of steps must move game time by more than 1.5 s; a pause would leave it
            // where it was.
            Assert.True(g.Clock.Time > time + 1.5);
        }
    }

    [Fact]
    public void The_sprint_pauses_and_its_timer_stops_when_the_focus_goes_in_play_or_in_the_countdown()
    {
        using var kit = new SprintGameKit();
        // lost during the first 3-2-1: the timer never starts
        kit.Step(30);
        // Thirty frames are half a second, well inside the count.
        Assert.Equal(SprintPhase.CountDown, kit.Game.Phase);
        kit.Input.Focused = false;
        kit.Step(2);
        Assert.Equal(SprintPhase.Paused, kit.Game.Phase);
        kit.Input.Focused = true;
        kit.StepSeconds(5);
        Assert.Equal(SprintPhase.Paused, kit.Game.Phase);
        Assert.Equal(0, kit.Game.Seconds);

        kit.Tap(Key.Enter);
        // Play has to be reached first, or the second loss would only repeat the countdown case.
        kit.WaitForPlay();
        kit.StepSeconds(1);
        kit.Input.Focused = false;
        kit.Step(2);
        Assert.Equal(SprintPhase.Paused, kit.Game.Phase);
        // Read after the pause, so the frames that led up to it are not held against the timer.
        var seconds = kit.Game.Seconds;
        kit.StepSeconds(5);
        Assert.Equal(seconds, kit.Game.Seconds);
    }
}
