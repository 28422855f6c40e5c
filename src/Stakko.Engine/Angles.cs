namespace Stakko.Engine;

public static class Angles
{
    /// <summary>Brings an angle into [0, 360), keeping quarter turns exact.</summary>
    public static float Normalize(float degrees)
    {
        var d = degrees % 360f;
        if (d < 0) d += 360f;
        if (d >= 360f) d -= 360f;
        return d;
    }
}
