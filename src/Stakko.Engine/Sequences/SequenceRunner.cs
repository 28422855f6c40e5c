/*
 * Keeps the list of running sequences and advances each by stepping its top routine until it
 * yields a wait or ends. Starting a sequence takes its first step at once; later steps come from
 * Resume, whose flag separates end-of-frame waits from the others. Stopping or ending only marks
 * the coroutine, and its entry stays in the list until a Resume pass compacts it and returns
 * pooled bookkeeping to the idle stack. A nested routine runs inside the same coroutine, with its
 * parent kept on that coroutine's stack.
 */
using System.Collections;
using Microsoft.Extensions.Logging;

namespace Stakko.Engine.Sequences;

/// <summary>Steps every timed sequence at its point of the frame.</summary>
public sealed class SequenceRunner
{
    private readonly Runtime _runtime;
    private readonly List<Coroutine> _running = new();
    /// <summary>
    /// Resume walks this copy, because a step may start sequences and so add to _running during the
    /// walk.
    /// </summary>
    private readonly List<Coroutine> _snapshot = new();
    private readonly Stack<Coroutine> _idle = new();
    private readonly Stack<EndOfFrameCall> _idleCalls = new();

    /// <summary>Bookkeeping made up front for sequences started without a handle, so the first busy moments of play allocate none.</summary>
    public const int PooledAhead = 32;

    internal SequenceRunner(Runtime runtime)
    {
        _runtime = runtime;
        for (var i = 0; i < PooledAhead; i++) _idle.Push(Coroutine.Idle());
        for (var i = 0; i < PooledAhead / 4; i++) _idleCalls.Push(new EndOfFrameCall(_idleCalls));
    }

    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        Begin(co, routine);
        return co;
    }

    /// <summary>Starts a sequence whose bookkeeping is reused once it ends (no handle is given out).</summary>
    internal void Run(Component owner, IEnumerator routine)
    {
        Coroutine co;
        if (_idle.Count > 0)
        {
            co = _idle.Pop();
            co.Reuse(owner, routine);
        }
        else
        {
            co = new Coroutine(owner, routine) { Pooled = true };
        }
        // A refused sequence never entered _running, so Resume would not recycle it.
        if (!Begin(co, routine)) Recycle(co);
    }

    /// <summary>Calls the action at the end of this frame, unless the owner is deactivated first.</summary>
    internal void RunAtEndOfFrame(Component owner, Action action)
    {
        var call = _idleCalls.Count > 0 ? _idleCalls.Pop() : new EndOfFrameCall(_idleCalls);
        call.Begin(action);
        Run(owner, call);
    }

    /// <summary>Adds and takes the first step; false when the owner cannot run sequences.</summary>
    private bool Begin(Coroutine co, IEnumerator routine)
    {
        var owner = co.Owner;
        if (owner.isDestroyed || !owner.gameObject.activeInHierarchy)
        {
            _runtime.Log.LogWarning("Coroutine '{Routine}' couldn't be started because '{Object}' is inactive.", routine.GetType().Name, owner.gameObject.name);
            co.IsRunning = false;
            return false;
        }
        _running.Add(co);
        Step(co);
        return true;
    }

    internal void Stop(Coroutine co)
    {
        co.IsRunning = false;
        co.Clear();
    }

    internal void StopAll(Component owner)
    {
        // Stop leaves the list itself unchanged, which keeps this enumeration valid.
        foreach (var co in _running)
            if (co.Owner == owner) Stop(co);
    }

    internal void StopAllOn(SceneObject obj)
    {
        if (_running.Count == 0) return;
        foreach (var co in _running)
            if (co.IsRunning && co.Owner.gameObjectOrNull == obj) Stop(co);
    }

    /// <summary>Resumes sequences whose wait is over (not those waiting for the end of the frame).</summary>
    internal void Resume(bool endOfFrame)
    {
        if (_running.Count == 0) return;
        _snapshot.Clear();
        _snapshot.AddRange(_running);
        var frame = _runtime.Clock.FrameCount;
        foreach (var co in _snapshot)
        {
            // An earlier step in this pass may have stopped it.
            if (!co.IsRunning) continue;
            var isEndWait = co.Waiting is WaitForEndOfFrame;
            if (isEndWait != endOfFrame) continue;
            // One step per frame here: a sequence started in frame 10 that yields null resumes in
            // frame 11 at the earliest. End-of-frame waits are exempt, so they can still resume in
            // frame 10.
            if (!isEndWait && co.LastStepFrame == frame) continue;
            if (!IsWaitOver(co)) continue;
            Step(co);
        }
        // Closes gaps in place and keeps the order: with A and C ended in A, B, C, D, the running
        // B and D move to slots 0 and 1 and the last two slots are cut.
        var kept = 0;
        for (var i = 0; i < _running.Count; i++)
        {
            var c = _running[i];
            if (c.IsRunning) _running[kept++] = c;
            else if (c.Pooled) Recycle(c);
        }
        _running.RemoveRange(kept, _running.Count - kept);
        _snapshot.Clear();
    }

    private void Recycle(Coroutine co)
    {
        co.Clear();
        co.Waiting = null;
        _idle.Push(co);
    }

    /// <summary>
    /// Null, or an object of no known kind, holds the sequence only until the next frame's pass;
    /// another coroutine holds it until that one finishes, is stopped or fails.
    /// </summary>
    private bool IsWaitOver(Coroutine co) => co.Waiting switch
    {
        null => true,
        WaitInstruction w => w.IsDone(_runtime),
        Coroutine other => !other.IsRunning,
        _ => true,
    };

    private void Step(Coroutine co)
    {
        co.LastStepFrame = _runtime.Clock.FrameCount;
        while (co.IsRunning && co.Current != null)
        {
            var top = co.Current;
            bool moved;
            try
            {
                moved = top.MoveNext();
            }
            catch (Exception e) when (!_runtime.RethrowComponentErrors)
            {
                _runtime.Log.LogError(e, "Error in sequence of {Component} on '{Object}'", co.Owner.GetType().Name, co.Owner.gameObjectOrNull?.name);
                Stop(co);
                return;
            }
            // The routine may have stopped its own coroutine; pushing what it yielded would put a
            // routine back into a cleared one.
            if (!co.IsRunning) return;
            if (!moved)
            {
                // The parent goes on within this same step, so a finished nested routine costs no
                // extra frame.
                if (!co.Pop()) break;
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                co.Push(nested);
                continue;
            }
            if (current is WaitInstruction w) w.Begin(_runtime);
            co.Waiting = current;
            return;
        }
        co.IsRunning = false;
    }
}
