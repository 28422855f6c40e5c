using Stakko.Engine;

namespace Stakko.Replays;

/// <summary>
/// The wall clock of a recorded or replayed run: the recorded start plus the game's real clock, so
/// a replay reads the same times the recording did.
/// </summary>
public sealed class RunClock : TimeProvider
{
    private readonly DateTimeOffset _start;
    private readonly Clock _clock;

    public RunClock(DateTimeOffset start, Clock clock)
    {
        _start = start;
        _clock = clock;
    }

    public override DateTimeOffset GetUtcNow() => _start.AddSeconds(_clock.RealTime);
}
