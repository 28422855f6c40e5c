namespace Stakko.Engine;

/// <summary>Game time (scaled) and real time, owned by the host and read by components.</summary>
public sealed class Clock
{
    public const float MaximumDelta = 1f / 3f;
    private float _timeScale = 1f;

    /// <summary>Scaled seconds since start; stands still at time scale 0.</summary>
    public double Time { get; private set; }
    /// <summary>Real seconds since start, unaffected by the time scale.</summary>
    public double RealTime { get; private set; }
    public float DeltaTime { get; private set; }
    public float UnscaledDeltaTime { get; private set; }
    public long FrameCount { get; private set; }

    public float TimeScale
    {
        get => _timeScale;
        set => _timeScale = value < 0 || float.IsNaN(value) ? 0 : value;
    }

    /// <summary>Starts a new frame after realDelta seconds of real time.</summary>
    public void Advance(double realDelta)
    {
        var d = (float)Math.Clamp(realDelta, 0, MaximumDelta);
        UnscaledDeltaTime = d;
        DeltaTime = d * _timeScale;
        RealTime += d;
        Time += DeltaTime;
        FrameCount++;
    }

    /// <summary>
    /// Takes up the clock of another run where it stood (a replay goes on from its run's clock, so
    /// the same steps add up to the same times).
    /// </summary>
    public void Continue(double time, double realTime, float deltaTime, float unscaledDeltaTime, float timeScale)
    {
        Time = time;
        RealTime = realTime;
        DeltaTime = deltaTime;
        UnscaledDeltaTime = unscaledDeltaTime;
        TimeScale = timeScale;
    }

    /// <summary>Real time goes on while the game's frames stand still (a full-screen overlay has focus).</summary>
    public void AdvanceRealOnly(double realDelta) => RealTime += Math.Max(0, realDelta);
}
