using Stakko.Engine;

namespace Stakko.Replays;

/// <summary>What a classic replay was played with and how its run ended.</summary>
public sealed class ClassicReplayHeader
{
    public string Version { get; set; } = RecordingFormat.ProgramVersion;
    public string Mode { get; set; } = "";
    public int DaySeed { get; set; }
    public bool Headless { get; set; }
    /// <summary>The step of the frame in which the first piece came in.</summary>
    public FramePhase StartPhase { get; set; }
    public double Time { get; set; }
    public double RealTime { get; set; }
    public float DeltaTime { get; set; }
    public float UnscaledDeltaTime { get; set; }
    public float TimeScale { get; set; }
    public string Prefs { get; set; } = "";
    /// <summary>The first piece came in within the new game's start, before its boosters were refilled.</summary>
    public bool InNewGame { get; set; }
    public int Bombs { get; set; }
    public int SlowDowns { get; set; }
    /// <summary>The game time the bomb's wait started at.</summary>
    public float BombSince { get; set; }
    public float SlowDownSince { get; set; }
    public SortedDictionary<string, string> Settings { get; } = new(StringComparer.Ordinal);
    public string StateHash { get; set; } = "";
    public int Score { get; set; }
    /// <summary>Read from a replay of another build (or format): it is not played.</summary>
    public bool OtherBuild { get; set; }
}
