using System.Diagnostics;
using Microsoft.Extensions.Logging;
using Raylib_cs;
using Stakko.Engine.Audio;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Hosting;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>The window host: a resizable portrait window, the UI letterboxed, vsync and a frame cap, raylib input and sound.</summary>
public sealed class RaylibHost : GameHost, IWindowControl
{
    private readonly WindowOptions _options;
    private readonly RaylibInput _input = new();
    private readonly RaylibRenderer _renderer;
    private bool _open;
    private X11RawButtons? _raw;
    private string? _screenshotPath;
    private readonly ScreenCapture _capture;

    public RaylibHost(Runtime runtime, WindowOptions options) : base(runtime)
    {
        _options = options;
        _renderer = new RaylibRenderer(runtime.Log);
        _capture = new ScreenCapture(runtime, options.ScreenshotFolder, _renderer);
        runtime.Services.Set<IWindowControl>(this);
    }

    protected override IInputSource InputSource => _input;
    public int MissingGlyphs => _renderer.MissingGlyphs;
    public bool ScreenshotWritten => _capture.Written;

    /// <summary>Opens the sound device; call before the runtime is made so its channels can use it.</summary>
    public static IAudioDevice OpenAudio(ILogger log) => RaylibNative.OpenAudio(log);

    /// <summary>
    /// Opens the sound device on a thread of its own while the runtime is made; the runtime takes it
    /// with <see cref="UseAudio"/> before anything can play.
    /// </summary>
    public static Task<IAudioDevice> OpenAudioAside(ILogger log)
        => Task.Factory.StartNew(() => RaylibNative.OpenAudio(log), CancellationToken.None, TaskCreationOptions.LongRunning, TaskScheduler.Default);

    /// <summary>Gives a runtime made without a sound device the one opened aside, before its scenes are built.</summary>
    public static void UseAudio(Runtime runtime, IAudioDevice device) => runtime.Audio.Device = device;

    /// <summary>Whether the raylib native library can be loaded; a short reason when it cannot.</summary>
    public static bool NativeLibraryLoads(out string error) => RaylibNative.Loads(out error);

    /// <summary>Takes over a window opened before the runtime was made.</summary>
    public RaylibHost(Runtime runtime, OpenedWindow window) : base(runtime)
    {
        _options = window.Options;
        _renderer = window.Renderer;
        _capture = new ScreenCapture(runtime, _options.ScreenshotFolder, _renderer);
        _raw = window.Raw;
        _windowed = window.WindowedAtStart;
        _input.UseRawButtons(_raw);
        window.Taken = true;
        _open = true;
        runtime.Services.Set<IWindowControl>(this);
    }

    /// <summary>
    /// Opens the window and loads the font before the game's runtime exists, so the game can set
    /// itself up on another thread meanwhile; textures made from then on are queued for upload.
    /// </summary>
    public static OpenedWindow OpenWindow(WindowOptions options, ILogger log)
    {
        var renderer = new RaylibRenderer(log);
        return new OpenedWindow(options, renderer, WindowOpening.Open(options, log, renderer));
    }

    /// <summary>
    /// Decodes the images of the sprites and UI images active in the loaded scenes, those the first
    /// frame is likely to draw, so its uploads need not decode them (large ones shrunk for a window
    /// of the given size, as their upload would), and reads the process's start time for the first
    /// frame's report; any thread, no window needed. The images are decoded a few at a time on the
    /// thread pool.
    /// </summary>
    public static void ReadyFirstFrame(Runtime runtime, int windowWidth = (int)Viewport.ReferenceWidth, int windowHeight = (int)Viewport.ReferenceHeight)
    {
        _processStart ??= ProcessStart();
        var images = new List<UI.UIImage>();
        var sprites = new List<SpriteRenderer>();
        foreach (var root in runtime.Scenes.Roots)
        {
            if (!root.activeInHierarchy) continue;
            root.GetComponentsInChildren(images);
            root.GetComponentsInChildren(sprites);
        }
        var textures = new List<Texture>();
        foreach (var i in images)
            if (i.enabled && i.sprite != null && !textures.Contains(i.sprite.texture)) textures.Add(i.sprite.texture);
        foreach (var s in sprites)
            if (s.enabled && s.sprite != null && !textures.Contains(s.sprite.texture)) textures.Add(s.sprite.texture);
        var scale = Viewport.For(windowWidth, windowHeight).Scale;
        // the largest first, so the one that takes longest is not left to the end
        textures.Sort(static (a, b) => ((long)b.width * b.height).CompareTo((long)a.width * a.height));
        var next = -1;
        void Decode()
        {
            for (var i = Interlocked.Increment(ref next); i < textures.Count; i = Interlocked.Increment(ref next))
                TextureStore.DecodeAhead(textures[i], scale);
        }
        var helpers = new Task[Math.Clamp(Environment.ProcessorCount - 1, 0, 3)];
        for (var h = 0; h < helpers.Length; h++) helpers[h] = Task.Run(Decode);
        Decode();
        Task.WaitAll(helpers);
    }

    public void Open()
    {
        (_raw, _windowed) = WindowOpening.Open(_options, Runtime.Log, _renderer);
        _input.UseRawButtons(_raw);
        _open = true;
    }

    // the window's own place while it fills the screen, for the way back and to keep at the end
    private WindowPlace? _windowed;

    /// <summary>Whether the window fills its screen (borderless, F11 or the settings panel's switch).</summary>
    public bool FullScreen => _open && RL.IsWindowState(ConfigFlags.BorderlessWindowMode);

    private bool _fullScreenAsked;

    /// <summary>Asks for full screen on or off; it switches between two frames.</summary>
    public void SetFullScreen(bool on)
    {
        if (on != FullScreen) _fullScreenAsked = true;
    }

    private void ToggleFullScreen()
    {
        if (!FullScreen) _windowed = CurrentPlace(false);
        RL.ToggleBorderlessWindowed();
        if (!FullScreen) _windowed = null;
        Runtime.Log.Info(FullScreen ? "Full screen" : "Windowed");
    }

    private static WindowPlace CurrentPlace(bool fullScreen)
    {
        var at = RL.GetWindowPosition();
        return new WindowPlace((int)at.X, (int)at.Y, RL.GetScreenWidth(), RL.GetScreenHeight(), fullScreen);
    }

    // the place to open at next time: the window's own, also when it fills the screen now
    private void KeepPlace()
    {
        if (_options.PlaceFolder == null || RL.IsWindowMinimized()) return;
        var full = FullScreen;
        var place = full && _windowed is { } w ? w with { FullScreen = true } : CurrentPlace(full);
        try
        {
            place.Save(_options.PlaceFolder);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Runtime.Log.Warn("The window's place could not be kept: " + e.Message);
        }
    }

    /// <summary>
    /// A replay's time steps by frame (from 1), null past its end: the window then plays them at the
    /// recorded speed instead of measuring its own.
    /// </summary>
    public Func<long, double?>? Deltas { get; set; }

    /// <summary>Runs until the window closes, the game quits, or the frame limit is reached.</summary>
    public void Run(long? frameLimit, string? screenshotPath)
    {
        if (!_open) Open();
        _screenshotPath = screenshotPath;
        // a replay keeps to its recorded pace instead of the cap
        Loop(frameLimit, _options.MaxFps > 0 && Deltas == null ? 1.0 / _options.MaxFps : 0.0);
    }

    /// <summary>Runs the given number of frames through the player's loop at a frame cap, for benchmarks.</summary>
    public void RunCapped(long frames, int maxFps)
    {
        if (!_open) Open();
        _screenshotPath = null;
        Loop(frames, 1.0 / maxFps);
    }

    // runs once for the whole session: optimised from the start rather than left to the tiers
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    private void Loop(long? frameLimit, double period)
    {
        var clock = Stopwatch.StartNew();
        var last = clock.Elapsed.TotalSeconds;
        var deadline = last;
        long frames = 0;
        var replayClock = 0.0;
        while (!RL.WindowShouldClose())
        {
            var now = clock.Elapsed.TotalSeconds;
            // the frame's delta is measured, so game time runs at the same pace at any frame rate
            var delta = frames == 0 ? 1.0 / 60.0 : now - last;
            last = now;
            if (Deltas != null)
            {
                if (Deltas(frames + 1) is not { } recorded) break;
                // keep to the recorded pace: the recorded frame ends no earlier than it did then
                replayClock += recorded;
                var ahead = replayClock - clock.Elapsed.TotalSeconds;
                if (ahead > 0.001) Thread.Sleep(TimeSpan.FromSeconds(Math.Min(ahead, 1)));
                delta = recorded;
            }
            if (_input.TakeFullScreenToggle() | _fullScreenAsked)
            {
                _fullScreenAsked = false;
                ToggleFullScreen();
            }
            // a quit (the game's or a termination signal) still draws one last frame for --screenshot
            _lastFrame = Runtime.QuitRequested || (frameLimit.HasValue && frames + 1 >= frameLimit.Value);
            Frame(delta);
            FadeSound(delta);
            Runtime.Audio.Device.Update();
            // at a cap the server's button events are taken once, after the wait, with the next poll
            _input.Sample(rawButtons: period <= 0);
            frames++;
            if (_lastFrame) break;
            if (period > 0) deadline = WaitForDeadline(clock, deadline + period, period);
        }
    }

    private const float FadeSeconds = 0.5f;
    private float _soundLevel = 1f;

    // music and effects fade out while another window has the focus (or this one is minimised), and back in with it
    private void FadeSound(double delta)
    {
        var focused = _input.WindowHasFocus(takeLost: false);
        var target = focused ? 1f : 0f;
        if (_soundLevel == target || !Runtime.Audio.Device.IsReady) return;
        var step = (float)(Math.Min(delta, 0.1) / FadeSeconds);
        _soundLevel = focused ? Math.Min(1f, _soundLevel + step) : Math.Max(0f, _soundLevel - step);
        RL.SetMasterVolume(_soundLevel);
    }

    // Sleeps until the frame's time is up, then polls input for the next frame: presses and releases
    // in between wait in the toolkit's key queue and on X in the server's button events, so one poll
    // keeps their order. Without those button events the toolkit keeps only the button's state at
    // each poll, so there it polls every millisecond to keep a quick click. A frame that ran late
    // starts the schedule afresh instead of racing.
    private double WaitForDeadline(Stopwatch clock, double deadline, double period)
    {
        var now = clock.Elapsed.TotalSeconds;
        if (deadline < now - period)
        {
            _input.SampleRawButtons();
            return now;
        }
        if (_raw != null)
        {
            if (deadline > now) Thread.Sleep(TimeSpan.FromSeconds(deadline - now));
            RL.PollInputEvents();
            _input.Sample();
            return deadline;
        }
        while (now < deadline)
        {
            Thread.Sleep(1);
            RL.PollInputEvents();
            _input.Sample();
            now = clock.Elapsed.TotalSeconds;
        }
        return deadline;
    }

    private bool _lastFrame;
    private Stopwatch? _stepClock;
    private double _stepLast = -1;

    /// <summary>
    /// Runs frames back to back with no cap, for benchmarks; the real clock gives the deltas, or each
    /// frame is <paramref name="fixedDelta"/> seconds of game time.
    /// </summary>
    public void RunFrames(int count, double? fixedDelta = null)
    {
        if (!_open) Open();
        _stepClock ??= Stopwatch.StartNew();
        for (var i = 0; i < count && !RL.WindowShouldClose() && !Runtime.QuitRequested; i++)
        {
            var now = _stepClock.Elapsed.TotalSeconds;
            var delta = fixedDelta ?? (_stepLast < 0 ? 1.0 / 60.0 : now - _stepLast);
            _stepLast = now;
            Frame(delta);
            Runtime.Audio.Device.Update();
            _input.Sample();
        }
    }

    /// <summary>The files of the images the last frame drew, for benchmarks.</summary>
    public IReadOnlyList<string> ImagesDrawn() => _renderer.ImagesDrawn();

    /// <summary>Runs one frame and returns its raylib draws.</summary>
    public DumpedFrame DumpFrame()
    {
        var frame = new DumpedFrame();
        _renderer.Dump = frame;
        try
        {
            RunFrames(1);
        }
        finally
        {
            _renderer.Dump = null;
        }
        return frame;
    }

    protected override void Render(IOverlay? overlay)
    {
        // the first frame decodes only the images it draws; the rest follow a few at a time
        if (_firstFrameDrawn) _renderer.UploadPending(UploadBudgetMilliseconds);
        CollectDrawList(overlay);
        var vp = Viewport.For(RL.GetScreenWidth(), RL.GetScreenHeight());
        RL.BeginDrawing();
        _renderer.Draw(DrawList, vp);
        if (_lastFrame && _screenshotPath != null) _capture.TakeScreenshot(_screenshotPath);
        if (_input.TakeScreenshotRequest()) _capture.SaveScreenshot();
        if (Runtime.TakeNotice() is { } notice) _capture.Notice(notice);
        _capture.DrawNotice(vp);
        RL.EndDrawing();
        if (!_firstFrameDrawn) ReportFirstFrame();
    }

    private bool _firstFrameDrawn;
    private static DateTime? _processStart;

    private static DateTime ProcessStart()
    {
        using var self = Process.GetCurrentProcess();
        return self.StartTime;
    }
    private const double UploadBudgetMilliseconds = 4;

    private void ReportFirstFrame()
    {
        _firstFrameDrawn = true;
        var ms = (DateTime.Now - (_processStart ?? ProcessStart())).TotalMilliseconds;
        Runtime.Log.Info("First frame drawn " + ms.ToString("F0", System.Globalization.CultureInfo.InvariantCulture) + " ms after start");
    }

    public override void Dispose()
    {
        base.Dispose();
        if (!_open) return;
        Texture.TrackCreation = false;
        _renderer.Dispose();
        _input.UseRawButtons(null);
        _raw?.Dispose();
        _raw = null;
        if (Runtime.Audio.Device is IDisposable d) d.Dispose();
        KeepPlace();
        RL.CloseWindow();
        _open = false;
    }
}
