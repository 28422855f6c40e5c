/*
 * Yields the shared end-of-frame wait on its first step, then on its second runs the action given
 * to Begin and pushes itself on the stack it was built with.
 */
using System.Collections;

namespace Stakko.Engine.Sequences;

/// <summary>A sequence that waits for the end of the frame, then calls an action; reused once it ran.</summary>
internal sealed class EndOfFrameCall : IEnumerator
{
    private readonly Stack<EndOfFrameCall> _idle;
    private Action? _action;
    private bool _waited;

    public EndOfFrameCall(Stack<EndOfFrameCall> idle) => _idle = idle;

    public object? Current { get; private set; }

    public void Begin(Action action)
    {
        _action = action;
        _waited = false;
        Current = null;
    }

    public bool MoveNext()
    {
        if (!_waited)
        {
            _waited = true;
            Current = WaitForEndOfFrame.Instance;
            return true;
        }
        var action = _action;
        _action = null;
        Current = null;
        try
        {
            action?.Invoke();
        }
        finally
        {
            // Goes back only after the action has run, even if it threw, so an action that
            // schedules another call cannot be handed this same instance.
            _idle.Push(this);
        }
        return false;
    }

    public void Reset() => _waited = false;
}
