/*
 * Takes the program from its arguments to an exit code. Main prepares the console and streams,
 * then gives Run to the command line. Run reads the settings, refuses bad options, settles on a
 * data folder and loads a replay if one is named. Play claims that folder, builds the runtime and
 * its host, and plays the frames. The folder chosen in Run travels in the options, and the
 * failures foreseen here come back as exit codes rather than exceptions.
 */
using Microsoft.Extensions.Logging;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Hosting;
using Stakko.Engine.Raylib;
using Stakko.Hosting;
using Stakko.Hosting.Logs;
using Stakko.Replays;

namespace Stakko;

public static partial class Program
{
    public static int Main(string[] args)
    {
        // the display and its OpenGL are asked, and the font drawn, while the rest starts; the window
        // waits for the answers
        if (!args.Contains("--headless")) WindowStart.Begin(GameFontPath, GameGlyphsPath);
        WindowsConsole.AttachToParent();
        StandardStreams.FillClosed();
        var code = CommandLine.Build(Run).Parse(args).Invoke();
        // Reached also when Run refused to start and no window ever opened, since Begin was called
        // before the arguments were parsed.
        if (!args.Contains("--headless")) WindowStart.Settle();
        return code;
    }

    public static int Run(AppOptions options)
    {
        // Run is public, so a caller that skips Main still gets the window start begun; coming
        // through Main, this is a second Begin with the same paths.
        if (!options.Headless) WindowStart.Begin(GameFontPath, GameGlyphsPath);
        // Console only, because the full logger needs the settings and the data folder, and Play
        // creates it once it has claimed that folder.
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
        // A relational pattern does not match null, so a run without a frame limit passes; 0 and
        // -5 are refused, 1 is accepted.
        if (options.Frames is <= 0)
        {
            log.Error("--frames must be a positive number.");
            return ExitCodes.CannotStart;
        }
        // Checked before a scratch folder is made: a return from here does not pass through the
        // finally below.
        if (RefusedPath(options, log)) return ExitCodes.CannotStart;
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
        // This return skips the finally too, but homeless is null whenever ReplayFile is set, and
        // LoadReplay removes its own scratch folder on a RecordingException.
        if (options.ReplayFile != null && !LoadReplay(options, log, ref config, out recording, out scratch)) return ExitCodes.CannotStart;
        try
        {
            return Play(options, config, log, recording);
        }
        finally
        {
            // By now Play has disposed its lock, loggers and host, so nothing it opened that way
            // is still held in these folders. Both are null in an ordinary run.
            RunFiles.RemoveScratch(scratch);
            RunFiles.RemoveScratch(homeless);
        }
    }

    // files named on the command line: never a link, a pipe or a device, never one of the data folder's own
    private static bool RefusedPath(AppOptions options, ILogger log)
    {
        // Stops at the first refusal: with --record and --input both bad, only --record is logged.
        foreach (var (option, path) in new[] { ("--record", options.RecordFile), ("--screenshot", options.Screenshot), ("--input", options.InputFile) })
        {
            if (path == null) continue;
            var refusal = CommandLinePaths.Refusal(option, path, options.ResolveDataDirectory());
            if (refusal == null) continue;
            log.Error(refusal);
            return true;
        }
        return false;
    }

    // --replay: the recording read and checked, and the run's settings and start files taken from it
    private static bool LoadReplay(AppOptions options, ILogger log, ref GameConfig config, out Recording? recording, out string? scratch)
    {
        recording = null;
        scratch = null;
        if (options.RecordFile != null || options.InputFile != null)
        {
            log.Error("--replay plays a recording as it stands; it takes no --record or --input.");
            return false;
        }
        try
        {
            recording = Recording.Load(options.ReplayFile!);
            config = RunFiles.PrepareReplay(options, recording, out scratch);
        }
        catch (RecordingException e)
        {
            // The out argument writes straight to the caller's variable, so a folder that
            // PrepareReplay assigned before throwing is visible here.
            RunFiles.RemoveScratch(scratch);
            log.Error("--replay " + options.ReplayFile + ": " + e.Message);
            return false;
        }
        return true;
    }

    private static int Play(AppOptions options, GameConfig config, ILogger log, Recording? recording)
    {
        // Null means success here and in the similar calls below; any other value is the exit code
        // to return.
        if (OpenRecorder(options, config, log, out var recorder) is { } recordFailure) return recordFailure;
        using var recorderScope = recorder;
        if (LoadInputScript(options, log, out var script) is { } scriptFailure) return scriptFailure;

        // Claimed before the full logger is created, so a second run on the same folder leaves
        // before setting up its log. Disposal runs in reverse, so the loggers close before the
        // claim is released.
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
        // Cancel suppresses the default ending of the process, leaving the frame loop to stop by
        // itself.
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
            // A scene failure from StartWindow is rethrown only here, inside the using, so the
            // host is disposed; Throw keeps the original stack trace.
            sceneFailure?.Throw();
            if (options.Headless) LoadScenes(runtime, sprint);
            RunFrames(options, runtime, host, player, script, sprint, log);
            return Finish(options, runtime, host, recorder, player, recording, log);
        }
    }

}
