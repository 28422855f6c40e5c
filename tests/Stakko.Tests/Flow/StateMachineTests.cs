/*
 * Drives the game manager's state changes and checks what leaving and entering a state does to
 * screens, clock, shared values and log. SetState looks up the component of the given type, logs
 * the name of the state it leaves and then that of the state it enters, and runs the activation.
 * The tests count those log lines to tell one transition from another. Managers and Context are
 * static views of the game built last, so each test builds its own first.
 */
using Stakko.Board;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Data;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Flow;

public sealed class StateMachineTests
{
    /// <summary>A state no component of the scene provides.</summary>
    private sealed class NowhereState : _StatesBase
    {
        public override void OnActivate() { }
        public override void OnDeactivate() { }
        public override void OnUpdate() { }
    }

    /// <summary>
    /// Two frames are enough for start-up to have entered the menu, so tests that begin here start
    /// from MenuState with one line logged.
    /// </summary>
    private static GameHarness Started()
    {
        var game = new GameHarness();
        game.Step(2);
        return game;
    }

    [Fact]
    public void StartUpEntersTheMenuAndLogsItOnce()
    {
        using var game = Started();

        Assert.IsType<MenuState>(Managers.Game.State);
        Assert.Equal(1, game.Logs.Count("MenuState"));
        Assert.True(Managers.UI.mainMenu.gameObject.activeSelf);
        Assert.False(Managers.UI.inGameUI.gameObject.activeSelf);
        Assert.False(Managers.Game.isGameActive);
    }

    [Fact]
    public void ReEnteringGameplayLogsItTwiceAndRunsTheWholeActivationAgain()
    {
        using var game = Started();
        var g = Managers.Game;
        g.SetState(typeof(GamePlayState));
        Assert.Equal(1, game.Logs.Count("GamePlayState"));

        // undo what the activation does, so a second run has to redo it
        Managers.UI.panel.SetActive(true);
        Managers.UI.mainMenu.gameObject.SetActive(true);
        Managers.UI.inGameUI.imageHiScore.SetActive(true);
        game.Runtime.Clock.TimeScale = 0f;

        g.SetState(typeof(GamePlayState));

        // One line from the first entry, then one for leaving and one for entering again: 1 + 2 =
        // 3. The activation line is written once per entry, hence 2.
        Assert.Equal(3, game.Logs.Count("GamePlayState"));
        Assert.Equal(2, game.Logs.Count("<color=green>Gameplay State</color> OnActive"));
        Assert.False(Managers.UI.panel.activeSelf);
        Assert.False(Managers.UI.mainMenu.gameObject.activeSelf);
        Assert.True(Managers.UI.inGameUI.gameObject.activeSelf);
        Assert.False(Managers.UI.inGameUI.imageHiScore.activeSelf);
        Assert.True(g.grid.activeSelf);
        Assert.Equal(1f, game.Runtime.Clock.TimeScale);
    }

    /// <summary>
    /// The first type is a state with no component in the scene; the second is a component that is
    /// present but is not a state. Both must end in no state.
    /// </summary>
    [Theory]
    [InlineData(typeof(NowhereState))]
    [InlineData(typeof(GridManager))]
    public void AStateNoComponentProvidesLeavesTheCurrentStateEmpty(Type missing)
    {
        using var game = Started();
        var g = Managers.Game;
        g.SetState(typeof(GamePlayState));
        // the remote config worker may log meanwhile, so only state names are counted
        string[] stateNames = ["MenuState", "GamePlayState", "GameOverState"];
        int StateLines() => game.Logs.Lines.Count(l => stateNames.Contains(l.Message));
        var linesBefore = StateLines();

        g.SetState(missing);

        Assert.Null(g.State);
        // only the state being left is logged
        Assert.Equal(linesBefore + 1, StateLines());
        Assert.Equal("GamePlayState", game.Logs.Lines.Last(l => stateNames.Contains(l.Message)).Message);
        // Frames must run without a current state, and the machine must still accept a new one
        // afterwards.
        game.Step(3);

        g.SetState(typeof(MenuState));
        Assert.IsType<MenuState>(g.State);
        // entered at start-up, left for gameplay, entered again; nothing for the empty state
        Assert.Equal(3, game.Logs.Count("MenuState"));
    }

    [Fact]
    public void GameOverLogsTheStateLeftThenTheStateEnteredAndShowsThePanel()
    {
        using var game = Started();
        var g = Managers.Game;
        g.SetState(typeof(GamePlayState));
        g.isGameActive = true;
        // Drops the lines of start-up and of entering play, leaving only the transition under
        // test.
        game.Logs.Clear();

        g.SetState(typeof(GameOverState));

        // Filtering on the ending keeps the bare state names and drops the activation messages,
        // which end in OnActive.
        Assert.Equal(["GamePlayState", "GameOverState"], game.Logs.Messages.Where(m => m.EndsWith("State", StringComparison.Ordinal)).ToArray());
        Assert.False(g.isGameActive);
        Assert.False(Managers.UI.inGameUI.gameObject.activeSelf);
        Assert.True(Managers.UI.panelGameOver.gameObject.activeSelf);
    }

    [Fact]
    public void OnlyANewGameRestartsTheBombWaitingPeriod()
    {
        using var game = Started();
        var g = Managers.Game;
        game.StepSeconds(1);
        Assert.True(Context.isNewGame);

        g.SetState(typeof(GamePlayState));
        // No frame passes between the activation and this read, so the times can be compared
        // exactly.
        var started = (float)game.Runtime.Clock.Time;
        Assert.False(Context.isNewGame);
        Assert.Equal(started, Context.timeUsingBomb);

        // Lets the clock move on, so a waiting period restarted by the second entry would differ
        // from the first. It does not restart, because isNewGame was cleared on the first entry.
        game.StepSeconds(2);
        g.SetState(typeof(MenuState));
        g.SetState(typeof(GamePlayState));
        Assert.Equal(started, Context.timeUsingBomb);
    }

    [Fact]
    public void TheMenuHidesTheNextPiecePreviewAndLeavingItShowsTheSameOneAgain()
    {
        using var game = Started();
        var g = Managers.Game;
        g.SetState(typeof(GamePlayState));
        var preview = game.Runtime.CreateObject("preview");
        // A bare object with a disabled shape stands for the preview, so only the state change
        // affects whether it is active.
        var shape = preview.AddComponent<StakkoShape>(s => s.enabled = false);
        Managers.Spawner.shape = shape;

        g.SetState(typeof(MenuState));
        Assert.False(preview.activeSelf);

        g.SetState(typeof(GamePlayState));
        Assert.True(preview.activeSelf);
        Assert.Same(shape, Managers.Spawner.shape);
    }

    [Fact]
    public void TheBoosterCountsAreCopiedFromThePreferencesWhenTheGameManagerIsCreated()
    {
        // The counts are read when the manager is created, so setting the preferences after the
        // harness is built would come too late.
        using var game = new GameHarness(beforeLoad: rt =>
        {
            rt.Prefs.SetInt(GameEnums.NUMBER_BOMB, 3);
            rt.Prefs.SetInt(GameEnums.NUMBER_SLOW_DOWN, 2);
        });

        Assert.Equal(3, Context.numberBombRemaining);
        Assert.Equal(2, Context.numberSlowDownRemaining);
    }
}
