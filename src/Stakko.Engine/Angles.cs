namespace Stakko.Engine;

public static class Angles
{
    /// <summary>Brings an angle into [0, 360), keeping quarter turns exact.</summary>
    public static float Normalize(float degrees)
    {
        // the common case: already in range, where the remainder would give it back unchanged
        if (degrees >= 0f && degrees < 360f) return degrees;
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d >= 360f) d -= 360f;
        return d;
    }
}
