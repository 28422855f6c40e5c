using Stakko.Engine.Diagnostics;

namespace Stakko.Sprint;

/// <summary>The sprint played back from its journal: at once, at 1, 2 or 4 frames a frame, pausable, and checked against the run's end.</summary>
public sealed partial class SprintGame
{
    /// <summary>A recorded run played back instead of the keys; null in play.</summary>
    public Replays.PlayJournal? replay;
    /// <summary>Why the replay cannot be played (another build, a damaged file), or "".</summary>
    public string replayError = "";

    public bool Replaying => replay != null;
    /// <summary>Recorded frames played per frame of the replay: 1, 2 or 4.</summary>
    public int ReplaySpeed { get; set; } = 1;
    public bool ReplayPaused { get; set; }
    /// <summary>The hash of how the run (or the replay) ended.</summary>
    public string EndHash { get; private set; } = "";
    /// <summary>The replay ended as its run did.</summary>
    public bool ReplayMatched { get; private set; }

    // a replay starts at once, without the countdown; one that cannot be played says why
    private void BeginReplay()
    {
        ReplayPaused = false;
        if (replay!.Header.OtherBuild || replayError.Length > 0)
        {
            Phase = SprintPhase.Finished;
            Runtime.Log.Warn("Replay not played: " + (replayError.Length > 0 ? replayError : "it was recorded by version " + replay.Header.Version + ", this is " + Replays.RecordingFormat.ProgramVersion));
            view.ShowReplayEnd();
            return;
        }
        Runtime.Log.Info("Replay of " + replay.Header.Mode + ": " + replay.Frames + " frames");
        Phase = SprintPhase.Playing;
    }

    public void ToggleReplayPause()
    {
        if (!Replaying || Phase != SprintPhase.Playing) return;
        ReplayPaused = !ReplayPaused;
        view.ShowReplayControls();
    }

    public void SetReplaySpeed(int speed)
    {
        ReplaySpeed = speed;
        view.ShowReplayControls();
    }

    // the recorded frames of one frame of the replay, at its speed
    private void PlayReplayFrame()
    {
        if (ReplayPaused) return;
        for (var i = 0; i < ReplaySpeed && Phase == SprintPhase.Playing; i++)
        {
            if (!replay!.Next(out var recorded, out var step))
            {
                EndReplay();
                return;
            }
            StepPlay(recorded, step);
        }
    }

    private void EndReplay()
    {
        Phase = SprintPhase.Finished;
        EndHash = Hosting.StateHash.Of(Play, Score);
        ReplayMatched = EndHash == replay!.Header.StateHash;
        Runtime.Log.Info("Replay ended at frame " + replay.Played + " of " + replay.Frames + ": stateHash " + EndHash + ", the run's " + replay.Header.StateHash + (ReplayMatched ? " (the same)" : " (they differ)"));
        view.ShowReplayEnd();
    }
}
