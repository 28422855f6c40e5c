using System.Diagnostics;
using System.Globalization;
using System.IO.MemoryMappedFiles;
using System.Numerics;
using Microsoft.Extensions.Logging.Abstractions;
using Stakko.Board.Autoplay;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Raylib;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Hosting;
using Stakko.Scene;

namespace Stakko.Bench;

/// <summary>
/// Key press to the first changed pixel: the game in play at the default cap against a bare raylib
/// loop at the same cap that draws the game's frame and a square the same keys move, each in a process
/// and on an Xvfb server of its own. The benchmark presses Left or Right through XTEST, each press at
/// another phase of the frame, and reads a thin strip of the window, where the press brings the piece
/// (or the square), until it changes; presses go to the two in turns.
/// </summary>
internal static class LatencyBench
{
    public const string GameFlag = "--latency-game";
    public const string BareFlag = "--latency-bare";
    private const string StateFlag = "--latency-state";
    private const string WindowLine = "LATENCY WINDOW";
    private const string ReadyLine = "LATENCY READY";
    private const int Fps = 60;

    public static Dictionary<string, object>? Run(string[] args, int xvfbFrom)
    {
        if (!OperatingSystem.IsLinux())
        {
            Console.WriteLine("key latency: measured on X only; left out");
            return null;
        }
        var presses = Args.Int(args, "--latency-presses", 300);
        var seed = Args.Int(args, "--seed", 1);
        using var gameDisplay = Display.Start(xvfbFrom);
        if (gameDisplay.Name == null) return null;
        using var bareDisplay = Display.Start(xvfbFrom);
        if (bareDisplay.Name == null) return null;
        using var game = Side.Start("game", GameFlag, gameDisplay.Name, seed);
        using var bare = Side.Start("bare", BareFlag, bareDisplay.Name, seed);
        if (game == null || bare == null) return null;
        if (!game.WaitReady() || !bare.WaitReady()) return null;
        Console.WriteLine($"key latency at {Fps} fps: {presses} presses a side, game on {gameDisplay.Name}, bare on {bareDisplay.Name}, in turns (load {LoadAverage()})");

        for (var i = 0; i < presses; i++)
        {
            // each side first in half the pairs, so neither always follows the other's press
            var first = i % 2 == 0 ? game : bare;
            var second = first == game ? bare : game;
            if (!first.Sample() | !second.Sample()) break;
        }
        game.Report();
        bare.Report();
        if (game.Latencies.Count == 0 || bare.Latencies.Count == 0) return null;
        var gameMs = Args.Median(game.Latencies);
        var bareMs = Args.Median(bare.Latencies);
        var watch = Args.Median([.. game.PollMicroseconds, .. bare.PollMicroseconds]);
        Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
            $"key latency: game {gameMs:F2} ms, bare {bareMs:F2} ms (medians), ratio {gameMs / bareMs:F3}; the strip read every {watch:F0} µs (median), load {LoadAverage()}"));
        return new Dictionary<string, object>
        {
            ["keyLatencyRatio"] = Math.Round(gameMs / bareMs, 3),
            ["keyLatencyGameMs"] = Math.Round(gameMs, 2),
            ["keyLatencyBareMs"] = Math.Round(bareMs, 2),
            ["keyLatencyWatchMicroseconds"] = Math.Round(watch),
        };
    }

    internal static string LoadAverage()
    {
        try
        {
            var parts = File.ReadAllText("/proc/loadavg").Split(' ');
            return string.Join(' ', parts.Take(3));
        }
        catch (IOException)
        {
            return "unknown";
        }
    }

    /// <summary>One of the two: its process, its display, the strip it publishes, and what was measured on it.</summary>
    private sealed class Side : IDisposable
    {
        private readonly string _name;
        private readonly Process _process;
        private readonly ProbeState _state;
        private readonly string _statePath;
        private readonly X11Keys _keys;
        private readonly byte _left, _right;
        private readonly ManualResetEventSlim _window = new(), _ready = new();
        private bool _nextLeft = true;
        private double _phase;
        private const double GoldenStep = 0.6180339887498949;
        private int _timeouts, _discarded, _notReady;
        private readonly uint[] _before = new uint[StripWidth * MaxStrip];
        private readonly uint[] _now = new uint[StripWidth * MaxStrip];

        public List<double> Latencies { get; } = new();
        public List<double> PollMicroseconds { get; } = new();

        private const int StripWidth = 3;
        private const int MaxStrip = 1024;
        private const double GiveUpSeconds = 1.0;

        private Side(string name, Process process, ProbeState state, string statePath, X11Keys keys)
        {
            _name = name;
            _process = process;
            _state = state;
            _statePath = statePath;
            _keys = keys;
            _left = keys.KeyCode(X11Keys.KeysymLeft);
            _right = keys.KeyCode(X11Keys.KeysymRight);
        }

        public static Side? Start(string name, string flag, string display, int seed)
        {
            var keys = X11Keys.Open(display, out var why);
            if (keys == null)
            {
                Console.WriteLine("key latency: " + why + "; left out");
                return null;
            }
            var statePath = Path.Combine(Path.GetTempPath(), "stakko-bench-latency-" + Guid.NewGuid().ToString("N"));
            var state = ProbeState.Create(statePath);
            var info = new ProcessStartInfo("dotnet")
            {
                ArgumentList = { typeof(LatencyBench).Assembly.Location, flag, StateFlag, statePath, "--seed", seed.ToString(CultureInfo.InvariantCulture) },
                UseShellExecute = false,
                RedirectStandardInput = true,
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            info.Environment["DISPLAY"] = display;
            var process = Process.Start(info)!;
            var side = new Side(name, process, state, statePath, keys);
            process.OutputDataReceived += (_, e) => side.Line(e.Data);
            process.ErrorDataReceived += (_, _) => { };
            process.BeginOutputReadLine();
            process.BeginErrorReadLine();
            return side;
        }

        private void Line(string? line)
        {
            if (line == null) return;
            if (line == WindowLine)
            {
                // no window manager gives the focus: the window has it from its first frames on
                var w = 0UL;
                for (var i = 0; i < 200 && (w = _keys.FindShownWindow()) == 0; i++) Thread.Sleep(10);
                if (w == 0 || !_keys.Focus()) Console.WriteLine($"key latency {_name}: the window could not be given the focus");
                _window.Set();
                return;
            }
            if (line == ReadyLine)
            {
                _ready.Set();
                return;
            }
            Console.WriteLine($"latency {_name}: {line}");
        }

        public bool WaitReady()
        {
            // a loaded machine takes long to start a window and play into a game
            var deadline = Stopwatch.StartNew();
            while (!_ready.Wait(500))
            {
                if (_process.HasExited || deadline.Elapsed > TimeSpan.FromMinutes(5))
                {
                    Console.WriteLine($"key latency {_name}: the window never reached play (exit code {(_process.HasExited ? _process.ExitCode : -1)})");
                    return false;
                }
            }
            return _window.IsSet;
        }

        /// <summary>One press and its release; false when the side has stopped answering.</summary>
        public bool Sample()
        {
            var left = _nextLeft;
            _nextLeft = !_nextLeft;
            var wait = Stopwatch.StartNew();
            ProbeState.Reading s;
            while (!_state.TryRead(out s) || !s.Ready)
            {
                if (wait.Elapsed > TimeSpan.FromSeconds(20) || _process.HasExited)
                {
                    Console.WriteLine($"key latency {_name}: not ready to take a press for 20 s; stopped");
                    return false;
                }
                _notReady++;
                Thread.Sleep(5);
            }
            var x = Math.Clamp((left ? s.LeftX : s.RightX) - StripWidth / 2, 0, Math.Max(0, s.Width - StripWidth));
            var top = Math.Clamp(s.Top, 0, s.Height - 1);
            var height = Math.Clamp(s.Bottom - top, 1, Math.Min(MaxStrip, s.Height - top));
            var n = StripWidth * height;
            if (!_keys.Read(x, top, StripWidth, height, _before))
            {
                _timeouts++;
                return true;
            }
            var code = left ? _left : _right;
            var pressed = Stopwatch.GetTimestamp();
            _keys.Key(code, true);
            var last = pressed;
            var seen = 0L;
            while (true)
            {
                var ok = _keys.Read(x, top, StripWidth, height, _now);
                var t = Stopwatch.GetTimestamp();
                PollMicroseconds.Add(Stopwatch.GetElapsedTime(last, t).TotalMicroseconds);
                last = t;
                if (ok && !_now.AsSpan(0, n).SequenceEqual(_before.AsSpan(0, n)))
                {
                    seen = t;
                    break;
                }
                if (Stopwatch.GetElapsedTime(pressed, t).TotalSeconds > GiveUpSeconds) break;
            }
            _keys.Key(code, false);
            // a new piece (the last one locked) may have drawn into the strip instead of the move
            if (seen == 0) _timeouts++;
            else if (!_state.TryRead(out var after) || after.Epoch != s.Epoch) _discarded++;
            else Latencies.Add(Stopwatch.GetElapsedTime(pressed, seen).TotalMilliseconds);
            // the release is seen, then the next press falls at another point of a frame: the phases
            // after the last change seen (a frame just shown) step by the golden ratio, so they spread
            // evenly over the frame instead of clustering by chance
            _phase = (_phase + GoldenStep) % 1.0;
            WaitUntil(seen != 0 ? seen : Stopwatch.GetTimestamp(), (2.0 + _phase) / Fps);
            return true;
        }

        // a sleep overshoots by up to a scheduler tick: the last two milliseconds are waited out awake
        private static void WaitUntil(long from, double seconds)
        {
            var target = from + (long)(seconds * Stopwatch.Frequency);
            var left = (target - Stopwatch.GetTimestamp()) * 1000 / Stopwatch.Frequency;
            if (left > 2) Thread.Sleep((int)(left - 2));
            while (Stopwatch.GetTimestamp() < target) Thread.SpinWait(20);
        }

        public void Report()
        {
            var sorted = Latencies.Order().ToArray();
            var q = (double p) => sorted.Length == 0 ? double.NaN : sorted[(int)Math.Min(sorted.Length - 1, p * sorted.Length)];
            var polls = PollMicroseconds.Order().ToArray();
            var pq = (double p) => polls.Length == 0 ? double.NaN : polls[(int)Math.Min(polls.Length - 1, p * polls.Length)];
            Console.WriteLine(string.Create(CultureInfo.InvariantCulture,
                $"key latency {_name}: {Latencies.Count} presses seen, median {Args.Median(Latencies):F2} ms (quartiles {q(0.25):F2} and {q(0.75):F2}, least {q(0):F2}, most {q(1):F2}); {_timeouts} not seen within {GiveUpSeconds} s, {_discarded} left out (a new piece), {_notReady} waits for a piece in view; strip read every {pq(0.5):F0} µs (median; 99th percentile {pq(0.99):F0} µs)"));
        }

        public void Dispose()
        {
            try
            {
                // the child quits when its input closes
                _process.StandardInput.Close();
                if (!_process.WaitForExit(20_000)) _process.Kill(entireProcessTree: true);
                _process.WaitForExit();
            }
            catch (InvalidOperationException) { }
            _process.Dispose();
            _keys.Dispose();
            _state.Dispose();
            try { File.Delete(_statePath); }
            catch (IOException) { }
        }
    }

    // ---- the two children ----

    public static int RunGame(string[] args) => RunChild(args, bare: false);

    public static int RunBare(string[] args) => RunChild(args, bare: true);

    private static int RunChild(string[] args, bool bare)
    {
        var statePath = Args.Text(args, StateFlag);
        if (statePath == null) return 2;
        var seed = Args.Int(args, "--seed", 1);
        var dataDir = TempDir.Create("stakko-bench-latency-");
        try
        {
            using var state = ProbeState.Attach(statePath);
            // the built-in player brings the game into play; the benchmark's keys play from then on
            var options = new AppOptions { DataDirectory = dataDir, Seed = seed, Autoplay = true };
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
                MaxFps = Fps,
            });
            host.Open();
            Console.WriteLine(WindowLine);
            runtime.Scenes.LoadSceneNow(StakkoScene.Name);
            var input = new Thread(() =>
            {
                while (Console.In.ReadLine() != null) { }
                runtime.Quit();
            })
            { IsBackground = true };
            input.Start();
            // a few seconds of play first: the pictures of play are uploaded, the pools filled
            if (!WindowBench.ReachPlay(host, runtime))
            {
                Console.WriteLine("the autoplay never reached play");
                return 1;
            }
            host.RunFrames(600);
            if (runtime.FindObjectOfType<AutoPlayer>() is { } player) player.gameObject.SetActive(false);
            if (!WindowBench.ReachPlay(host, runtime))
            {
                Console.WriteLine("the game left play");
                return 1;
            }
            if (bare)
            {
                var dump = host.DumpFrame();
                var vp = Viewport.For(runtime.Input.ScreenWidth, runtime.Input.ScreenHeight);
                var size = Math.Max(4, (int)MathF.Round(runtime.MainCamera!.PixelsPerUnit * vp.Scale));
                var x = vp.ScreenWidth / 2 - size;
                var y = vp.ScreenHeight / 3;
                state.Publish(new ProbeState.Reading(true, 0, x + size / 2, x + size + size / 2, y, y + size, vp.ScreenWidth, vp.ScreenHeight));
                Console.WriteLine(ReadyLine);
                dump.ReplayCappedMoving(Fps, x, y, size, () => !runtime.QuitRequested);
            }
            else
            {
                runtime.CreateObject("Bench latency probe").AddComponent<PieceProbe>(p => p.State = state);
                Console.WriteLine(ReadyLine);
                // the player's own loop at the default cap, until the benchmark closes this process's input
                host.Run(null, null);
            }
            return 0;
        }
        finally
        {
            TempDir.Delete(dataDir);
        }
    }

    /// <summary>
    /// Publishes, each frame, where the falling piece is on screen: the columns left and right of it
    /// (where Left or Right brings a block, and where the piece's fall never draws) over its rows and
    /// one more each way; ready when a game is in play and all its blocks are shown.
    /// </summary>
    private sealed class PieceProbe : Component
    {
        public ProbeState State = null!;

        protected override void Update()
        {
            var managers = Runtime.Services.Get<Managers>();
            var game = managers?.Game;
            var shape = game?.currentShape;
            var cam = Runtime.MainCamera;
            if (managers == null || shape == null || shape.isDestroyed || cam == null || !managers.Input.InPlay() || !managers.Input.isActive)
            {
                State.Publish(default);
                return;
            }
            var renders = shape.movementController.renders;
            float minX = float.MaxValue, maxX = float.MinValue, minY = float.MaxValue, maxY = float.MinValue;
            foreach (var r in renders)
            {
                if (r == null || !r.enabled)
                {
                    State.Publish(default);
                    return;
                }
                var p = r.gameObject.position;
                minX = Math.Min(minX, p.X);
                maxX = Math.Max(maxX, p.X);
                minY = Math.Min(minY, p.Y);
                maxY = Math.Max(maxY, p.Y);
            }
            var vp = Viewport.For(Runtime.Input.ScreenWidth, Runtime.Input.ScreenHeight);
            var k = cam.PixelsPerUnit;
            var at = cam.gameObject.position;
            Vector2 Screen(float wx, float wy)
            {
                var reference = new Vector2((wx - at.X) * k + UISpace.CenterX, (wy - at.Y) * k + UISpace.CenterY);
                return new Vector2(reference.X * vp.Scale + vp.OffsetX, vp.ScreenHeight - (reference.Y * vp.Scale + vp.OffsetY));
            }
            var left = Screen(minX - 1f, maxY + 1.5f);
            var right = Screen(maxX + 1f, minY - 1.5f);
            var pieces = Runtime.Services.Get<RunCounters>()?.Pieces ?? 0;
            State.Publish(new ProbeState.Reading(true, (int)pieces, (int)left.X, (int)right.X, (int)left.Y, (int)right.Y, vp.ScreenWidth, vp.ScreenHeight));
        }
    }
}

/// <summary>
/// A few numbers a child writes and the benchmark reads, in a small shared file: where to look and
/// whether a press can be taken. A sequence number, odd while a write is under way, keeps reads whole.
/// </summary>
internal sealed class ProbeState : IDisposable
{
    public readonly record struct Reading(bool Ready, int Epoch, int LeftX, int RightX, int Top, int Bottom, int Width, int Height);

    private const int Size = 64;
    private readonly MemoryMappedFile _file;
    private readonly MemoryMappedViewAccessor _view;
    private long _sequence;

    private ProbeState(string path, FileMode mode)
    {
        if (mode == FileMode.CreateNew)
            using (var f = new FileStream(path, FileMode.CreateNew, FileAccess.ReadWrite)) f.SetLength(Size);
        _file = MemoryMappedFile.CreateFromFile(path, FileMode.Open, null, Size, MemoryMappedFileAccess.ReadWrite);
        _view = _file.CreateViewAccessor(0, Size);
    }

    public static ProbeState Create(string path) => new(path, FileMode.CreateNew);

    public static ProbeState Attach(string path) => new(path, FileMode.Open);

    public void Publish(in Reading r)
    {
        _view.Write(0, ++_sequence);
        Thread.MemoryBarrier();
        _view.Write(8, r.Ready ? 1 : 0);
        _view.Write(12, r.Epoch);
        _view.Write(16, r.LeftX);
        _view.Write(20, r.RightX);
        _view.Write(24, r.Top);
        _view.Write(28, r.Bottom);
        _view.Write(32, r.Width);
        _view.Write(36, r.Height);
        Thread.MemoryBarrier();
        _view.Write(0, ++_sequence);
    }

    public bool TryRead(out Reading r)
    {
        for (var attempt = 0; attempt < 100; attempt++)
        {
            var before = _view.ReadInt64(0);
            Thread.MemoryBarrier();
            r = new Reading(_view.ReadInt32(8) == 1, _view.ReadInt32(12), _view.ReadInt32(16), _view.ReadInt32(20),
                _view.ReadInt32(24), _view.ReadInt32(28), _view.ReadInt32(32), _view.ReadInt32(36));
            Thread.MemoryBarrier();
            if (before % 2 == 0 && before > 0 && _view.ReadInt64(0) == before) return true;
            Thread.Yield();
        }
        r = default;
        return false;
    }

    public void Dispose()
    {
        _view.Dispose();
        _file.Dispose();
    }
}
