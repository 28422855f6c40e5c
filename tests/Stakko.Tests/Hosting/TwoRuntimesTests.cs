using System.Text.Json.Nodes;
using Microsoft.Extensions.Logging.Abstractions;
using Stakko.Engine;
using Stakko.Engine.Hosting;
using Stakko.Hosting;
using Stakko.Scene;

namespace Stakko.Tests.Hosting;

/// <summary>Two games in one process keep apart: nothing of one runtime reaches the other.</summary>
public sealed class TwoRuntimesTests
{
    // long enough for game overs, continues by video and a new game
    private const int Frames = 40_000;

    [Fact]
    public void Seeds_1_and_2_played_frame_by_frame_in_turn_end_as_each_does_alone()
    {
        var alone1 = Summary(Frames, 1);
        var alone2 = Summary(Frames, 2);

        using var one = new AutoplayRun(1);
        using var two = new AutoplayRun(2);
        for (var f = 0; f < Frames; f++)
        {
            one.Host.Step();
            two.Host.Step();
        }

        Assert.NotEqual(alone1, alone2);
        Assert.Equal(alone1, one.Summary());
        Assert.Equal(alone2, two.Summary());
    }

    private static string Summary(int frames, int seed)
    {
        using var run = new AutoplayRun(seed);
        run.Host.Step(frames);
        return run.Summary();
    }

    /// <summary>A headless autoplay run as the program makes one, on a fresh data folder.</summary>
    private sealed class AutoplayRun : IDisposable
    {
        private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-two-" + Guid.NewGuid().ToString("N"));

        public AutoplayRun(int seed)
        {
            var options = new AppOptions { DataDirectory = _dir, Seed = seed, Headless = true, Autoplay = true };
            Runtime = GameApp.CreateRuntime(options, GameApp.LoadConfig(options), NullLoggerFactory.Instance, rethrow: true);
            Host = new HeadlessHost(Runtime);
            Runtime.Scenes.LoadSceneNow(StakkoScene.Name);
        }

        public Runtime Runtime { get; }
        public HeadlessHost Host { get; }

        // the figures of the game, without the ones the machine's speed decides
        public string Summary()
        {
            var figures = JsonNode.Parse(RunSummary.Build(Runtime, Host))!.AsObject();
            foreach (var timing in new[] { "meanFrameMs", "worstFrameMs", "wallSeconds", "cpuSeconds" }) figures.Remove(timing);
            return figures.ToJsonString();
        }

        public void Dispose()
        {
            Host.Dispose();
            try { Directory.Delete(_dir, recursive: true); }
            catch (IOException) { }
        }
    }
}
