using System.Numerics;

namespace Stakko.Board;

public static class Vector2Extension
{
    /// <summary>Both coordinates to the nearest integer, halves to the even one (2.5 → 2, 3.5 → 4, −0.5 → 0).</summary>
    public static Vector2 roundVec2(this Vector2 v)
        => new(MathF.Round(v.X, MidpointRounding.ToEven), MathF.Round(v.Y, MidpointRounding.ToEven));
}
