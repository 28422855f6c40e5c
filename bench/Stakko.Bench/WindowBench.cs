using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Raylib;
using Stakko.Engine.Rendering;
using Stakko.Hosting;
using Stakko.Scene;

namespace Stakko.Bench;

/// <summary>
/// The game's autoplay in a window, uncapped, against a bare raylib loop replaying a dumped frame of the
/// game's own draws, in the same process and window, round after round. A second pair of runs with extra
/// sprites in the scene gives the cost of one more sprite in both.
/// </summary>
internal static class WindowBench
{
    public const string ChildFlag = "--window-child";
    private const string ResultPrefix = "WINDOW ";

    /// <summary>Runs the window part in its own process (a window of its own, all cores); null when it could not run.</summary>
    public static Dictionary<string, object>? RunInChild(Display display, string[] args)
    {
        if (display.Name == null && OperatingSystem.IsLinux()) return null;
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { typeof(WindowBench).Assembly.Location, ChildFlag },
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        foreach (var name in new[] { "--rounds", "--seed", "--window-frames", "--extra-sprites", "--capped-frames" })
        {
            var v = Args.Text(args, name);
            if (v == null) continue;
            info.ArgumentList.Add(name);
            info.ArgumentList.Add(v);
        }
        display.Apply(info);
        using var child = Process.Start(info)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        Dictionary<string, object>? result = null;
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith(ResultPrefix, StringComparison.Ordinal))
                result = JsonSerializer.Deserialize<Dictionary<string, object>>(line[ResultPrefix.Length..]);
            else
                Console.WriteLine(line);
        }
        child.WaitForExit();
        if (result == null) Console.WriteLine("the window benchmark gave no figures (exit code " + child.ExitCode + ")");
        return result;
    }

    public static int RunChild(string[] args)
    {
        var rounds = Args.Int(args, "--rounds", 5);
        var frames = Args.Int(args, "--window-frames", 2000);
        var extra = Args.Int(args, "--extra-sprites", 200);
        var seed = Args.Int(args, "--seed", 1);
        var dataDir = TempDir.Create("stakko-bench-window-");
        try
        {
            var options = new AppOptions { DataDirectory = dataDir, Seed = seed, Autoplay = true };
            options.Sets.Add("Window:MaxFps=0");
            options.Sets.Add("Notifications:DesktopTimers=off");
            var config = GameApp.LoadConfig(options);
            var log = NullLoggerFactory.Instance;
            var audio = RaylibHost.OpenAudio(log.CreateLogger("Stakko"));
            var runtime = GameApp.CreateRuntime(options, config, log, audio);
            var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
            using var host = new RaylibHost(runtime, new WindowOptions
            {
                FontPath = Path.Combine(assets, "Fonts", "game.ttf"),
                GlyphsPath = Path.Combine(assets, "Fonts", "glyphs.txt"),
                IconPath = Path.Combine(assets, "Images", "icon_window.png"),
            });
            host.Open();
            runtime.Scenes.LoadSceneNow(StakkoScene.Name);
            if (!ReachPlay(host, runtime))
            {
                Console.WriteLine("window: the autoplay never reached play");
                return 1;
            }
            var holder = AddExtraSprites(runtime, extra);
            var rows = AddBlockRows(runtime);
            // the added sprites drawn once, so their images are uploaded before anything is counted
            holder.SetActive(true);
            rows.SetActive(true);
            host.RunFrames(2);
            holder.SetActive(false);
            rows.SetActive(false);
            // every kind of moment once before anything is counted (a game over and its panel, a continue
            // by video, a second game over given up, a new game): their first showing uploads pictures
            // and sizes lists, once; frames of a quarter second each (under the clock's largest step) get there
            // in a few thousand frames
            var counters = runtime.Services.Require<RunCounters>();
            var warm = 0;
            while (warm < WarmUpFrameCap && !(counters.GameOvers >= 2 && counters.Continues >= 1 && counters.Games >= 2))
            {
                host.RunFrames(600, WarmUpStep);
                warm += 600;
            }
            Console.WriteLine($"window warm-up: {warm} frames of a quarter second, {counters.GameOvers} game overs, {counters.Continues} continues, {counters.Games} games");
            ReachPlay(host, runtime);
            // the pools fill up over the first minutes of play; measure after that
            host.RunFrames(Math.Max(frames * 3, 6000));
            Console.WriteLine($"window {Environment.GetEnvironmentVariable("DISPLAY")}: {rounds} rounds of {frames} game frames and {frames} bare frames, without and with {extra} extra sprites");

            // the clock's first read binds its native call, which allocates: done here, not inside a measured slice
            ThreadCpu.Microseconds();
            var cpuRatios = new List<double>();
            var spriteRatios = new List<double>();
            var blockRatios = new List<double>();
            var gameUs = new List<double>();
            var bareUs = new List<double>();
            long bytes = 0, gameFrames = 0;
            for (var r = 1; r <= rounds; r++)
            {
                var plain = Pair(host, runtime, holder, false, frames);
                var more = Pair(host, runtime, holder, true, frames);
                // the laid rows alone: the extra sprites of the pair before would otherwise stay in
                holder.SetActive(false);
                var full = Pair(host, runtime, rows, true, frames);
                rows.SetActive(false);
                bytes += plain.Bytes + more.Bytes;
                gameFrames += 2L * frames;
                cpuRatios.Add(plain.GameUs / plain.BareUs);
                gameUs.Add(plain.GameUs);
                bareUs.Add(plain.BareUs);
                var addedSprites = more.Sprites - plain.Sprites;
                var gameSlope = (more.GameUs - plain.GameUs) / addedSprites;
                var bareSlope = (more.BareUs - plain.BareUs) / addedSprites;
                spriteRatios.Add(gameSlope / bareSlope);
                // the board's blocks in all their kinds against the floor's one-texture sprites
                var blockSlope = (full.GameUs - plain.GameUs) / (full.Sprites - plain.Sprites);
                blockRatios.Add(blockSlope / bareSlope);
                bytes += full.Bytes;
                gameFrames += frames;
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"round {r}: game {plain.GameUs:F1} µs/frame, bare {plain.BareUs:F1} µs/frame ({plain.Sprites:F1} sprites, {plain.Texts:F1} texts, {plain.Rects:F1} rects on average in the dumps), ratio {plain.GameUs / plain.BareUs:F3}; per added sprite game {gameSlope:F3} µs, bare {bareSlope:F3} µs ({addedSprites:F0} added), ratio {gameSlope / bareSlope:F2}; {plain.Bytes + more.Bytes} bytes allocated; per laid block of {full.Sprites - plain.Sprites:F0} game {blockSlope:F3} µs, ratio {blockSlope / bareSlope:F2}"));
            }
            var cappedFrames = Args.Int(args, "--capped-frames", 300);
            var cappedRatios = new List<double>();
            var cappedGame = new List<double>();
            var cappedBare = new List<double>();
            for (var r = 1; r <= rounds; r++)
            {
                var capped = CappedPair(host, runtime, cappedFrames);
                cappedRatios.Add(capped.GameMsPerSecond / capped.BareMsPerSecond);
                cappedGame.Add(capped.GameMsPerSecond);
                cappedBare.Add(capped.BareMsPerSecond);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                    $"capped round {r}: at {CappedFps} fps the game's main thread {capped.GameMsPerSecond:F1} ms/s, bare {capped.BareMsPerSecond:F1} ms/s, ratio {capped.GameMsPerSecond / capped.BareMsPerSecond:F3}"));
            }
            var result = new Dictionary<string, object>
            {
                ["cappedMainThreadRatio"] = Math.Round(Args.Median(cappedRatios), 3),
                ["cappedGameMsPerSecond"] = Math.Round(Args.Median(cappedGame), 1),
                ["cappedBareMsPerSecond"] = Math.Round(Args.Median(cappedBare), 1),
                ["windowCpuRatio"] = Math.Round(Args.Median(cpuRatios), 3),
                ["spriteCostRatio"] = Math.Round(Args.Median(spriteRatios), 3),
                ["fullBoardBlockCostRatio"] = Math.Round(Args.Median(blockRatios), 3),
                ["windowBytesPerFrame"] = Math.Round((double)bytes / gameFrames, 3),
                ["windowFrames"] = gameFrames,
                ["windowGameMicroseconds"] = Math.Round(Args.Median(gameUs), 1),
                ["windowBareMicroseconds"] = Math.Round(Args.Median(bareUs), 1),
            };
            Console.WriteLine(ResultPrefix + JsonSerializer.Serialize(result));
            return 0;
        }
        finally
        {
            TempDir.Delete(dataDir);
        }
    }

    private const int CappedFps = 60;

    // about seven hours of game time: a run that never reaches its second game over is measured anyway
    private const int WarmUpFrameCap = 100_000;
    private const double WarmUpStep = 0.25;

    private readonly record struct CappedResult(double GameMsPerSecond, double BareMsPerSecond);

    // the player's loop at the default cap against a bare loop that sleeps to each deadline, both
    // drawing the same frame, slice by slice: main-thread CPU per second of wall time
    private static CappedResult CappedPair(RaylibHost host, Runtime runtime, int frames)
    {
        KeepPlaying(host, runtime);
        double gameCpu = 0, gameWall = 0, bareCpu = 0, bareWall = 0;
        var slice = Math.Max(1, frames / Slices);
        for (var i = 0; i < Slices; i++)
        {
            var dump = host.DumpFrame();
            var w0 = Stopwatch.GetTimestamp();
            var t0 = ThreadCpu.Microseconds();
            host.RunCapped(slice, CappedFps);
            var t1 = ThreadCpu.Microseconds();
            var w1 = Stopwatch.GetTimestamp();
            dump.ReplayCapped(slice, CappedFps);
            var t2 = ThreadCpu.Microseconds();
            var w2 = Stopwatch.GetTimestamp();
            gameCpu += t1 - t0;
            bareCpu += t2 - t1;
            gameWall += Stopwatch.GetElapsedTime(w0, w1).TotalSeconds;
            bareWall += Stopwatch.GetElapsedTime(w1, w2).TotalSeconds;
        }
        return new CappedResult(gameCpu / 1000 / gameWall, bareCpu / 1000 / bareWall);
    }

    /// <summary>
    /// Times are per frame and the sprite, text and rect counts are means over the dumps, but Bytes
    /// is the total for the game's slices.
    /// </summary>
    private readonly record struct PairResult(double GameUs, double BareUs, long Bytes, double Sprites, double Texts, double Rects);

    // the game's frames change as it plays: a frame is dumped before each slice of the run, and the
    // bare loop replays that dump for as many frames right after the slice, so drifts of the machine
    // fall on both alike
    private const int Slices = 5;

    private static PairResult Pair(RaylibHost host, Runtime runtime, SceneObject holder, bool extra, int frames)
    {
        // The switch, the return to play and 30 settling frames all come before the first reading,
        // so the cost of turning the sprites on or off is not measured.
        holder.SetActive(extra);
        KeepPlaying(host, runtime);
        host.RunFrames(30);
        var dumps = new DumpedFrame[Slices];
        // 2,000 frames give slices of 400. Fewer than five frames still give slices of 1, so
        // something is run in each.
        var slice = Math.Max(1, frames / Slices);
        double gameUs = 0, bareUs = 0;
        long bytes = 0;
        for (var i = 0; i < Slices; i++)
        {
            // Dumped before the clock and the byte count are read, so the cost of making the dump
            // falls on neither side.
            dumps[i] = host.DumpFrame();
            var bytesBefore = GC.GetAllocatedBytesForCurrentThread();
            var t0 = ThreadCpu.Microseconds();
            host.RunFrames(slice);
            var t1 = ThreadCpu.Microseconds();
            // Closed before the replay starts, so the bytes are those of the game's frames alone.
            bytes += GC.GetAllocatedBytesForCurrentThread() - bytesBefore;
            dumps[i].Replay(slice);
            var t2 = ThreadCpu.Microseconds();
            gameUs += t1 - t0;
            bareUs += t2 - t1;
        }
        // The frames really run, which rounding can move away from the number asked for: 2,003
        // gives 5 × 400 = 2,000, and 3 gives 5. Dividing by this keeps the times per frame right.
        var n = slice * Slices;
        return new PairResult(gameUs / n, bareUs / n, bytes, Mean(dumps, d => d.Sprites), Mean(dumps, d => d.Texts), Mean(dumps, d => d.Rects));
    }

    private static double Mean(DumpedFrame[] dumps, Func<DumpedFrame, int> figure) => dumps.Average(d => (double)figure(d));

    internal static bool InPlay(Runtime runtime)
        => runtime.Services.Get<Managers>()?.Game is { } game && game.State is GamePlayState && game.currentShape != null && runtime.TopOverlay == null;

    internal static bool ReachPlay(RaylibHost host, Runtime runtime)
    {
        for (var i = 0; i < 20_000 && !InPlay(runtime); i++) host.RunFrames(1);
        return InPlay(runtime);
    }

    // a dump is taken in play, not over a game-over panel or a full-screen ad
    private static void KeepPlaying(RaylibHost host, Runtime runtime) => ReachPlay(host, runtime);

    /// <summary>Sprites like the board's blocks, under one holder that the benchmark switches on and off.</summary>
    private static SceneObject AddExtraSprites(Runtime runtime, int count)
    {
        // Created inactive, so the settling run goes without the extra sprites until Pair switches
        // them on.
        var holder = runtime.CreateObject("Bench extra sprites", active: false);
        var sample = FindBlockSprite(runtime);
        for (var i = 0; i < count; i++)
        {
            var o = runtime.CreateObject("extra " + i, holder);
            // Fills a grid 11 wide and 19 high, row by row: sprite 199 lands at (1, 18). The grid
            // holds 209, so sprite 209 wraps to (0, 0) and lies over the first.
            o.position = new Vector3(i % 11, i / 11 % 19, 0f);
            o.localScale = sample.scale;
            o.AddComponent<SpriteRenderer>(s =>
            {
                s.sprite = sample.sprite;
                s.sortingOrder = sample.order;
            });
        }
        return holder;
    }

    /// <summary>Twelve laid rows of the board's blocks, their kinds in turn, as a full board draws them.</summary>
    private static SceneObject AddBlockRows(Runtime runtime)
    {
        var holder = runtime.CreateObject("Bench block rows", active: false);
        var sample = FindBlockSprite(runtime);
        var assets = GameAssets.For(runtime);
        var kinds = new Sprite[PlayfieldLayout.BlockImages];
        for (var i = 0; i < kinds.Length; i++)
            kinds[i] = assets.Sprite("block_" + i + ".png", PlayfieldLayout.PixelsPerUnit, PlayfieldLayout.BlockPixels, PlayfieldLayout.BlockPixels, Stakko.Engine.Rendering.Color.White);
        for (var row = 0; row < 12; row++)
        {
            for (var col = 0; col < 11; col++)
            {
                var o = runtime.CreateObject("block " + row + "," + col, holder);
                o.position = new Vector3(col, row, 0f);
                o.localScale = sample.scale;
                var kind = kinds[(row * 11 + col) % kinds.Length];
                o.AddComponent<SpriteRenderer>(s =>
                {
                    s.sprite = kind;
                    s.sortingOrder = sample.order;
                });
            }
        }
        return holder;
    }

    /// <summary>
    /// Finds the look to copy: the first block with a sprite, else the first renderer with a
    /// sprite. The scale is the world scale, because the copies hang under a different parent.
    /// </summary>
    private static (Sprite? sprite, Vector3 scale, int order) FindBlockSprite(Runtime runtime)
    {
        var found = new List<SpriteRenderer>();
        foreach (var root in runtime.Scenes.Roots) root.GetComponentsInChildren(found, includeInactive: true);
        foreach (var s in found)
            if (s.sprite != null && s.gameObject.CompareTag(Stakko.Board.GridManager.BlockTag))
                return (s.sprite, s.gameObject.lossyScale, s.sortingOrder);
        // With no sprite in the scene at all, the result is a null sprite, a scale of one and
        // order 0.
        var any = found.FirstOrDefault(s => s.sprite != null);
        return (any?.sprite, any?.gameObject.lossyScale ?? Vector3.One, any?.sortingOrder ?? 0);
    }
}
