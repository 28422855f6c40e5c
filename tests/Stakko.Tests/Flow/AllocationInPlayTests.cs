using Microsoft.Extensions.Logging.Abstractions;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Engine.Hosting;
using Stakko.Engine.UI;
using Stakko.Hosting;
using Stakko.Scene;
using Stakko.Sprint;
using Stakko.Tests.Sprint;

namespace Stakko.Tests.Flow;

/// <summary>
/// Whole runs of play, not single frames: once warm, the main thread allocates nothing through game
/// overs, continues by video, give-ups and restarts, and the two boosters pressed as a player would.
/// </summary>
[Collection(Name)]
public sealed class AllocationInPlayTests : IDisposable
{
    // counted alone, after the classes that run side by side: a byte count is what it measures
    public const string Name = "Allocation counts";

    [CollectionDefinition(Name, DisableParallelization = true)]
    public sealed class AloneCollection { }

    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-alloc-" + Guid.NewGuid().ToString("N"));

    public void Dispose()
    {
        try { Directory.Delete(_dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }

    // what a stretch of play went through; a struct, so counting adds no bytes of its own
    private struct Tally
    {
        public long GameOvers, Continues, Games, Bombs, SlowDowns;
    }

    [Fact]
    public void A_seeded_autoplay_run_allocates_nothing_after_its_warm_up_across_game_overs_continues_and_boosters()
    {
        Directory.CreateDirectory(_dir);
        var options = new AppOptions { DataDirectory = _dir, Seed = 1, Headless = true, Autoplay = true };
        // the studio's document gives one of each booster per game, the slow-down from level 1
        var remote = Path.Combine(_dir, "remote.json");
        File.WriteAllText(remote, """{"NumberBomb": 1, "NumberSlowDown": 1, "NumberLevelSlowDown": 1}""");
        var config = GameConfig.FromPairs(new Dictionary<string, string?> { ["RemoteConfig:Url"] = remote });
        // no log sink: a captured line is a string, and the game's own frames are what is measured
        var runtime = GameApp.CreateRuntime(options, config, NullLoggerFactory.Instance, rethrow: true);
        Managers.Use(runtime);
        using var host = new HeadlessHost(runtime);
        runtime.Scenes.LoadSceneNow(StakkoScene.Name);
        var counters = runtime.Services.Require<RunCounters>();
        var hud = Managers.UI.inGameUI;
        var bomb = hud.buttonBomb;
        var slowDown = hud.buttonSlowDown;

        // warm-up: every kind of moment once, so first-time work (a text made, a list sized) is behind us
        var warm = Play(host, counters, bomb, slowDown, 300_000, t => t.GameOvers >= 2 && t.Continues >= 1 && t.Games >= 2 && t.Bombs >= 1 && t.SlowDowns >= 1);
        Assert.True(warm.GameOvers >= 2 && warm.Continues >= 1 && warm.Games >= 2 && warm.Bombs >= 1 && warm.SlowDowns >= 1,
            $"warm-up: {warm.GameOvers} game overs, {warm.Continues} continues, {warm.Games} games, {warm.Bombs} bombs, {warm.SlowDowns} slow-downs");

        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        var run = Play(host, counters, bomb, slowDown, Measured);
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.True(run.GameOvers >= 3 && run.Continues >= 2 && run.Games >= 1 && run.Bombs >= 2 && run.SlowDowns >= 2,
            $"measured run: {run.GameOvers} game overs, {run.Continues} continues, {run.Games} new games, {run.Bombs} bombs, {run.SlowDowns} slow-downs");
        Assert.True(allocated == 0, $"{allocated} bytes allocated over {Measured} frames");
    }

    // an hour of play
    private const int Measured = 216_000;

    // steps the autoplay frame by frame, pressing a booster button as soon as it shows, for the frames
    // given or until the stretch has gone through what it must
    private static Tally Play(HeadlessHost host, RunCounters counters, UIButton bomb, UIButton slowDown, int frames, Func<Tally, bool>? enough = null)
    {
        var t = new Tally();
        var gameOvers = counters.GameOvers;
        var continues = counters.Continues;
        var games = counters.Games;
        for (var i = 0; i < frames; i++)
        {
            host.Step();
            if (Press(bomb)) t.Bombs++;
            if (Press(slowDown)) t.SlowDowns++;
            t.GameOvers = counters.GameOvers - gameOvers;
            t.Continues = counters.Continues - continues;
            t.Games = counters.Games - games;
            if (enough != null && enough(t)) break;
        }
        return t;
    }

    private static bool Press(UIButton button)
    {
        if (!button.interactable || !button.isActiveAndEnabled || Managers.Game.State is not GamePlayState) return false;
        button.Click();
        return true;
    }

    [Fact]
    public void A_sprint_in_play_allocates_nothing_while_its_clock_rows_and_speed_change()
    {
        using var k = new SprintGameKit(new Dictionary<string, string?> { ["Sprint:Rows"] = "40" }, autoplay: true);
        var view = k.Game.view;
        k.WaitForPlay();
        // a second of play makes every text's buffer and the board's first draws
        k.StepSeconds(1);
        var time = view.timeText.text;
        var rows = k.Game.RowsLeft;

        GC.Collect();
        var before = GC.GetAllocatedBytesForCurrentThread();
        for (var i = 0; i < 600 && k.Game.Phase == SprintPhase.Playing; i++) k.Step();
        var allocated = GC.GetAllocatedBytesForCurrentThread() - before;

        Assert.Equal(SprintPhase.Playing, k.Game.Phase);
        Assert.True(k.Game.RowsLeft < rows, "no row was cleared while measuring");
        Assert.NotEqual(time, view.timeText.text);
        Assert.Equal(SprintTime.Format(k.Game.Seconds), view.timeText.text);
        Assert.Equal(k.Game.RowsLeft.ToString(System.Globalization.CultureInfo.InvariantCulture), view.rowsText.text);
        Assert.True(allocated == 0, $"{allocated} bytes allocated over 600 frames of a sprint");
    }
}
