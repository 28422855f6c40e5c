/*
 * Leaves a paused classic game waiting behind the menu, goes to the sprint scene and comes back,
 * and checks that the classic game is untouched. The managers, the current piece and the clock
 * have to outlive the scene change, so the tests note them before the trip and compare them after
 * it. The trip out is the M key on the menu, and the way back is a call on the sprint scene's menu
 * controller.
 */
using Stakko.Core;
using Stakko.Engine.Input;
using Stakko.Engine.UI;
using Stakko.Platform.Ads;
using Stakko.Screens;

namespace Stakko.Tests.Screens;

public sealed class SecondModeTripTests
{
    [Fact]
    public void Going_to_the_second_mode_and_back_keeps_the_managers_the_launch_work_and_the_paused_game()
    {
        using var g = new ScreensGame(ads: n => n.FailAll(AdFormat.Interstitial));
        g.StartGame();
        var managers = Managers.Game;
        var shape = Managers.Game.currentShape!;
        g.Tap(Key.Escape);
        g.Tap(Key.H);
        Assert.True(g.StepUntil(() => Managers.UI.mainMenu.gameObject.activeInHierarchy, 120));
        var at = shape.transform.position;
        var reminders = File.ReadAllText(Path.Combine(g.DataDirectory, "notifications.json"));
        var launchLines = new[] { "Ad network initialized", "Fetch Completed", "HandleRewardBasedVideoLoaded event received", "HandleAdLoaded event received" };
        // Each launch line is counted rather than looked for, because all that matters is that no
        // count grows: launch work done again on the return would add lines.
        var before = launchLines.Select(g.Harness.Logs.Count).ToArray();
        var timeScale = g.Clock.TimeScale;
        Assert.True(g.StepUntil(() => g.Sdk.VisibleBanner != null, 300), "no banner on the menu");

        // The second round starts from whatever the first return left behind, so damage that shows
        // only on leaving again is caught too.
        for (var trip = 0; trip < 2; trip++)
        {
            g.Tap(Key.M);
            g.Step();
            Assert.Equal("DekkaGame", g.Runtime.Scenes.ActiveSceneName);
            // keys of the second mode never reach the waiting classic piece
            g.Tap(Key.Left);
            g.Tap(Key.Down);
            g.StepSeconds(3);
            Assert.Equal(at, shape.transform.position);
            // no ad in the sprint
            Assert.Null(g.Sdk.VisibleBanner);
            g.Runtime.FindObjectOfType<MainMenuController>()!.LoadStakkoGame();
            g.Step(2);
            Assert.Equal("StakkoGame", g.Runtime.Scenes.ActiveSceneName);
        }

        // This asks for the same object, not an equal one: a manager built anew with the reloaded
        // scene would fail.
        Assert.Same(managers, Managers.Game);
        Assert.Equal(before, launchLines.Select(g.Harness.Logs.Count).ToArray());
        Assert.Equal(reminders, File.ReadAllText(Path.Combine(g.DataDirectory, "notifications.json")));
        Assert.Equal(timeScale, g.Clock.TimeScale);
        Assert.NotNull(g.Sdk.VisibleBanner);
        Assert.True(Managers.UI.mainMenu.gameObject.activeInHierarchy);
        Assert.Same(shape, Managers.Game.currentShape);
        Assert.Equal(at, shape.transform.position);

        // the menu's play control resumes the same game after the countdown, and it falls again
        var buttons = new List<ContinueButton>();
        Managers.UI.mainMenu.gameObject.GetComponentsInChildren(buttons);
        // Single throws unless exactly one active play control is found, so a duplicate left by
        // the trips would show here.
        g.Click(buttons.Single().GetComponent<UIButton>()!);
        // The limit of 600 frames has to cover the three-second countdown as well as the piece's
        // first step down.
        Assert.True(g.StepUntil(() => shape.transform.position.Y < at.Y, 600));
        Assert.Same(shape, Managers.Game.currentShape);
    }

    [Fact]
    public void The_waiting_classic_game_s_clock_stands_still_while_the_sprint_is_played()
    {
        using var g = new ScreensGame(ads: n => n.FailAll(AdFormat.Interstitial));
        g.StartGame();
        g.Tap(Key.Escape);
        g.Tap(Key.H);
        Assert.True(g.StepUntil(() => Managers.UI.mainMenu.gameObject.activeInHierarchy, 120));
        var before = g.Clock.Time;

        g.Tap(Key.M);
        g.Step();
        var sprint = g.Runtime.FindObjectOfType<Stakko.Sprint.SprintGame>()!;
        Assert.True(g.StepUntil(() => sprint.Phase == Stakko.Sprint.SprintPhase.Playing, 400));
        g.StepSeconds(2);
        // the sprint's own time runs, its pieces fall
        Assert.InRange(sprint.Seconds, 1.9, 2.1);
        Assert.True(sprint.Play.Y < 18, "the sprint's piece does not fall");
        g.Runtime.FindObjectOfType<MainMenuController>()!.LoadStakkoGame();
        g.Step(2);

        Assert.Equal("StakkoGame", g.Runtime.Scenes.ActiveSceneName);
        // Game time must be exactly what it was. The sprint keeps its own seconds, so none of its
        // play may be added to the waiting game's clock.
        Assert.Equal(before, g.Clock.Time);
    }
}
