using Microsoft.Extensions.Logging;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Hosting;
using Stakko.Hosting;

namespace Stakko.Tests.Harness;

/// <summary>
/// A headless game on a fresh data directory: the real runtime and scene, stepped frame by frame,
/// with the log captured in memory.
/// </summary>
public sealed class GameHarness : IDisposable
{
    public GameHarness(IDictionary<string, string?>? settings = null, int seed = 1, bool loadScene = true, string? dataDirectory = null, Action<Runtime>? beforeLoad = null, double fixedStep = 1.0 / 60.0)
    {
        DataDirectory = dataDirectory ?? Path.Combine(Path.GetTempPath(), "stakko-test-" + Guid.NewGuid().ToString("N"));
        OwnsDataDirectory = dataDirectory == null;
        Directory.CreateDirectory(DataDirectory);
        Logs = new MemoryLoggerProvider();
        LoggerFactory = Microsoft.Extensions.Logging.LoggerFactory.Create(b => b.AddProvider(Logs).SetMinimumLevel(LogLevel.Trace));
        var pairs = new Dictionary<string, string?>(StringComparer.OrdinalIgnoreCase)
        {
            // tests decide ad outcomes themselves; keep the simulated network quiet unless asked
            ["AdNetwork:FillRate"] = "1",
            ["AdNetwork:LoadSeconds"] = "0.5",
            ["RemoteConfig:Url"] = "",
            // the tests read the Chinese texts; the desktop's locale would change them
            ["UI:Language"] = "zh",
            // the machine's own desktop timers are not a test's to touch
            ["Notifications:DesktopTimers"] = "none",
        };
        if (settings != null)
            foreach (var (k, v) in settings) pairs[k] = v;
        Config = GameConfig.FromPairs(pairs);
        Options = new AppOptions { DataDirectory = DataDirectory, Seed = seed, Headless = true };
        Runtime = GameApp.CreateRuntime(Options, Config, LoggerFactory, audio: null, rethrow: true);
        Managers.Use(Runtime);
        Host = new HeadlessHost(Runtime, fixedStep);
        beforeLoad?.Invoke(Runtime);
        if (loadScene) Runtime.Scenes.LoadSceneNow(Stakko.Scene.StakkoScene.Name);
    }

    public string DataDirectory { get; }
    private bool OwnsDataDirectory { get; }
    public MemoryLoggerProvider Logs { get; }
    public ILoggerFactory LoggerFactory { get; }
    public GameConfig Config { get; }
    public AppOptions Options { get; }
    public Runtime Runtime { get; }
    public HeadlessHost Host { get; }

    public void Step(int frames = 1) => Host.Step(frames);
    public void StepSeconds(double seconds) => Host.StepSeconds(seconds);
    public bool StepUntil(Func<bool> condition, int maxFrames = 6000) => Host.StepUntil(condition, maxFrames);

    /// <summary>
    /// As a player looks at a panel before pressing: steps while a button on screen is still within its
    /// ready delay (a press would not count yet).
    /// </summary>
    public void WaitForReadyButtons()
    {
        var buttons = new List<Stakko.Engine.UI.UIButton>();
        for (var i = 0; i < 120; i++)
        {
            buttons.Clear();
            foreach (var root in Runtime.Scenes.Roots) root.GetComponentsInChildren(buttons);
            if (!buttons.Exists(b => b.isActiveAndEnabled && !b.IsReady)) return;
            Step();
        }
    }

    public void Dispose()
    {
        // as the program quits: the last save is on disk before the folder is read again or removed
        Host.Dispose();
        LoggerFactory.Dispose();
        if (OwnsDataDirectory)
        {
            try { Directory.Delete(DataDirectory, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }
}
