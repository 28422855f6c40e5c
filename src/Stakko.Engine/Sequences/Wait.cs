/*
 * Holds a sequence back until a time, a condition or a point of the frame is reached. The runner
 * calls Begin when an instruction is yielded and asks IsDone on later passes, through the Runtime
 * overloads, which forward to the Clock ones unless overridden. Timed waits keep their deadline in
 * the instance, so it serves one wait at a time.
 */
namespace Stakko.Engine.Sequences;

/// <summary>Something a timed sequence yields to wait on. Yielding null waits for the next frame.</summary>
public abstract class WaitInstruction
{
    internal abstract bool IsDone(Clock clock);
    internal virtual void Begin(Clock clock) { }
    internal virtual bool IsDone(Runtime runtime) => IsDone(runtime.Clock);
    internal virtual void Begin(Runtime runtime) => Begin(runtime.Clock);
}

public sealed class WaitForSeconds : WaitInstruction
{
    private readonly float _seconds;
    private double _until;
    public WaitForSeconds(float seconds) => _seconds = seconds;
    /// <summary>
    /// The deadline counts from the yield, not from construction: 0.5 seconds begun at time 10 ends
    /// at the first check at or after 10.5.
    /// </summary>
    internal override void Begin(Clock clock) => _until = clock.Time + _seconds;
    internal override bool IsDone(Clock clock) => clock.Time >= _until;
}

public sealed class WaitForSecondsRealtime : WaitInstruction
{
    private readonly float _seconds;
    private double _until;
    public WaitForSecondsRealtime(float seconds) => _seconds = seconds;
    internal override void Begin(Clock clock) => _until = clock.RealTime + _seconds;
    internal override bool IsDone(Clock clock) => clock.RealTime >= _until;
}

public sealed class WaitUntil : WaitInstruction
{
    private readonly Func<bool> _condition;
    public WaitUntil(Func<bool> condition) => _condition = condition;
    internal override bool IsDone(Clock clock) => _condition();
}

public sealed class WaitWhile : WaitInstruction
{
    private readonly Func<bool> _condition;
    public WaitWhile(Func<bool> condition) => _condition = condition;
    internal override bool IsDone(Clock clock) => !_condition();
}

/// <summary>Resumes after rendering, at the end of the current frame.</summary>
public sealed class WaitForEndOfFrame : WaitInstruction
{
    public static readonly WaitForEndOfFrame Instance = new();
    /// <summary>
    /// The runner asks this only in its end-of-frame pass, so being asked already means the wait is
    /// over.
    /// </summary>
    internal override bool IsDone(Clock clock) => true;
}
