using System.Collections;
using Microsoft.Extensions.Logging;

namespace Stakko.Engine.Sequences;

/// <summary>Steps every timed sequence at its point of the frame.</summary>
public sealed class SequenceRunner
{
    private readonly Runtime _runtime;
    private readonly List<Coroutine> _running = new();
    private readonly List<Coroutine> _snapshot = new();

    internal SequenceRunner(Runtime runtime) => _runtime = runtime;

    public int Count => _running.Count;

    internal Coroutine Start(Component owner, IEnumerator routine)
    {
        var co = new Coroutine(owner, routine);
        if (owner.isDestroyed || !owner.gameObject.activeInHierarchy)
        {
            _runtime.Log.LogWarning("Coroutine '{Routine}' couldn't be started because '{Object}' is inactive.", routine.GetType().Name, owner.gameObject.name);
            co.IsRunning = false;
            return co;
        }
        _running.Add(co);
        Step(co);
        return co;
    }

    internal void Stop(Coroutine co)
    {
        co.IsRunning = false;
        co.Clear();
    }

    internal void StopAll(Component owner)
    {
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
            if (!co.IsRunning) continue;
            var isEndWait = co.Waiting is WaitForEndOfFrame;
            if (isEndWait != endOfFrame) continue;
            if (!isEndWait && co.LastStepFrame == frame) continue;
            if (!IsWaitOver(co)) continue;
            Step(co);
        }
        _running.RemoveAll(static c => !c.IsRunning);
    }

    private bool IsWaitOver(Coroutine co) => co.Waiting switch
    {
        null => true,
        WaitInstruction w => w.IsDone(_runtime.Clock),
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
            if (!co.IsRunning) return;
            if (!moved)
            {
                if (!co.Pop()) break;
                continue;
            }
            var current = top.Current;
            if (current is IEnumerator nested)
            {
                co.Push(nested);
                continue;
            }
            if (current is WaitInstruction w) w.Begin(_runtime.Clock);
            co.Waiting = current;
            return;
        }
        co.IsRunning = false;
    }
}
