using System.Diagnostics;
using System.Globalization;
using System.Net;
using System.Net.Sockets;
using System.Text;
using Microsoft.Extensions.Logging.Abstractions;
using Stakko.Engine;
using Stakko.Engine.Raylib;
using Stakko.Hosting;
using Stakko.Scene;

namespace Stakko.Bench;

/// <summary>
/// Memory of the window: the resident size after an autoplay run against a bare window that loads the
/// same font and the images the game's first screen drew, each a process of its own, in turns; and
/// how fast the resident size grows on the menu while the promotion widget rotates a catalogue served here.
/// </summary>
internal static class MemoryBench
{
    public const string GameFlag = "--rss-game";
    public const string BareFlag = "--rss-bare";
    public const string MenuFlag = "--rss-menu";
    private const string ImagesPrefix = "IMAGE ";
    private const string RssPrefix = "RSS ";
    private const string GrowthPrefix = "GROWTH ";

    public static Dictionary<string, object>? Run(Display display, string[] args)
    {
        if (display.Name == null && OperatingSystem.IsLinux()) return null;
        if (!File.Exists("/proc/self/status"))
        {
            Console.WriteLine("memory: no /proc here; memory figures are left out");
            return null;
        }
        var result = new Dictionary<string, object>();
        var rounds = Args.Int(args, "--rss-rounds", 3);
        var seconds = Args.Int(args, "--rss-seconds", 30);
        var game = new List<double>();
        var bare = new List<double>();
        var ratios = new List<double>();
        for (var r = 1; r <= rounds; r++)
        {
            var g = Child(display, [GameFlag, "--rss-seconds", seconds.ToString(CultureInfo.InvariantCulture)]);
            var images = g.Where(l => l.StartsWith(ImagesPrefix, StringComparison.Ordinal)).Select(l => l[ImagesPrefix.Length..]).ToList();
            var gameRss = Rss(g);
            var bareArgs = new List<string> { BareFlag };
            foreach (var image in images)
            {
                bareArgs.Add("--image");
                bareArgs.Add(image);
            }
            var bareRss = Rss(Child(display, bareArgs));
            if (gameRss == null || bareRss == null)
            {
                Console.WriteLine("memory: a process gave no resident size; the window's memory figures are left out");
                break;
            }
            game.Add(gameRss.Value);
            bare.Add(bareRss.Value);
            ratios.Add(gameRss.Value / bareRss.Value);
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"memory round {r}: game after {seconds} s of autoplay {gameRss:F1} MiB, bare window with the font and the {images.Count} images of the game's first screen {bareRss:F1} MiB, ratio {gameRss / bareRss:F3}"));
        }
        if (ratios.Count > 0)
        {
            result["windowRssRatio"] = Math.Round(Args.Median(ratios), 3);
            result["windowRssGameMiB"] = Math.Round(Args.Median(game), 1);
            result["windowRssBareMiB"] = Math.Round(Args.Median(bare), 1);
        }

        var icons = FindSampleIcons();
        if (icons == null)
        {
            Console.WriteLine("memory: the sample icons were not found above " + AppContext.BaseDirectory + "; the menu's growth is left out");
            return result;
        }
        using var server = new CatalogueServer(icons);
        var minutes = Args.Int(args, "--menu-minutes", 10);
        var warmup = Args.Int(args, "--menu-warmup", 5);
        var menu = Child(display, [MenuFlag, server.ConfigUrl, "--menu-minutes", minutes.ToString(CultureInfo.InvariantCulture), "--menu-warmup", warmup.ToString(CultureInfo.InvariantCulture)]);
        var growth = menu.FirstOrDefault(l => l.StartsWith(GrowthPrefix, StringComparison.Ordinal));
        if (growth != null && double.TryParse(growth[GrowthPrefix.Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var perHour))
        {
            result["menuRssGrowthMbPerHour"] = Math.Round(perHour, 2);
            result["menuPicturesServed"] = server.Served;
        }
        else Console.WriteLine("memory: the menu run gave no growth figure");
        return result;
    }

    // runs this program in another mode, on the display; its lines are echoed, those of figures kept
    private static List<string> Child(Display display, IEnumerable<string> arguments)
    {
        var info = new ProcessStartInfo("dotnet")
        {
            UseShellExecute = false,
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        info.ArgumentList.Add(typeof(MemoryBench).Assembly.Location);
        foreach (var a in arguments) info.ArgumentList.Add(a);
        display.Apply(info);
        var kept = new List<string>();
        using var child = Process.Start(info)!;
        child.ErrorDataReceived += (_, _) => { };
        child.BeginErrorReadLine();
        string? line;
        while ((line = child.StandardOutput.ReadLine()) != null)
        {
            if (line.StartsWith(ImagesPrefix, StringComparison.Ordinal) || line.StartsWith(RssPrefix, StringComparison.Ordinal) || line.StartsWith(GrowthPrefix, StringComparison.Ordinal))
                kept.Add(line);
            else
                Console.WriteLine(line);
        }
        child.WaitForExit();
        if (child.ExitCode != 0) Console.WriteLine("memory: a child process exited with " + child.ExitCode);
        return kept;
    }

    private static double? Rss(List<string> lines)
    {
        var line = lines.LastOrDefault(l => l.StartsWith(RssPrefix, StringComparison.Ordinal));
        return line != null && double.TryParse(line[RssPrefix.Length..], NumberStyles.Float, CultureInfo.InvariantCulture, out var v) ? v : null;
    }

    /// <summary>This process's resident size in MiB, from the kernel's own accounting.</summary>
    public static double ResidentMiB() => StatusMiB("VmRSS:");

    private static double StatusMiB(string key)
    {
        foreach (var line in File.ReadLines("/proc/self/status"))
        {
            if (!line.StartsWith(key, StringComparison.Ordinal)) continue;
            var kb = line[key.Length..].Trim().Split(' ')[0];
            return long.Parse(kb, CultureInfo.InvariantCulture) / 1024.0;
        }
        throw new InvalidOperationException("no " + key + " line in /proc/self/status");
    }

    // what the resident size is made of, for the log
    private static string Breakdown()
        => string.Create(CultureInfo.InvariantCulture, $"{StatusMiB("VmRSS:"):F1} MiB resident: {StatusMiB("RssAnon:"):F1} anonymous, {StatusMiB("RssFile:"):F1} files, managed heap {GC.GetTotalMemory(false) / 1048576.0:F1} ({GC.GetGCMemoryInfo().TotalCommittedBytes / 1048576.0:F1} committed)");

    private static WindowOptions GameWindow()
    {
        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        return new WindowOptions
        {
            FontPath = Path.Combine(assets, "Fonts", "game.ttf"),
            GlyphsPath = Path.Combine(assets, "Fonts", "glyphs.txt"),
            IconPath = Path.Combine(assets, "Images", "icon_window.png"),
        };
    }

    private static (RaylibHost host, Runtime runtime, string dataDir) OpenGame(bool autoplay, IEnumerable<string> sets)
    {
        var dataDir = TempDir.Create("stakko-bench-memory-");
        var options = new AppOptions { DataDirectory = dataDir, Seed = 1, Autoplay = autoplay };
        options.Sets.Add("Notifications:DesktopTimers=off");
        foreach (var s in sets) options.Sets.Add(s);
        var config = GameApp.LoadConfig(options);
        var log = NullLoggerFactory.Instance;
        var audio = RaylibHost.OpenAudio(log.CreateLogger("Stakko"));
        var runtime = GameApp.CreateRuntime(options, config, log, audio);
        var host = new RaylibHost(runtime, GameWindow());
        host.Open();
        runtime.Scenes.LoadSceneNow(StakkoScene.Name);
        return (host, runtime, dataDir);
    }

    /// <summary>The game's autoplay at the player's cap; prints the images of its first frame and its resident size at the end.</summary>
    public static int RunGame(string[] args)
    {
        var seconds = Args.Int(args, "--rss-seconds", 30);
        var (host, _, dataDir) = OpenGame(autoplay: true, []);
        try
        {
            host.RunFrames(1);
            foreach (var image in host.ImagesDrawn().Distinct()) Console.WriteLine(ImagesPrefix + image);
            host.RunCapped(seconds * 60L, 60);
            Console.WriteLine("game: " + Breakdown());
            Console.WriteLine(RssPrefix + ResidentMiB().ToString("F2", CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            host.Dispose();
            TempDir.Delete(dataDir);
        }
    }

    /// <summary>A bare window with the game's font and the given images, drawn for a second; prints its resident size.</summary>
    public static int RunBare(string[] args)
    {
        var images = new List<string>();
        for (var i = 0; i + 1 < args.Length; i++)
            if (args[i] == "--image") images.Add(args[i + 1]);
        double rss = 0;
        var breakdown = "";
        BareWindow.DrawImages(GameWindow(), NullLogger.Instance, images, 60, () =>
        {
            rss = ResidentMiB();
            breakdown = Breakdown();
        });
        Console.WriteLine("bare window: " + breakdown);
        Console.WriteLine(RssPrefix + rss.ToString("F2", CultureInfo.InvariantCulture));
        return 0;
    }

    private const double FrameSeconds = 1.0 / 60.0;
    private const int FramesPerMinute = 3600;

    /// <summary>
    /// The menu with the catalogue at the given address, a frame a sixtieth of a second of game time:
    /// a warm-up (the collector settles its budgets over the first minutes), then the settled resident
    /// size every quarter minute; prints the slope in MB an hour.
    /// </summary>
    /// <remarks>
    /// A plain reading moves by about a megabyte with the garbage of the last frames and the C heap's
    /// free pages, which over ten minutes reads as several MB an hour either way. Each reading here
    /// comes after a full compacting collection and a trim of the C heap, so it is what the process
    /// still holds, and the slope is the median of the slopes between every two readings, which one
    /// odd reading does not move.
    /// </remarks>
    public static int RunMenu(string[] args)
    {
        var url = args[Array.IndexOf(args, MenuFlag) + 1];
        var minutes = Args.Int(args, "--menu-minutes", 10);
        var warmup = Args.Int(args, "--menu-warmup", 5);
        var (host, runtime, dataDir) = OpenGame(autoplay: false, ["Window:MaxFps=0", "RemoteConfig:Url=" + url]);
        try
        {
            host.RunFrames(warmup * FramesPerMinute, FrameSeconds);
            var shown = runtime.Services.Get<Stakko.Services.Promo.GetAppPromotion>()?.listAppData.Count ?? 0;
            Console.WriteLine("menu after the warm-up: " + Breakdown() + ", " + GC.CollectionCount(0) + " collections");
            var at = new List<double>();
            var rss = new List<double>();
            double rawFirst = 0, rawLast = 0;
            for (var quarter = 0; quarter <= minutes * 4; quarter++)
            {
                if (quarter > 0) host.RunFrames(FramesPerMinute / 4, FrameSeconds);
                rawLast = ResidentMiB() * 1024 * 1024 / 1e6;
                if (quarter == 0) rawFirst = rawLast;
                at.Add(quarter / 4.0);
                rss.Add(SettledMB());
            }
            var slope = MedianSlope(at, rss) * 60;
            Console.WriteLine("menu at the end: " + Breakdown() + ", " + GC.CollectionCount(0) + " collections");
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"menu: {minutes} minutes of game time after {warmup} of warm-up, {shown} catalogue apps, settled resident {rss[0]:F1} MB to {rss[^1]:F1} MB (plain {rawFirst:F1} MB to {rawLast:F1} MB), {slope:F2} MB an hour"));
            Console.WriteLine(GrowthPrefix + slope.ToString("R", CultureInfo.InvariantCulture));
            return 0;
        }
        finally
        {
            host.Dispose();
            TempDir.Delete(dataDir);
        }
    }

    // the resident size once the garbage is collected and the C heap's free pages are handed back
    private static double SettledMB()
    {
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        GC.WaitForPendingFinalizers();
        GC.Collect(2, GCCollectionMode.Forced, blocking: true, compacting: true);
        if (OperatingSystem.IsLinux())
        {
            // glibc has it; another C library keeps its free pages and the reading is a little higher
            try { MallocTrim(0); }
            catch (EntryPointNotFoundException) { }
        }
        return ResidentMiB() * 1024 * 1024 / 1e6;
    }

    [System.Runtime.InteropServices.DllImport("libc", EntryPoint = "malloc_trim")]
    private static extern int MallocTrim(nuint pad);

    // the median of the slopes between every two points, per unit of x
    private static double MedianSlope(List<double> x, List<double> y)
    {
        var slopes = new List<double>();
        for (var i = 0; i < x.Count; i++)
            for (var j = i + 1; j < x.Count; j++)
                if (x[j] != x[i]) slopes.Add((y[j] - y[i]) / (x[j] - x[i]));
        return slopes.Count == 0 ? 0 : Args.Median(slopes);
    }

    private static string? FindSampleIcons()
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
        {
            var candidate = Path.Combine(dir.FullName, "samples", "icons");
            if (Directory.Exists(candidate) && Directory.GetFiles(candidate, "*.png").Length > 0) return candidate;
        }
        return null;
    }

    /// <summary>A catalogue of six apps and their pictures, served on the loopback address.</summary>
    private sealed class CatalogueServer : IDisposable
    {
        private const int Apps = 6;
        private readonly HttpListener _listener = new();
        private readonly Dictionary<string, byte[]> _files = new(StringComparer.Ordinal);
        private readonly Thread _thread;
        private int _served;

        public CatalogueServer(string iconDir)
        {
            var probe = new TcpListener(IPAddress.Loopback, 0);
            probe.Start();
            var port = ((IPEndPoint)probe.LocalEndpoint).Port;
            probe.Stop();
            var root = "http://127.0.0.1:" + port.ToString(CultureInfo.InvariantCulture) + "/";
            ConfigUrl = root + "remote-config.json";
            var icons = Directory.GetFiles(iconDir, "*.png").Order(StringComparer.Ordinal).ToArray();
            var catalogue = new StringBuilder();
            for (var i = 0; i < Apps; i++)
            {
                var icon = Path.GetFileName(icons[i % icons.Length]);
                _files["/icons/" + icon] = File.ReadAllBytes(icons[i % icons.Length]);
                if (i > 0) catalogue.Append(',');
                catalogue.Append(CultureInfo.InvariantCulture,
                    $$"""{"id":"bench_app_{{i}}","name":"Bench App {{i}}","package":"org.example.benchapp{{i}}","image":"{{root}}icons/{{icon}}","full_image":"{{root}}icons/{{icon}}","link":"https://example.org/apps/bench-{{i}}","score":1,"active":1}""");
            }
            _files["/remote-config.json"] = Encoding.UTF8.GetBytes(
                """{"ShowAd":0,"ShowCross":1,"PercentShowStart":0,"PercentShowCross":0,"ShowPanelRate":0,"AppPromotion":[""" + catalogue + "]}");
            _listener.Prefixes.Add(root);
            _listener.Start();
            _thread = new Thread(Serve) { IsBackground = true, Name = "catalogue server" };
            _thread.Start();
        }

        public string ConfigUrl { get; }

        public int Served => Volatile.Read(ref _served);

        private void Serve()
        {
            while (_listener.IsListening)
            {
                HttpListenerContext context;
                try
                {
                    context = _listener.GetContext();
                }
                catch (HttpListenerException)
                {
                    return;
                }
                catch (ObjectDisposedException)
                {
                    return;
                }
                using var response = context.Response;
                if (_files.TryGetValue(context.Request.Url?.AbsolutePath ?? "", out var body))
                {
                    if (context.Request.Url!.AbsolutePath.EndsWith(".png", StringComparison.Ordinal)) Interlocked.Increment(ref _served);
                    response.ContentType = context.Request.Url.AbsolutePath.EndsWith(".png", StringComparison.Ordinal) ? "image/png" : "application/json";
                    response.ContentLength64 = body.Length;
                    response.OutputStream.Write(body);
                }
                else response.StatusCode = 404;
            }
        }

        public void Dispose()
        {
            _listener.Stop();
            _listener.Close();
        }
    }
}
