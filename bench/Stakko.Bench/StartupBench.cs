/*
 * Times whole processes from the outside, from launch to the first drawn frame or to exit. For the
 * first frame, a start info is built for the game or for the bare window, and TimeToFirstFrame
 * launches it and watches its output for an agreed line. The bare window is this same assembly
 * started with a flag, which leads through Main to RunBare. The game's scratch directory travels
 * in the start info's environment, so that the timing method can delete it once the process has
 * ended.
 */
using System.Diagnostics;
using System.Globalization;
using Microsoft.Extensions.Logging.Abstractions;
using Stakko.Engine.Raylib;

namespace Stakko.Bench;

/// <summary>
/// Start to first drawn frame: the published game against a bare window with the same font, each a
/// fresh process, taken in turns; and the whole process of a headless hour of play.
/// </summary>
internal static class StartupBench
{
    public const string BareFlag = "--bare-window";
    /// <summary>
    /// RunBare prints this text and Watch searches for it; the game's own log line must contain it
    /// too. If the texts drift apart, no time is found and Run returns null.
    /// </summary>
    private const string FirstFrameLine = "First frame drawn";

    public static Dictionary<string, object>? Run(Display display, string gameDir, int rounds)
    {
        // On Linux a window needs a named display; without one there is nothing to time.
        if (display.Name == null && OperatingSystem.IsLinux()) return null;
        var game = new List<double>();
        var bare = new List<double>();
        var ratios = new List<double>();
        // one of each first, untimed, so neither pays for a cold disk cache
        TimeToFirstFrame(GameStart(display, gameDir));
        TimeToFirstFrame(BareStart(display));
        for (var r = 1; r <= rounds; r++)
        {
            var g = TimeToFirstFrame(GameStart(display, gameDir));
            var b = TimeToFirstFrame(BareStart(display));
            // One launch without a first frame discards the earlier rounds too, so a median never
            // rests on fewer rounds than asked for.
            if (g == null || b == null)
            {
                Console.WriteLine("start-up: no first frame was reported; start-up figures are left out");
                return null;
            }
            game.Add(g.Value);
            bare.Add(b.Value);
            // The ratio is taken within the round, where both launches met similar conditions: 0.6
            // s against 0.4 s gives 1.5. The reported median of these need not equal the ratio of
            // the two median times.
            ratios.Add(g.Value / b.Value);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"start-up round {r}: game {g * 1000:F0} ms, bare window {b * 1000:F0} ms to the first frame, ratio {g / b:F2}"));
        }
        return new Dictionary<string, object>
        {
            ["startupRatio"] = Math.Round(Args.Median(ratios), 3),
            ["startupGameSeconds"] = Math.Round(Args.Median(game), 3),
            ["startupBareSeconds"] = Math.Round(Args.Median(bare), 3),
        };
    }

    /// <summary>The whole process of 216,000 headless frames from a fresh data directory, median seconds.</summary>
    public static double? HeadlessHour(string gameDir, int rounds, int seed)
    {
        var times = new List<double>();
        for (var r = 1; r <= rounds; r++)
        {
            var data = TempDir.Create("stakko-bench-hour-");
            try
            {
                var info = GameBuild.StartInfo(gameDir);
                // 216,000 frames are 3,600 seconds of play at 60 frames a second.
                foreach (var a in new[] { "--data-dir", data, "--headless", "--autoplay", "--frames", "216000", "--seed", seed.ToString(CultureInfo.InvariantCulture) })
                    info.ArgumentList.Add(a);
                // Started before the launch and stopped after the exit, so runtime start-up and
                // shutdown are included.
                var clock = Stopwatch.StartNew();
                using var p = Process.Start(info)!;
                // The output is thrown away but must still be read: a full pipe would block the
                // game, and WaitForExit would never return.
                p.ErrorDataReceived += (_, _) => { };
                p.OutputDataReceived += (_, _) => { };
                p.BeginErrorReadLine();
                p.BeginOutputReadLine();
                p.WaitForExit();
                clock.Stop();
                // A failed run may have stopped early, so its time is not used and the whole
                // figure is dropped.
                if (p.ExitCode != 0)
                {
                    Console.WriteLine("headless hour: the game exited with " + p.ExitCode);
                    return null;
                }
                times.Add(clock.Elapsed.TotalSeconds);
                Console.WriteLine(string.Create(CultureInfo.InvariantCulture, $"headless hour round {r}: {clock.Elapsed.TotalSeconds:F3} s for the whole process"));
            }
            finally
            {
                TempDir.Delete(data);
            }
        }
        return Math.Round(Args.Median(times), 3);
    }

    private static ProcessStartInfo GameStart(Display display, string gameDir)
    {
        var info = GameBuild.StartInfo(gameDir);
        var data = TempDir.Create("stakko-bench-start-");
        foreach (var a in new[] { "--data-dir", data, "--frames", "2", "--set", "Notifications:DesktopTimers=off" })
            info.ArgumentList.Add(a);
        // Carries the path to TimeToFirstFrame, which deletes the directory after the exit; a
        // start info that is never run there leaves it behind.
        info.Environment["STAKKO_BENCH_TEMP"] = data;
        // the first-frame line is the game's own chatter, which the console shows only when asked
        info.Environment["STAKKO_Logging__Console__LogLevel__Default"] = "Information";
        display.Apply(info);
        return info;
    }

    private static ProcessStartInfo BareStart(Display display)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            ArgumentList = { typeof(StartupBench).Assembly.Location, BareFlag },
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        display.Apply(info);
        return info;
    }

    /// <summary>Seconds from starting the process to its line saying the first frame was drawn.</summary>
    private static double? TimeToFirstFrame(ProcessStartInfo info)
    {
        double? seen = null;
        // The clock starts before the process does, so loading the runtime counts on both sides.
        // It also serves as the lock around the time seen.
        var clock = Stopwatch.StartNew();
        using var p = new Process { StartInfo = info };
        // Runs on reader threads, for standard output and standard error alike, hence the lock.
        // Data is null when a stream ends, and only the first match sets the time.
        void Watch(object _, DataReceivedEventArgs e)
        {
            if (e.Data != null && e.Data.Contains(FirstFrameLine, StringComparison.Ordinal))
                lock (clock) seen ??= clock.Elapsed.TotalSeconds;
        }
        p.OutputDataReceived += Watch;
        p.ErrorDataReceived += Watch;
        p.Start();
        p.BeginOutputReadLine();
        p.BeginErrorReadLine();
        // A process still running after a minute is killed with its children; a first frame it had
        // already reported still counts.
        if (!p.WaitForExit(60_000)) p.Kill(entireProcessTree: true);
        // The call without a time limit also waits until the redirected output has been handled,
        // which the timed one does not promise. Without it, a line still on its way could be
        // missed.
        p.WaitForExit();
        // Only the game's start info has this variable, so nothing is deleted for the bare window.
        if (info.Environment.TryGetValue("STAKKO_BENCH_TEMP", out var temp) && temp != null) TempDir.Delete(temp);
        lock (clock) return seen;
    }

    /// <summary>The bare side: a window, the game's font, one frame.</summary>
    public static int RunBare()
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        // The callback prints the agreed line, and the parent takes the time when that line
        // reaches it, just as it does for the game.
        BareWindow.DrawFirstFrame(new WindowOptions
        {
            FontPath = Path.Combine(assets, "Fonts", "game.ttf"),
            GlyphsPath = Path.Combine(assets, "Fonts", "glyphs.txt"),
        }, NullLogger.Instance, () => Console.Out.WriteLine(FirstFrameLine));
        Console.Out.Flush();
        return 0;
    }
}
