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

    public RaylibHost(Runtime runtime, WindowOptions options) : base(runtime)
    {
        _options = options;
        _renderer = new RaylibRenderer(runtime.Log);
        runtime.Services.Set<IWindowControl>(this);
    }

    protected override IInputSource InputSource => _input;
    public int MissingGlyphs => _renderer.MissingGlyphs;
    public bool ScreenshotWritten { get; private set; }

    /// <summary>Opens the sound device; call before the runtime is made so its channels can use it.</summary>
    public static IAudioDevice OpenAudio(ILogger log)
    {
        try
        {
            // raylib's own lines from warnings up, into the game's log, before the device is probed
            RaylibTrace.Install(log);
            NativeQuiet.SilenceAlsa();
            return new RaylibAudioDevice(log);
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            log.Warn("No sound device: the game runs silent (" + e.Message + ").");
            return NullAudioDevice.Instance;
        }
    }

    /// <summary>Whether the raylib native library can be loaded; a short reason when it cannot.</summary>
    public static bool NativeLibraryLoads(out string error)
    {
        error = "";
        if (System.Runtime.InteropServices.NativeLibrary.TryLoad("raylib", typeof(RL).Assembly, null, out _)) return true;
        try
        {
            RL.SetTraceLogLevel(TraceLogLevel.Warning);
            return true;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            error = WhyNotLoaded(e);
            return false;
        }
    }

    // the loader lists every place it probed; say the one that matters
    private static string WhyNotLoaded(Exception e)
    {
        var name = OperatingSystem.IsWindows() ? "raylib.dll" : OperatingSystem.IsMacOS() ? "libraylib.dylib" : "libraylib.so";
        var expected = Path.Combine(AppContext.BaseDirectory, "runtimes", System.Runtime.InteropServices.RuntimeInformation.RuntimeIdentifier, "native", name);
        if (!File.Exists(expected)) return name + " is missing (looked for " + expected + ")";
        try
        {
            System.Runtime.InteropServices.NativeLibrary.Load(expected);
            return e.Message.ReplaceLineEndings(" ");
        }
        catch (Exception load) when (load is DllNotFoundException or BadImageFormatException)
        {
            return expected + " could not be loaded: " + load.Message.ReplaceLineEndings(" ");
        }
    }

    /// <summary>Takes over a window opened before the runtime was made.</summary>
    public RaylibHost(Runtime runtime, OpenedWindow window) : base(runtime)
    {
        _options = window.Options;
        _renderer = window.Renderer;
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
        return new OpenedWindow(options, renderer, OpenInto(options, log, renderer));
    }

    /// <summary>
    /// Decodes the images of the sprites and UI images active in the loaded scenes, those the first
    /// frame is likely to draw, so its uploads need not decode them, and reads the process's start
    /// time for the first frame's report; any thread, no window needed.
    /// </summary>
    public static void ReadyFirstFrame(Runtime runtime)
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
        foreach (var i in images)
            if (i.enabled && i.sprite != null) RaylibRenderer.DecodeAhead(i.sprite.texture);
        foreach (var s in sprites)
            if (s.enabled && s.sprite != null) RaylibRenderer.DecodeAhead(s.sprite.texture);
    }

    public void Open()
    {
        (_raw, _windowed) = OpenInto(_options, Runtime.Log, _renderer);
        _input.UseRawButtons(_raw);
        _open = true;
    }

    private static (X11RawButtons?, WindowPlace?) OpenInto(WindowOptions options, ILogger log, RaylibRenderer renderer)
    {
        RaylibTrace.Install(log);
        // the font's glyphs are drawn into their atlas on another thread while the window opens
        var font = new FontPreparation(options.FontPath, options.GlyphsPath);
        RL.SetConfigFlags(ConfigFlags.ResizableWindow | ConfigFlags.VSyncHint);
        if (options.OpenGlCheck?.Invoke() is { } noGl) throw new WindowUnavailableException(noGl);
        RaylibTrace.HoldWindowLines();
        RL.InitWindow(options.Width, options.Height, options.WindowClass);
        // a toolkit that could not make the window leaves nothing to draw on: any further call crashes
        var ready = RL.IsWindowReady();
        var why = RaylibTrace.ReleaseWindowLines(failed: !ready);
        if (!ready) throw new WindowUnavailableException(why.Length > 0 ? why : "the window library could not open a window");
        if (options.Title != options.WindowClass) RL.SetWindowTitle(options.Title);
        RL.SetWindowMinSize(180, 180);
        WindowPlace? windowed = null;
        if (options.Place is { } kept)
            windowed = PlaceKept(kept, log);
        else
            FitToScreen(options, log);
        RL.SetExitKey(KeyboardKey.Null);
        if (options.IconPath != null && File.Exists(options.IconPath))
        {
            var icon = RL.LoadImage(options.IconPath);
            RL.SetWindowIcon(icon);
            RL.UnloadImage(icon);
        }
        var raw = X11RawButtons.TryOpen();
        raw?.WatchOwnWindow();
        if (raw == null) log.Info("No XInput2 events: a click within one input poll may be missed.");
        renderer.UseFont(font.Take());
        renderer.FallbackFonts = options.FallbackFonts;
        Texture.TrackCreation = true;
        return (raw, windowed);
    }

    // the last launch's place, moved onto a screen there is now; full screen again when it was
    private static WindowPlace? PlaceKept(WindowPlace kept, ILogger log)
    {
        var monitors = new List<WindowPlace.Monitor>();
        for (var i = 0; i < RL.GetMonitorCount(); i++)
        {
            var at = RL.GetMonitorPosition(i);
            monitors.Add(new WindowPlace.Monitor((int)at.X, (int)at.Y, RL.GetMonitorWidth(i), RL.GetMonitorHeight(i)));
        }
        var place = kept.OnScreens(monitors);
        if (place != kept)
            log.Info("The window's last place (" + kept.Width + "x" + kept.Height + " at " + kept.X + "," + kept.Y + ") is not on a screen there is now; it opens at " + place.Width + "x" + place.Height + " at " + place.X + "," + place.Y);
        RL.SetWindowSize(place.Width, place.Height);
        RL.SetWindowPosition(place.X, place.Y);
        if (!place.FullScreen) return null;
        RL.ToggleBorderlessWindowed();
        return place;
    }

    private static void FitToScreen(WindowOptions options, ILogger log)
    {
        // the window works in physical pixels (sharp on any display); on a high-density one the
        // starting size grows by the monitor's scale so the game is not drawn tiny
        var dpi = RL.GetWindowScaleDPI();
        var (w, h) = (options.Width, options.Height);
        if (dpi.X > 1.05f && dpi.X < 4f) (w, h) = ((int)(w * dpi.X), (int)(h * dpi.X));
        // a window taller or wider than the screen is cut off: shrink it to fit, keeping its shape
        var monitor = RL.GetCurrentMonitor();
        var (mw, mh) = (RL.GetMonitorWidth(monitor), RL.GetMonitorHeight(monitor));
        var (fw, fh) = WindowFit.Fit(w, h, mw, mh);
        if ((fw, fh) != (w, h))
            log.LogInformation("Window {W}x{H} does not fit the screen ({MW}x{MH}); opened at {FW}x{FH}", w, h, mw, mh, fw, fh);
        if ((fw, fh) != (options.Width, options.Height))
        {
            RL.SetWindowSize(fw, fh);
            var at = RL.GetMonitorPosition(monitor);
            RL.SetWindowPosition((int)at.X + Math.Max(0, (mw - fw) / 2), (int)at.Y + Math.Max(0, (mh - fh) / 2));
        }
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
            _input.Sample();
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
        if (deadline < now - period) return now;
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
        if (_lastFrame && _screenshotPath != null) TakeScreenshot(_screenshotPath);
        if (_input.TakeScreenshotRequest()) SaveScreenshot();
        if (Runtime.TakeNotice() is { } notice)
            lock (_notice)
            {
                _noticeText = notice;
                _noticeUntil = -1;
            }
        DrawNotice(vp);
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

    private const double NoticeSeconds = 2.5;
    // the notice's centre, in the reference screen's height from its foot
    private const float NoticeHeight = 84f;
    private readonly Rendering.DrawList _notice = new();
    private string? _noticeText;
    private double _noticeUntil;
    private string? _pictures;
    private Task _saving = Task.CompletedTask;

    // F12: the frame as drawn, without the notice, written by a worker so play does not stutter
    private void SaveScreenshot()
    {
        if (!_saving.IsCompleted) return;
        Rlgl.DrawRenderBatchActive();
        var image = RL.LoadImageFromScreen();
        var folder = _options.ScreenshotFolder;
        var log = Runtime.Log;
        var texts = Runtime.Services.Get<IWindowTexts>();
        _saving = Task.Run(() =>
        {
            var saved = false;
            var where = "";
            try
            {
                _pictures ??= folder?.Invoke() ?? Path.Combine(AppContext.BaseDirectory, "Screenshots");
                Directory.CreateDirectory(_pictures);
                where = FreeName(_pictures, DateTime.Now);
                saved = RL.ExportImage(image, where);
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException)
            {
                where = _pictures + " (" + e.Message + ")";
            }
            finally
            {
                RL.UnloadImage(image);
            }
            if (saved) log.Info("Screenshot saved to " + where);
            else log.Warn("Screenshot could not be saved to " + where);
            var text = saved ? texts?.ScreenshotSaved ?? "Screenshot saved" : texts?.ScreenshotFailed ?? "Screenshot not saved";
            lock (_notice)
            {
                _noticeText = text;
                _noticeUntil = -1;
            }
        });
    }

    // "Stakko 2027-01-02 14-05-09.png", with " (2)" and on when one of that second is there already
    internal static string FreeName(string folder, DateTime at)
    {
        var stem = "Stakko " + at.ToString("yyyy-MM-dd HH-mm-ss", System.Globalization.CultureInfo.InvariantCulture);
        var path = Path.Combine(folder, stem + ".png");
        for (var n = 2; File.Exists(path); n++) path = Path.Combine(folder, stem + " (" + n.ToString(System.Globalization.CultureInfo.InvariantCulture) + ").png");
        return path;
    }

    private void DrawNotice(Rendering.Viewport vp)
    {
        string text;
        lock (_notice)
        {
            if (_noticeText == null) return;
            var now = Runtime.Clock.RealTime;
            if (_noticeUntil < 0) _noticeUntil = now + NoticeSeconds;
            if (now > _noticeUntil)
            {
                _noticeText = null;
                return;
            }
            text = _noticeText;
        }
        _notice.Clear();
        // at the foot of the screen, over the banner or the key line: the board, timers and scores stay in view
        var at = new System.Numerics.Vector2(540f, NoticeHeight);
        _notice.Rect(at, new System.Numerics.Vector2(640f, 120f), NoticeBack);
        _notice.Label(text, at, new System.Numerics.Vector2(600f, 100f), 54f, Rendering.Color.White);
        _renderer.Draw(_notice, vp, over: true);
    }

    /// <summary>The notice's backing, a colour of its own so a test can tell it is showing.</summary>
    public static readonly Rendering.Color NoticeBack = new(0.11f, 0.42f, 0.26f, 1f);

    private void TakeScreenshot(string path)
    {
        Rlgl.DrawRenderBatchActive();
        var img = RL.LoadImageFromScreen();
        var full = Path.GetFullPath(path);
        var dir = Path.GetDirectoryName(full);
        if (dir != null) Directory.CreateDirectory(dir);
        // written beside it and renamed over it: a link or a pipe put there meanwhile is replaced, never written through
        var temp = Path.Combine(dir ?? ".", "." + Path.GetFileName(full) + "." + Guid.NewGuid().ToString("N") + ".png");
        try
        {
            ScreenshotWritten = RL.ExportImage(img, temp);
            if (ScreenshotWritten) File.Move(temp, full, overwrite: true);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            ScreenshotWritten = false;
            Runtime.Log.Warn("Screenshot could not be written to " + full + ": " + e.Message);
        }
        finally
        {
            if (File.Exists(temp)) File.Delete(temp);
        }
        RL.UnloadImage(img);
        if (ScreenshotWritten) Runtime.Log.Info("Screenshot written to " + full);
        else Runtime.Log.Warn("Screenshot could not be written to " + full);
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

/// <summary>Prepares the game font on its own thread; the window's thread takes it when it needs it.</summary>
internal sealed class FontPreparation
{
    private readonly Thread _thread;
    private RaylibRenderer.PreparedFont? _font;
    private System.Runtime.ExceptionServices.ExceptionDispatchInfo? _failure;

    public FontPreparation(string? fontPath, string? glyphsPath)
    {
        _thread = new Thread(() =>
        {
            try
            {
                _font = RaylibRenderer.PrepareFont(fontPath, glyphsPath);
            }
            catch (Exception e)
            {
                _failure = System.Runtime.ExceptionServices.ExceptionDispatchInfo.Capture(e);
            }
        })
        { Name = "Stakko font", IsBackground = true };
        _thread.Start();
    }

    public RaylibRenderer.PreparedFont Take()
    {
        _thread.Join();
        _failure?.Throw();
        return _font!;
    }
}
