using System.CommandLine;
using System.CommandLine.Parsing;
using System.Globalization;
using System.Numerics;
using Microsoft.Extensions.Logging;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Hosting;
using Stakko.Engine.Input;
using Stakko.Engine.Raylib;
using Stakko.Engine.Rendering;
using Stakko.Hosting;
using Stakko.Hosting.Logs;
using Stakko.Replays;
using Stakko.Scene;

namespace Stakko;

public static class Program
{
    public static int Main(string[] args)
    {
        WindowsConsole.AttachToParent();
        StandardStreams.FillClosed();
        var dataDir = new Option<string?>("--data-dir") { Description = "Folder for preferences, caches and logs (default: the system's folder for application data)." };
        var config = new Option<string?>("--config") { Description = "A JSON settings file applied over appsettings.json and STAKKO_ variables." };
        var set = new Option<string[]>("--set") { Description = "Override one setting: Section:Key=value (repeatable).", AllowMultipleArgumentsPerToken = false };
        var seed = new Option<int?>("--seed")
        {
            Description = "Seed of every random draw, for repeatable runs.",
            CustomParser = WholeNumber<int>("--seed", "a whole number from -2147483648 to 2147483647"),
        };
        var headless = new Option<bool>("--headless") { Description = "No window and no sound; a fixed 1/60 s step, as fast as it runs." };
        var frames = new Option<long?>("--frames")
        {
            Description = "Quit after N frames.",
            CustomParser = WholeNumber<long>("--frames", "a whole number of frames, 1 or more"),
        };
        var screenshot = new Option<string?>("--screenshot") { Description = "Write a PNG of the last frame to FILE (window only)." };
        var autoplay = new Option<bool>("--autoplay") { Description = "A built-in player steers the pieces." };
        var summary = new Option<bool>("--summary") { Description = "Print one JSON line of the run's figures on exit." };
        var input = new Option<string?>("--input") { Description = "Play a script of input by frame from FILE (JSON lines; headless only)." };
        var mode = new Option<string>("--mode") { Description = "classic (the menu, the default), or straight into sprint, ultra (two-minute score attack) or daily (the day's challenge).", DefaultValueFactory = _ => AppOptions.ClassicMode };
        mode.AcceptOnlyFromAmong(AppOptions.Modes);
        var date = new Option<DateOnly?>("--date")
        {
            Description = "The day of the daily challenge, YYYY-MM-DD (default: today in UTC).",
            CustomParser = result =>
            {
                var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
                var day = Daily.DailyChallenge.ParseDay(text, out var error);
                if (day == null) result.AddError(error);
                return day;
            },
        };
        var record = new Option<string?>("--record") { Description = "Write the run to FILE: settings, seed, each frame's time step and input, and every answer from outside." };
        var replay = new Option<string?>("--replay") { Description = "Play a recording back: with --headless as fast as it runs, else in a window at the recorded speed." };

        var root = new RootCommand("Stakko, a falling-block puzzle game.")
        {
            dataDir, config, set, seed, headless, frames, screenshot, autoplay, summary, input, mode, date, record, replay,
        };
        root.SetAction(parse =>
        {
            var options = new AppOptions
            {
                DataDirectory = parse.GetValue(dataDir),
                ConfigFile = parse.GetValue(config),
                Seed = parse.GetValue(seed),
                Headless = parse.GetValue(headless),
                Frames = parse.GetValue(frames),
                Screenshot = parse.GetValue(screenshot),
                Autoplay = parse.GetValue(autoplay),
                Summary = parse.GetValue(summary),
                InputFile = parse.GetValue(input),
                Mode = parse.GetValue(mode) ?? AppOptions.ClassicMode,
                Date = parse.GetValue(date),
                RecordFile = parse.GetValue(record),
                ReplayFile = parse.GetValue(replay),
            };
            options.Sets.AddRange(parse.GetValue(set) ?? Array.Empty<string>());
            return Run(options);
        });
        return root.Parse(args).Invoke();
    }

    // the parser's own message names a .NET type; this one says what the option takes
    private static Func<ArgumentResult, T?> WholeNumber<T>(string option, string takes) where T : struct, IBinaryInteger<T> =>
        result =>
        {
            var text = result.Tokens.Count > 0 ? result.Tokens[^1].Value : "";
            if (T.TryParse(text, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out var value)) return value;
            result.AddError(option + " takes " + takes + "; \"" + text + "\" is not one.");
            return null;
        };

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

    public static int Run(AppOptions options)
    {
        using var bootLog = LogSetup.ConsoleOnly();
        var log = bootLog.CreateLogger("Stakko");
        GameConfig config;
        try
        {
            config = GameApp.LoadConfig(options, log.Warn);
            config.Warn = log.Warn;
        }
        catch (Exception e) when (e is ArgumentException or IOException or InvalidDataException or FormatException)
        {
            log.Error("Settings could not be read: " + e.Message);
            return ExitCodes.CannotStart;
        }
        if (options.Frames is <= 0)
        {
            log.Error("--frames must be a positive number.");
            return ExitCodes.CannotStart;
        }
        // files named on the command line: never a link, a pipe or a device, never one of the data folder's own
        foreach (var (option, path) in new[] { ("--record", options.RecordFile), ("--screenshot", options.Screenshot), ("--input", options.InputFile) })
        {
            if (path == null) continue;
            var refusal = CommandLinePaths.Refusal(option, path, options.ResolveDataDirectory());
            if (refusal == null) continue;
            log.Error(refusal);
            return 2;
        }
        // no usable home: a scratch folder of this run's own, never one relative to the working folder
        string? homeless = null;
        if (string.IsNullOrWhiteSpace(options.DataDirectory) && options.ReplayFile == null && AppOptions.DefaultDataDirectory() == null)
        {
            homeless = Directory.CreateTempSubdirectory("stakko-").FullName;
            options.DataDirectory = homeless;
            options.NoUsableHome = true;
            log.Warn("No usable home folder (HOME is unset, not absolute or names no folder) and no XDG_DATA_HOME: scores, settings and the log are kept for this run only, in " + homeless + ", and no reminder is armed; set HOME or give --data-dir to keep them.");
        }
        Recording? recording = null;
        string? scratch = null;
        if (options.ReplayFile != null)
        {
            if (options.RecordFile != null || options.InputFile != null)
            {
                log.Error("--replay plays a recording as it stands; it takes no --record or --input.");
                return ExitCodes.CannotStart;
            }
            try
            {
                recording = Recording.Load(options.ReplayFile);
                config = RunFiles.PrepareReplay(options, recording, out scratch);
            }
            catch (RecordingException e)
            {
                RunFiles.RemoveScratch(scratch);
                log.Error("--replay " + options.ReplayFile + ": " + e.Message);
                return ExitCodes.CannotStart;
            }
        }
        try
        {
            return Play(options, config, log, recording);
        }
        finally
        {
            RunFiles.RemoveScratch(scratch);
            RunFiles.RemoveScratch(homeless);
        }
    }

    private static int Play(AppOptions options, GameConfig config, ILogger log, Recording? recording)
    {
        RunRecorder? recorder = null;
        if (options.RecordFile != null)
        {
            try
            {
                recorder = RunRecorder.Create(options.RecordFile, RunFiles.PrepareRecord(options, config));
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
            {
                log.Error("--record " + options.RecordFile + ": cannot be written (" + e.Message + ").");
                return ExitCodes.CannotStart;
            }
        }
        using var recorderScope = recorder;
        InputScript? script = null;
        if (options.InputFile != null)
        {
            if (!options.Headless)
            {
                log.Error("--input needs --headless: the window takes its input from the keyboard and mouse.");
                return ExitCodes.CannotStart;
            }
            try
            {
                script = InputScript.Load(options.InputFile);
            }
            catch (InputScriptException e)
            {
                log.Error("--input: " + e.Message);
                return ExitCodes.CannotStart;
            }
        }

        if (!DataFolderClaim.TryClaim(options.ResolveDataDirectory(), log, out var folderLock)) return ExitCodes.AlreadyRunning;
        using var claimed = folderLock;
        using var loggerFactory = LogSetup.Create(config, options.ResolveDataDirectory());
        log = loggerFactory.CreateLogger("Stakko");
        config.Warn = log.Warn;
        var settings = new GameSettings(config);
        if (!options.Headless && !RaylibHost.NativeLibraryLoads(out var nativeError))
        {
            log.Error("The game cannot open its window: " + nativeError + ". Reinstall the game, or run it with --headless.");
            return ExitCodes.NoWindowLibrary;
        }
        if (!options.Headless && !DisplayCheck.TryReach(out var missing)) return NoWindow(log, missing);
        if (!options.Headless) SayWhere(options.ResolveDataDirectory());
        var player = recording != null ? new ReplayPlayer(recording) : null;
        // SIGTERM and Ctrl+C end the run cleanly: preferences saved, summary and screenshot written
        var quit = new QuitOnSignal();
        using var term = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGTERM, c => { c.Cancel = true; quit.Ask(); });
        using var interrupt = System.Runtime.InteropServices.PosixSignalRegistration.Create(System.Runtime.InteropServices.PosixSignal.SIGINT, c => { c.Cancel = true; quit.Ask(); });
        var sprint = options.Mode is AppOptions.SprintMode or AppOptions.UltraMode;
        Runtime runtime;
        GameHost host;
        System.Runtime.ExceptionServices.ExceptionDispatchInfo? sceneFailure = null;
        if (options.Headless)
        {
            runtime = GameApp.CreateRuntime(options, config, loggerFactory, settings: settings);
            if (options.Screenshot != null) log.Warn("--screenshot needs a window; ignored in a headless run.");
            host = new HeadlessHost(runtime);
            UseJournal(runtime, player, recorder);
        }
        else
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
            var windowOptions = new WindowOptions
            {
                Width = w,
                Height = h,
                Title = settings.Get(GameSettings.WindowTitle),
                WindowClass = GameApp.AppId,
                FontPath = Path.Combine(assets, "Fonts", "game.ttf"),
                GlyphsPath = Path.Combine(assets, "Fonts", "glyphs.txt"),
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
            // The window and its font take most of the start, on this thread; meanwhile a worker opens
            // the sound device, makes the runtime and builds the scenes, none of which touches the
            // window. The images the scenes make are queued for upload as they would be after the window.
            Texture.TrackCreation = true;
            var setUp = new GameSetUp(() =>
            {
                var made = GameApp.CreateRuntime(options, config, loggerFactory, RaylibHost.OpenAudio(log), settings: settings);
                UseJournal(made, player, recorder);
                return made;
            }, made =>
            {
                LoadScenes(made, sprint);
                ReadyFirstFrame(made);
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
        }
        quit.Attach(runtime);
        if (player != null) host.InputOverride = player;
        if (recorder != null) host.Tap = recorder;

        using (host)
        {
            sceneFailure?.Throw();
            if (options.Headless) LoadScenes(runtime, sprint);
            if (host is HeadlessHost replayHost && player != null)
            {
                var limit = Math.Min(player.Frames, options.Frames ?? long.MaxValue);
                for (long f = 1; f <= limit && !runtime.QuitRequested; f++) replayHost.Frame(player.BeginFrame(f));
            }
            else if (host is HeadlessHost headlessHost)
            {
                // a headless sprint, score attack or daily game without --frames runs until it is over
                // (an hour of play at most)
                var untilOver = (sprint || options.Mode == AppOptions.DailyMode) && options.Frames == null;
                var limit = options.Frames ?? (untilOver ? 216000 : 600);
                var counters = runtime.Services.Get<RunCounters>();
                if (script != null && script.LastFrame > limit)
                    log.Warn("--input: the script goes on to frame " + script.LastFrame.ToString(CultureInfo.InvariantCulture) + ", past the run's last frame " + limit.ToString(CultureInfo.InvariantCulture) + "; the rest is not played.");
                for (long i = 0; i < limit && !runtime.QuitRequested; i++)
                {
                    script?.Apply(i + 1, headlessHost.Input);
                    headlessHost.Step();
                    if (untilOver && counters is { SprintOver: true } or { DailyOver: true }) break;
                }
            }
            else
            {
                var window = (RaylibHost)host;
                if (player != null) window.Deltas = f => f <= player.Frames ? player.BeginFrame(f) : null;
                // a replay's last recorded frame is the run's last, so --screenshot is taken of it
                var last = player != null ? Math.Min(player.Frames, options.Frames ?? long.MaxValue) : options.Frames;
                window.Run(last, options.Screenshot);
            }
            var recordFailed = false;
            if (recorder != null)
            {
                recorder.Finish(StateHash.Compute(runtime));
                if (recorder.Failure is { } failure)
                {
                    log.Error("--record " + recorder.Path + ": writing stopped (" + failure + "); the file is incomplete.");
                    recordFailed = true;
                }
                else
                {
                    log.Info("Recording written to " + recorder.Path + " (" + host.Stats.Frames.ToString(CultureInfo.InvariantCulture) + " frames)");
                }
            }
            // a replay played to its recorded end ends in the recorded state, or it went another way
            if (player != null && recording?.EndStateHash is { } recordedEnd && (options.Frames is not { } cap || cap >= player.Frames)
                && !runtime.QuitRequested && StateHash.Compute(runtime) is var endState && endState != recordedEnd)
                player.Diverged("the end: stateHash " + endState + ", the recording " + recordedEnd);
            var diverged = false;
            if (player?.Divergence is { } divergence)
            {
                log.Error("--replay: the run went another way than the recording at " + divergence + "; the figures differ from the recorded run's.");
                diverged = true;
            }
            host.Stats.MarkEnd();
            var summaryLost = options.Summary && !WriteSummary(RunSummary.Build(runtime, host), log);
            runtime.TaskWaits.LogPending(log);
            // reminders are armed on the desktop from a worker; give it a moment to finish
            var reminders = runtime.Services.Get<Stakko.Platform.Notifications.NotificationScheduler>();
            if (reminders != null && !reminders.WhenIdle().Wait(TimeSpan.FromSeconds(5)))
                log.Warn("Desktop reminders were still being armed at exit; they are recorded in notifications.json.");
            if (host is RaylibHost rh && options.Screenshot != null && !rh.ScreenshotWritten) return ExitCodes.OutputIncomplete;
            if (recordFailed) return ExitCodes.OutputIncomplete;
            if (diverged) return ExitCodes.ReplayDiverged;
            if (summaryLost) return ExitCodes.OutputIncomplete;
        }
        return ExitCodes.Ok;
    }

    // standard output closed, full or gone: the run still ends in order, and the exit code says the summary is lost
    private static bool WriteSummary(string summary, ILogger log)
    {
        if (StandardStreams.OutputWasClosed)
        {
            log.Error("--summary: standard output is closed; the summary is not written.");
            return false;
        }
        try
        {
            Console.Out.WriteLine(summary);
            Console.Out.Flush();
            return true;
        }
        catch (IOException e)
        {
            log.Error("--summary: standard output cannot be written (" + e.Message + "); the summary is lost.");
            return false;
        }
    }

    // a replay answers the runtime's questions from the recording; a recording writes them down
    private static void UseJournal(Runtime runtime, ReplayPlayer? player, RunRecorder? recorder)
    {
        if (player != null)
        {
            runtime.TaskWaits.Journal = player;
            runtime.Answers.Journal = player;
        }
        if (recorder != null)
        {
            runtime.TaskWaits.Journal = recorder;
            runtime.Answers.Journal = recorder;
        }
    }

    // What the first frame will ask for, done ahead on the worker: its images decoded (and the start
    // time its report needs), the network information code loaded (the first frame's analytics read
    // the interfaces) and the thread pool started (it starts the remote configuration fetch). None of
    // it changes what the frame does.
    private static void ReadyFirstFrame(Runtime runtime)
    {
        RaylibHost.ReadyFirstFrame(runtime);
        runtime.Services.Get<Stakko.Platform.Analytics.NetworkReachabilityProbe>()?.GetReachability();
        Task.Run(static () => { }).Wait();
    }

    private static void LoadScenes(Runtime runtime, bool sprint)
    {
        runtime.Scenes.LoadSceneNow(StakkoScene.Name);
        // the classic scene (and its manager object) comes first: back to the menu leads there
        if (sprint) runtime.Scenes.LoadSceneNow(runtime.Services.Get<AppOptions>()?.Mode == AppOptions.UltraMode ? DekkaScene.UltraName : DekkaScene.Name);
    }
}
