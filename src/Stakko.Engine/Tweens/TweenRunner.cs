/*
 * Keeps the running tweens and steps them by the clock. To adds a tween, and Advance moves its
 * time on, passes the eased value to its setter and runs its completion action at the end.
 * Finished, failed and killed tweens only lose IsActive at first; the sweep that ends Advance
 * takes them off the list.
 */
using Microsoft.Extensions.Logging;

namespace Stakko.Engine.Tweens;

public sealed class TweenRunner
{
    private readonly Runtime _runtime;
    private readonly List<Tween> _tweens = new();
    private readonly List<Tween> _snapshot = new();

    internal TweenRunner(Runtime runtime) => _runtime = runtime;

    public int Count => _tweens.Count;

    public Tween To(float from, float to, float duration, Action<float> setter, Ease ease = Ease.Linear, bool ignoreTimeScale = false)
    {
        var t = new Tween(from, to, Math.Max(0f, duration), setter, ease, ignoreTimeScale);
        _tweens.Add(t);
        return t;
    }

    internal void Advance(Clock clock)
    {
        if (_tweens.Count == 0) return;
        _snapshot.Clear();
        // Setters and completion actions may call To, which would break a loop over _tweens
        // itself; tweens they add first move on the next Advance.
        _snapshot.AddRange(_tweens);
        foreach (var t in _snapshot)
        {
            if (!t.IsActive) continue;
            t.Elapsed += t.IgnoreTimeScale ? clock.UnscaledDeltaTime : clock.DeltaTime;
            var k = t.Duration <= 0 ? 1f : Math.Min(1f, t.Elapsed / t.Duration);
            // The last step passes To itself, free of rounding and easing; a zero duration gets
            // there on its first Advance.
            var v = k >= 1f ? t.To : t.From + (t.To - t.From) * Easing.Evaluate(t.Ease, k);
            try
            {
                t.Setter(v);
                // The setter may have killed its own tween, and then completion must not run.
                if (k >= 1f && t.IsActive)
                {
                    t.IsActive = false;
                    t.IsComplete = true;
                    t.Completed?.Invoke();
                }
            }
            catch (Exception e) when (!_runtime.RethrowComponentErrors)
            {
                t.IsActive = false;
                _runtime.Log.LogError(e, "Error in tween");
            }
        }
        _tweens.RemoveAll(static x => !x.IsActive);
    }
}
