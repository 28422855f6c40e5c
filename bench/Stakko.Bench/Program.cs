using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Stakko.Engine.Hosting;
using Stakko.Hosting;
using Stakko.Scene;

namespace Stakko.Bench;

/// <summary>
/// Headless autoplay on one core: frames per second, and bytes allocated per frame in steady play
/// (after a warm-up that fills the pools and compiles the hot paths). Each run plays twice: from a
/// fresh data directory, where every score above the record saves the preferences at once, and with
/// a record the player cannot reach, which leaves the frames' own allocations alone.
/// Usage: Stakko.Bench [--frames N] [--warmup N] [--seed N] [--runs N]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        var frames = Arg(args, "--frames", 216_000);
        var warmup = Arg(args, "--warmup", 36_000);
        var seed = Arg(args, "--seed", 1);
        var runs = Arg(args, "--runs", 3);
        PinToOneCore();

        Console.WriteLine($"headless autoplay, seed {seed}: {warmup} warm-up frames, then {frames} measured frames, {runs} runs");
        var best = 0.0;
        for (var run = 1; run <= runs; run++)
        {
            foreach (var recordHeld in new[] { false, true })
            {
                var r = Measure(frames, warmup, seed, recordHeld);
                best = Math.Max(best, r.FramesPerSecond);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"run {run} {(recordHeld ? "record held " : "fresh data  ")}: {r.FramesPerSecond:F0} frames/s, {r.BytesPerFrame:F3} bytes/frame ({r.Bytes} bytes), gen0 collections {r.Gen0}, pieces {r.Pieces}, lines {r.Lines}, game overs {r.GameOvers}"));
            }
        }
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"best: {best:F0} frames/s"));
        return 0;
    }

    private readonly record struct Result(double FramesPerSecond, long Bytes, double BytesPerFrame, int Gen0, long Pieces, long Lines, long GameOvers);

    private static Result Measure(int frames, int warmup, int seed, bool recordHeld)
    {
        var dataDir = Path.Combine(Path.GetTempPath(), "stakko-bench-" + Guid.NewGuid().ToString("N"));
        try
        {
            var options = new AppOptions { DataDirectory = dataDir, Seed = seed, Headless = true, Autoplay = true };
            var config = GameApp.LoadConfig(options);
            var runtime = GameApp.CreateRuntime(options, config, NullLoggerFactory.Instance);
            if (recordHeld) runtime.Prefs.SetInt("H_Score", int.MaxValue);
            using var host = new HeadlessHost(runtime);
            runtime.Scenes.LoadSceneNow(StakkoScene.Name);
            host.Step(warmup);

            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var gen0 = GC.CollectionCount(0);
            var before = GC.GetAllocatedBytesForCurrentThread();
            var clock = Stopwatch.StartNew();
            host.Step(frames);
            clock.Stop();
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            var counters = runtime.Services.Require<RunCounters>();
            return new Result(frames / clock.Elapsed.TotalSeconds, bytes, (double)bytes / frames,
                GC.CollectionCount(0) - gen0, counters.Pieces, counters.Lines, counters.GameOvers);
        }
        finally
        {
            try { Directory.Delete(dataDir, recursive: true); }
            catch (IOException) { }
            catch (UnauthorizedAccessException) { }
        }
    }

    private static void PinToOneCore()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return;
        try
        {
            using var self = Process.GetCurrentProcess();
            self.ProcessorAffinity = 1;
            Console.WriteLine("pinned to one core");
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            Console.WriteLine("could not pin to one core: " + e.Message);
        }
    }

    private static int Arg(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }
}
