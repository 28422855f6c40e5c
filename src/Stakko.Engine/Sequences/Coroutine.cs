using System.Collections;

namespace Stakko.Engine.Sequences;

/// <summary>A running timed sequence. Yield it from another sequence to wait until it ends.</summary>
public sealed class Coroutine
{
    // the running routine is the top: Current, or the last nested one pushed over it
    internal IEnumerator? Current;
    internal Stack<IEnumerator>? Outer;
    internal object? Waiting;
    internal long LastStepFrame = -1;

    internal Coroutine(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Current = routine;
    }

    /// <summary>Bookkeeping for the runner's pool, not yet running anything.</summary>
    internal static Coroutine Idle() => new(null!, null!) { Pooled = true, IsRunning = false };

    public Component Owner { get; private set; }
    /// <summary>Started without a handle given out, so the runner may reuse it once it ends.</summary>
    internal bool Pooled;
    public bool IsRunning { get; internal set; } = true;

    internal void Push(IEnumerator nested)
    {
        (Outer ??= new Stack<IEnumerator>()).Push(Current!);
        Current = nested;
    }

    /// <summary>Drops the finished top routine; false when none is left.</summary>
    internal bool Pop()
    {
        if (Outer is { Count: > 0 })
        {
            Current = Outer.Pop();
            return true;
        }
        Current = null;
        return false;
    }

    internal void Clear()
    {
        Current = null;
        Outer?.Clear();
    }

    internal void Reuse(Component owner, IEnumerator routine)
    {
        Owner = owner;
        Current = routine;
        Outer?.Clear();
        Waiting = null;
        LastStepFrame = -1;
        IsRunning = true;
    }
}
