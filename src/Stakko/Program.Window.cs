using Microsoft.Extensions.Logging;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Hosting;
using Stakko.Engine.Raylib;
using Stakko.Engine.Rendering;
using Stakko.Hosting;
using Stakko.Hosting.Logs;
using Stakko.Replays;

namespace Stakko;

public static partial class Program
{
    private static int NoWindow(ILogger log, string missing)
    {
        log.Error("The game cannot open its window: " + missing + ". Start it on a desktop, or run it without a window with --headless.");
        return ExitCodes.NoWindow;
    }

    // what a player starting the game from a terminal needs to know, whatever the console's level
    private static void SayWhere(string dataFolder)
    {
        var full = Path.GetFullPath(dataFolder);
        PlainConsoleLoggerProvider.WriteAlways("Stakko " + BuildVersion.Text);
        PlainConsoleLoggerProvider.WriteAlways("Data folder: " + full);
        PlainConsoleLoggerProvider.WriteAlways("Log file: " + Path.Combine(full, FileLoggerProvider.FileName));
    }

    // The window opens on this thread while a worker makes the runtime and builds its scenes.
    private static int? StartWindow(AppOptions options, GameConfig config, GameSettings settings, ILoggerFactory loggerFactory, ILogger log,
        ReplayPlayer? player, RunRecorder? recorder, bool sprint,
        out Runtime runtime, out GameHost host, out System.Runtime.ExceptionServices.ExceptionDispatchInfo? sceneFailure)
    {
        runtime = null!;
        host = null!;
        sceneFailure = null;
        var windowOptions = WindowOptionsFor(options, settings, log);
        // The window and its font take most of the start, on this thread; meanwhile a worker makes
        // the runtime and builds the scenes, and another opens the sound device, none of which
        // touches the window. The images the scenes make are queued for upload as they would be
        // after the window.
        Texture.TrackCreation = true;
        var setUp = new GameSetUp(() =>
        {
            var audio = RaylibHost.OpenAudioAside(log);
            var made = GameApp.CreateRuntime(options, config, loggerFactory, settings: settings);
            // the device before the journal and the scenes, which may start a sound
            RaylibHost.UseAudio(made, audio.GetAwaiter().GetResult());
            UseJournal(made, player, recorder);
            return made;
        }, made =>
        {
            LoadScenes(made, sprint);
            ReadyFirstFrame(made, windowOptions);
        });
        OpenedWindow window;
        try
        {
            window = RaylibHost.OpenWindow(windowOptions, log);
        }
        catch (DllNotFoundException e)
        {
            setUp.Join();
            // a program copied away from its folder: say what is missing instead of a stack trace
            log.Error("The window needs the raylib library (libraylib.so, raylib.dll or libraylib.dylib) beside the program in " + AppContext.BaseDirectory + ": " + e.Message);
            return ExitCodes.NoWindowLibrary;
        }
        catch (WindowUnavailableException e)
        {
            setUp.Join();
            return NoWindow(log, e.Message);
        }
        try
        {
            runtime = setUp.Wait();
        }
        catch
        {
            window.Dispose();
            throw;
        }
        sceneFailure = setUp.SceneFailure;
        host = new RaylibHost(runtime, window);
        return null;
    }

    private static string GameFontPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "game.ttf");
    private static string GameGlyphsPath => Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "glyphs.txt");

    // the window's size and place (where the last one was left, unless --set sizes it), title, font and frame cap
    private static WindowOptions WindowOptionsFor(AppOptions options, GameSettings settings, ILogger log)
    {
        var (w, h) = settings.Get(GameSettings.WindowSize);
        // the window opens where the last one was left, unless this launch's command line sizes it
        var forced = options.Sets.Any(s => s.StartsWith(GameSettings.WindowSize.Key + "=", StringComparison.OrdinalIgnoreCase));
        var dataDir = options.ResolveDataDirectory();
        WindowPlace? place = null;
        if (!forced)
        {
            place = WindowPlace.Load(dataDir, out var placeProblem);
            if (placeProblem != null) log.Warn("The window's last place is not used: " + placeProblem + ".");
            if (place is { } p) (w, h) = (p.Width, p.Height);
        }
        var assets = Path.Combine(AppContext.BaseDirectory, "Assets");
        return new WindowOptions
        {
            Width = w,
            Height = h,
            Title = settings.Get(GameSettings.WindowTitle),
            WindowClass = GameApp.AppId,
            FontPath = GameFontPath,
            GlyphsPath = GameGlyphsPath,
            FallbackFonts = settings.Get(GameSettings.UiFallbackFont) is { Length: > 0 } fallback
                ? [fallback, .. FallbackFont.DesktopCandidates]
                : FallbackFont.DesktopCandidates,
            IconPath = Path.Combine(assets, "Images", "icon_window.png"),
            MaxFps = settings.Get(GameSettings.WindowMaxFps),
            OpenGlCheck = DisplayCheck.CheckOpenGl,
            ScreenshotFolder = PicturesFolder.Resolve,
            Place = place,
            PlaceFolder = forced ? null : dataDir,
        };
    }

    // What the first frame will ask for, done ahead on the worker: its images decoded (and the start
    // time its report needs), the network information code loaded (the first frame's analytics read
    // the interfaces; read on the thread pool meanwhile, which starts the pool, as the remote
    // configuration fetch needs it). None of it changes what the frame does.
    private static void ReadyFirstFrame(Runtime runtime, WindowOptions window)
    {
        var probe = runtime.Services.Get<Stakko.Platform.Analytics.NetworkReachabilityProbe>();
        var interfaces = Task.Run(() => { probe?.GetReachability(); });
        RaylibHost.ReadyFirstFrame(runtime, window.Width, window.Height);
        interfaces.Wait();
    }
}
