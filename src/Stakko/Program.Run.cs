using System.Globalization;
using Microsoft.Extensions.Logging;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Hosting;
using Stakko.Engine.Input;
using Stakko.Engine.Raylib;
using Stakko.Hosting;
using Stakko.Replays;
using Stakko.Scene;
using Stakko.Sprint;

namespace Stakko;

public static partial class Program
{
    // --record: the file is opened before anything runs, so a path that cannot be written stops the start
    private static int? OpenRecorder(AppOptions options, GameConfig config, ILogger log, out RunRecorder? recorder)
    {
        recorder = null;
        if (options.RecordFile == null) return null;
        try
        {
            recorder = RunRecorder.Create(options.RecordFile, RunFiles.PrepareRecord(options, config));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            log.Error("--record " + options.RecordFile + ": cannot be written (" + e.Message + ").");
            return ExitCodes.CannotStart;
        }
        return null;
    }

    // --input: a script of input by frame, headless only; a bad line stops the start
    private static int? LoadInputScript(AppOptions options, ILogger log, out InputScript? script)
    {
        script = null;
        if (options.InputFile == null) return null;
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
        return null;
    }

    // every frame of the run: a replay's recorded frames, a headless run's count, or the window's loop
    private static void RunFrames(AppOptions options, Runtime runtime, GameHost host, ReplayPlayer? player, InputScript? script, bool sprint, ILogger log)
    {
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
    }

    // the run's end: the recording closed, a replay's end checked, the summary written, the exit code
    private static int Finish(AppOptions options, Runtime runtime, GameHost host, RunRecorder? recorder, ReplayPlayer? player, Recording? recording, ILogger log)
    {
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
        return ExitCodes.Ok;
    }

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

    private static void LoadScenes(Runtime runtime, bool sprint)
    {
        runtime.Scenes.LoadSceneNow(StakkoScene.Name);
        // the classic scene (and its manager object) comes first: back to the menu leads there
        if (sprint) runtime.Scenes.LoadSceneNow(runtime.Services.Get<AppOptions>()?.Mode == AppOptions.UltraMode ? DekkaScene.UltraName : DekkaScene.Name);
    }
}
