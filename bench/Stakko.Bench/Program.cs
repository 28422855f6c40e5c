/*
 * Runs the benchmark's parts one after another and gathers their figures in one dictionary, which
 * is printed as JSON at the end. Main first checks whether it was started as a child for one
 * measurement and, if so, hands over at once; otherwise it measures headless play in its own
 * process, then goes on to the window, latency, memory and start-up parts unless they are switched
 * off. The headless part builds a runtime for each run, steps it through a warm-up and reads
 * counters on both sides of the measured frames. The small helpers for options, medians, core
 * pinning and scratch directories serve the other parts too.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Stakko.Engine.Hosting;
using Stakko.Hosting;
using Stakko.Scene;

namespace Stakko.Bench;

/// <summary>
/// The benchmark: headless play on one core, the window frame against a bare raylib loop that replays the
/// frame's own draws in the same process, start-up against a bare window, and the whole headless hour.
/// Prints what it measures as it goes and one JSON line of medians at the end.
/// Usage: Stakko.Bench [--rounds N] [--frames N] [--warmup N] [--seed N] [--window-frames N]
///        [--extra-sprites N] [--capped-frames N] [--rss-rounds N] [--rss-seconds N] [--menu-minutes N] [--menu-warmup N]
///        [--latency-presses N] [--xvfb-from N] [--game-dir DIR] [--skip-window] [--skip-latency] [--skip-memory] [--skip-startup]
/// </summary>
public static class Program
{
    public static int Main(string[] args)
    {
        // The benchmark starts its own assembly again with one of these flags, so they are tested
        // before anything else. A child that got past them would run the whole benchmark and start
        // children of its own.
        if (args.Contains(WindowBench.ChildFlag)) return WindowBench.RunChild(args);
        if (args.Contains(StartupBench.BareFlag)) return StartupBench.RunBare();
        if (args.Contains(MemoryBench.GameFlag)) return MemoryBench.RunGame(args);
        if (args.Contains(MemoryBench.BareFlag)) return MemoryBench.RunBare(args);
        if (args.Contains(MemoryBench.MenuFlag)) return MemoryBench.RunMenu(args);
        if (args.Contains(LatencyBench.GameFlag)) return LatencyBench.RunGame(args);
        if (args.Contains(LatencyBench.BareFlag)) return LatencyBench.RunBare(args);

        var rounds = Args.Int(args, "--rounds", 5);
        var frames = Args.Int(args, "--frames", 100_000);
        var warmup = Args.Int(args, "--warmup", 36_000);
        var seed = Args.Int(args, "--seed", 1);
        var result = new Dictionary<string, object>();

        var headless = HeadlessBench.Run(frames, warmup, seed, rounds);
        result["headlessFramesPerSecond"] = Math.Round(headless.FramesPerSecond);
        result["headlessBytesPerFrame"] = Math.Round(headless.BytesPerFrame, 3);
        result["headlessRecordHeldBytesPerFrame"] = Math.Round(headless.RecordHeldBytesPerFrame, 3);
        result["headlessSceneWalksPerKiloFrame"] = Math.Round(headless.SceneWalksPerKiloFrame, 2);
        result["headlessObjectsWalkedPerFrame"] = Math.Round(headless.ObjectsWalkedPerFrame, 2);
        result["headlessOtherThreadBytesPerGameOver"] = Math.Round(headless.OtherThreadBytesPerGameOver);

        string? gameDir = null;
        // The published game is needed for the start-up rounds and for the headless hour, so this
        // one switch drops both.
        var needGame = !args.Contains("--skip-startup");
        if (needGame) gameDir = GameBuild.Find(Args.Text(args, "--game-dir"));

        var xvfbFrom = Args.Int(args, "--xvfb-from", Display.DefaultFirst);
        using var display = Display.Acquire(xvfbFrom);
        if (!args.Contains("--skip-window"))
        {
            var window = WindowBench.RunInChild(display, args);
            // A part that could not run returns null, and its keys are then missing from the JSON
            // rather than set to zero.
            if (window != null)
                foreach (var (k, v) in window) result[k] = v;
        }
        if (!args.Contains("--skip-latency"))
        {
            var latency = LatencyBench.Run(args, xvfbFrom);
            if (latency != null)
                foreach (var (k, v) in latency) result[k] = v;
        }
        if (!args.Contains("--skip-memory"))
        {
            var memory = MemoryBench.Run(display, args);
            if (memory != null)
                foreach (var (k, v) in memory) result[k] = v;
        }
        if (needGame && gameDir != null)
        {
            var startup = StartupBench.Run(display, gameDir, rounds);
            if (startup != null)
                foreach (var (k, v) in startup) result[k] = v;
            var hour = StartupBench.HeadlessHour(gameDir, rounds, seed);
            if (hour != null) result["headlessHourSeconds"] = hour.Value;
        }
        Console.WriteLine(JsonSerializer.Serialize(result));
        return 0;
    }
}

internal static class Args
{
    /// <summary>
    /// The first occurrence of the name counts, and its value must be a whole number above zero. A
    /// missing, unreadable, too large, zero or negative value gives the fallback without a message:
    /// "--rounds 0" runs 5 rounds, and "--seed -3" uses seed 1.
    /// </summary>
    public static int Int(string[] args, string name, int fallback)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length && int.TryParse(args[i + 1], NumberStyles.Integer, CultureInfo.InvariantCulture, out var v) && v > 0 ? v : fallback;
    }

    /// <summary>
    /// The argument after the name is returned as it stands, with no check of its content; null
    /// means the name is absent or comes last.
    /// </summary>
    public static string? Text(string[] args, string name)
    {
        var i = Array.IndexOf(args, name);
        return i >= 0 && i + 1 < args.Length ? args[i + 1] : null;
    }

    /// <summary>
    /// Sorts a copy, so the caller's list keeps its order. Five values give the one at index 2;
    /// four give the mean of those at indexes 1 and 2. An empty list gives NaN, which
    /// JsonSerializer refuses by default, so lists meant for the result need at least one round.
    /// </summary>
    public static double Median(IReadOnlyList<double> values)
    {
        if (values.Count == 0) return double.NaN;
        var sorted = values.Order().ToArray();
        var mid = sorted.Length / 2;
        return sorted.Length % 2 == 1 ? sorted[mid] : (sorted[mid - 1] + sorted[mid]) / 2;
    }

    /// <summary>
    /// The invariant culture keeps the decimal point a dot on every machine: 1234.56 becomes
    /// "1234.6" with the default digit.
    /// </summary>
    public static string F(double v, int digits = 1) => v.ToString("F" + digits, CultureInfo.InvariantCulture);
}

/// <summary>Headless autoplay on one core, from fresh data and with a record the player cannot reach.</summary>
internal static class HeadlessBench
{
    /// <summary>
    /// Each figure is a median over the rounds. RecordHeldBytesPerFrame comes from the runs with
    /// the record held, the other five from the runs on fresh data.
    /// </summary>
    public readonly record struct Figures(double FramesPerSecond, double BytesPerFrame, double RecordHeldBytesPerFrame, double SceneWalksPerKiloFrame, double ObjectsWalkedPerFrame, double OtherThreadBytesPerGameOver);

    private readonly record struct Round(double FramesPerSecond, long Bytes, double BytesPerFrame, int Gen0, int Walks, long ObjectsWalked, long Pieces, long Lines, long GameOvers, long OtherBytes, int PrefsWrites);

    public static Figures Run(int frames, int warmup, int seed, int rounds)
    {
        var affinity = CpuAffinity.PinToOneCore();
        Console.WriteLine($"headless autoplay, seed {seed}: {warmup} warm-up frames, then {frames} measured frames, {rounds} rounds");
        var fps = new List<double>();
        var bytes = new List<double>();
        var heldBytes = new List<double>();
        var walks = new List<double>();
        var walked = new List<double>();
        var other = new List<double>();
        try
        {
            for (var r = 1; r <= rounds; r++)
            {
                // Both kinds of run take turns within a round, so a slow drift of the machine
                // touches both. The held run adds only its bytes per frame to the medians; its
                // other figures are just printed.
                foreach (var recordHeld in new[] { false, true })
                {
                    var m = Measure(frames, warmup, seed, recordHeld);
                    if (recordHeld) heldBytes.Add(m.BytesPerFrame);
                    else
                    {
                        fps.Add(m.FramesPerSecond);
                        bytes.Add(m.BytesPerFrame);
                        // Scaled to a thousand frames to stay readable: 50 walks in 100,000 frames
                        // give 0.5.
                        walks.Add(m.Walks * 1000.0 / frames);
                        walked.Add((double)m.ObjectsWalked / frames);
                        // The floor of 1 keeps a run without a game over from dividing by zero,
                        // which would give infinity or NaN.
                        other.Add((double)m.OtherBytes / Math.Max(1, m.GameOvers));
                    }
                    Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                        $"round {r} {(recordHeld ? "record held " : "fresh data  ")}: {m.FramesPerSecond:F0} frames/s, {m.BytesPerFrame:F3} bytes/frame ({m.Bytes} bytes), gen0 collections {m.Gen0}, scene walks {m.Walks} ({m.ObjectsWalked} objects visited), pieces {m.Pieces}, lines {m.Lines}, game overs {m.GameOvers}, {m.OtherBytes} bytes allocated by other threads ({m.PrefsWrites} writes of the preferences)"));
                }
            }
        }
        finally
        {
            // Put back even when a round throws, since child processes started later inherit the
            // affinity and would be held to one core as well.
            CpuAffinity.Restore(affinity);
        }
        return new Figures(Args.Median(fps), Args.Median(bytes), Args.Median(heldBytes), Args.Median(walks), Args.Median(walked), Args.Median(other));
    }

    private static Round Measure(int frames, int warmup, int seed, bool recordHeld)
    {
        // A new directory for each run, so preferences saved by one run cannot change the next.
        var dataDir = TempDir.Create("stakko-bench-");
        try
        {
            var options = new AppOptions { DataDirectory = dataDir, Seed = seed, Headless = true, Autoplay = true };
            var config = GameApp.LoadConfig(options);
            var runtime = GameApp.CreateRuntime(options, config, NullLoggerFactory.Instance);
            // No int score can exceed this value. It is stored before the scene is loaded, so play
            // starts with the record in place.
            if (recordHeld) runtime.Prefs.SetInt("H_Score", int.MaxValue);
            using var host = new HeadlessHost(runtime);
            runtime.Scenes.LoadSceneNow(StakkoScene.Name);
            // Frames played before any counter is read, which keeps first-time work such as JIT
            // compilation out of the figures.
            host.Step(warmup);

            // The first collection finds objects with finalizers, the wait lets those run, and the
            // second collection frees what they held. This comes before the gen0 count is read, so
            // the forced collections are not counted.
            GC.Collect();
            GC.WaitForPendingFinalizers();
            GC.Collect();
            var gen0 = GC.CollectionCount(0);
            var walks = runtime.SceneWalks;
            var walked = runtime.SceneObjectsWalked;
            var writes = runtime.Prefs.SaveCount;
            // a timestamp, not a Stopwatch object: the clock must not add its own bytes to the count
            var before = GC.GetAllocatedBytesForCurrentThread();
            var totalBefore = GC.GetTotalAllocatedBytes(precise: true);
            var started = Stopwatch.GetTimestamp();
            host.Step(frames);
            var elapsed = Stopwatch.GetElapsedTime(started);
            // Time and bytes are both taken before the flush below, so waiting for the writer
            // counts towards neither.
            var bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            // the saves of each game over are written on the writer's thread, away from the frame
            runtime.Prefs.Flush(TimeSpan.FromSeconds(30));
            // What the whole process allocated less this thread's share: 5,000 bytes in total with
            // 1,000 here leaves 4,000 for other threads. The flush must come first, or saves still
            // pending would be missed.
            var otherBytes = GC.GetTotalAllocatedBytes(precise: true) - totalBefore - bytes;
            var counters = runtime.Services.Require<RunCounters>();
            return new Round(frames / elapsed.TotalSeconds, bytes, (double)bytes / frames,
                GC.CollectionCount(0) - gen0, runtime.SceneWalks - walks, runtime.SceneObjectsWalked - walked, counters.Pieces, counters.Lines, counters.GameOvers, otherBytes, runtime.Prefs.SaveCount - writes);
        }
        finally
        {
            // The host is declared inside the try block, so it is disposed before its data
            // directory is removed.
            TempDir.Delete(dataDir);
        }
    }
}

internal static class CpuAffinity
{
    /// <summary>
    /// Returns the earlier mask for Restore, or null when nothing was changed: the platform has no
    /// support for it, or the system refused. The benchmark then runs on unpinned.
    /// </summary>
    public static nint? PinToOneCore()
    {
        if (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows()) return null;
        try
        {
            using var self = Process.GetCurrentProcess();
            var old = self.ProcessorAffinity;
            // The mask has one bit per core, so 1 selects the first core alone.
            self.ProcessorAffinity = 1;
            Console.WriteLine("pinned to one core");
            return old;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            Console.WriteLine("could not pin to one core: " + e.Message);
            return null;
        }
    }

    public static void Restore(nint? affinity)
    {
        // Null from PinToOneCore means there is nothing to put back.
        if (affinity == null || (!OperatingSystem.IsLinux() && !OperatingSystem.IsWindows())) return;
        try
        {
            using var self = Process.GetCurrentProcess();
            self.ProcessorAffinity = affinity.Value;
        }
        catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or PlatformNotSupportedException)
        {
            Console.WriteLine("could not restore the processor affinity: " + e.Message);
        }
    }
}

internal static class TempDir
{
    public static string Create(string prefix)
    {
        // The GUID keeps runs at the same time apart. The caller owns the directory and must pass
        // it to Delete.
        var dir = Path.Combine(Path.GetTempPath(), prefix + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(dir);
        return dir;
    }

    /// <summary>
    /// Gives up quietly on a locked, protected or already missing directory. It is called from
    /// finally blocks, where an exception would hide the one that ended the measurement.
    /// </summary>
    public static void Delete(string dir)
    {
        try { Directory.Delete(dir, recursive: true); }
        catch (IOException) { }
        catch (UnauthorizedAccessException) { }
    }
}
