/*
 * Turns a tween's linear progress into eased progress; TweenRunner.Advance scales the result
 * between the tween's From and To.
 */
namespace Stakko.Engine.Tweens;

public enum Ease
{
    Linear,
    OutCubic,
    InCubic,
    InOutCubic,
    OutQuad,
    OutBack,
}

public static class Easing
{
    public static float Evaluate(Ease ease, float t)
    {
        t = Math.Clamp(t, 0f, 1f);
        switch (ease)
        {
            case Ease.OutCubic:
                {
                    var u = 1 - t;
                    return 1 - u * u * u;
                }
            case Ease.InCubic:
                return t * t * t;
            case Ease.InOutCubic:
                // The halves meet at t = 0.5, where both formulas give 0.5.
                return t < 0.5f ? 4 * t * t * t : 1 - MathF.Pow(-2 * t + 2, 3) / 2;
            case Ease.OutQuad:
                return 1 - (1 - t) * (1 - t);
            case Ease.OutBack:
                {
                    const float c1 = 1.70158f;
                    const float c3 = c1 + 1;
                    var u = t - 1;
                    // Overshoots before settling: t = 0.5 gives about 1.088, so setters can
                    // receive values beyond To.
                    return 1 + c3 * u * u * u + c1 * u * u;
                }
            default:
                return t;
        }
    }
}
