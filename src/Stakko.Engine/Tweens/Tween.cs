namespace Stakko.Engine.Tweens;

/// <summary>Animates one float from a start to an end value over a duration.</summary>
public sealed class Tween
{
    internal readonly float From;
    internal readonly float To;
    internal readonly Action<float> Setter;
    internal float Elapsed;
    internal Action? Completed;

    internal Tween(float from, float to, float duration, Action<float> setter, Ease ease, bool ignoreTimeScale)
    {
        From = from;
        To = to;
        Duration = duration;
        Setter = setter;
        Ease = ease;
        IgnoreTimeScale = ignoreTimeScale;
    }

    public float Duration { get; }
    public Ease Ease { get; }
    public bool IgnoreTimeScale { get; }
    public bool IsActive { get; internal set; } = true;
    public bool IsComplete { get; internal set; }

    public Tween OnComplete(Action action)
    {
        Completed += action;
        return this;
    }

    /// <summary>Stops the tween where it is; its completion action does not run.</summary>
    public void Kill() => IsActive = false;
}
