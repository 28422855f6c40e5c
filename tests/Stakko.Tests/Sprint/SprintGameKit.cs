using Stakko.Engine.Input;
using Stakko.Sprint;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Sprint;

/// <summary>The program as --mode sprint starts it: the classic scene first, then the sprint, stepped headless.</summary>
internal sealed class SprintGameKit : IDisposable
{
    public SprintGameKit(IDictionary<string, string?>? settings = null, bool autoplay = false, string? dataDirectory = null, string scene = "DekkaGame", int seed = 1)
    {
        Harness = new GameHarness(settings, seed: seed, dataDirectory: dataDirectory);
        Harness.Options.Autoplay = autoplay;
        Harness.Runtime.Scenes.LoadSceneNow(scene);
        Game = Harness.Runtime.FindObjectOfType<SprintGame>()!;
    }

    public GameHarness Harness { get; }
    public SprintGame Game { get; }
    public ScriptedInput Input => Harness.Host.Input;

    public void Step(int frames = 1) => Harness.Step(frames);
    public void StepSeconds(double s) => Harness.StepSeconds(s);
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000) => Harness.StepUntil(condition, maxFrames);

    /// <summary>Past the 3-2-1 countdown, into play.</summary>
    public void WaitForPlay() => Assert.True(StepUntil(() => Game.Phase == SprintPhase.Playing, 400), "the sprint never started");

    /// <summary>A key down for one frame (that frame is run), up the next.</summary>
    public void Tap(Key key)
    {
        Harness.WaitForReadyButtons();
        Input.Tap(key);
        Step();
    }

    public int MinColumn()
    {
        var min = int.MaxValue;
        for (var i = 0; i < 4; i++) min = Math.Min(min, Game.Play.PieceCell(i).X);
        return min;
    }

    public void Dispose() => Harness.Dispose();
}
