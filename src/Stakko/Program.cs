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

public static partial class Program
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
        if (OpenRecorder(options, config, log, out var recorder) is { } recordFailure) return recordFailure;
        using var recorderScope = recorder;
        if (LoadInputScript(options, log, out var script) is { } scriptFailure) return scriptFailure;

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
        else if (StartWindow(options, config, settings, loggerFactory, log, player, recorder, sprint, out runtime, out host, out sceneFailure) is { } noWindow)
        {
            return noWindow;
        }
        quit.Attach(runtime);
        if (player != null) host.InputOverride = player;
        if (recorder != null) host.Tap = recorder;

        using (host)
        {
            sceneFailure?.Throw();
            if (options.Headless) LoadScenes(runtime, sprint);
            RunFrames(options, runtime, host, player, script, sprint, log);
            return Finish(options, runtime, host, recorder, player, recording, log);
        }
    }

}
