/*
 * Maps points by x' = A·x + C·y + Tx and y' = B·x + D·y + Ty, while z is only shifted by Tz.
 * FromTrs fills the matrix using SinCos, and Multiply folds two transforms into one.
 * InverseTransformPoint undoes TransformPoint as long as the determinant is nonzero.
 */
using System.Numerics;

namespace Stakko.Engine;

/// <summary>2D affine transform (rotation about the screen axis, scale, translation) with z carried along.</summary>
public readonly struct Affine
{
    public readonly float A, B, C, D, Tx, Ty, Tz;

    public Affine(float a, float b, float c, float d, float tx, float ty, float tz)
    {
        A = a; B = b; C = c; D = d; Tx = tx; Ty = ty; Tz = tz;
    }

    public static Affine FromTrs(Vector3 position, float degrees, Vector3 scale)
    {
        var (sin, cos) = SinCos(degrees);
        return new Affine(cos * scale.X, sin * scale.X, -sin * scale.Y, cos * scale.Y, position.X, position.Y, position.Z);
    }

    /// <summary>Sine and cosine with quarter turns snapped, so rotated cells land on whole numbers.</summary>
    public static (float Sin, float Cos) SinCos(float degrees)
    {
        var d = degrees % 360f;
        // The remainder keeps the sign of its dividend: -90 becomes 270 here and so meets an exact
        // case below.
        if (d < 0) d += 360f;
        if (d == 0f) return (0f, 1f);
        if (d == 90f) return (1f, 0f);
        if (d == 180f) return (0f, -1f);
        if (d == 270f) return (-1f, 0f);
        var r = d * MathF.PI / 180f;
        return (MathF.Sin(r), MathF.Cos(r));
    }

    /// <summary>this ∘ other: apply other first, then this.</summary>
    public Affine Multiply(in Affine o) => new(
        A * o.A + C * o.B,
        B * o.A + D * o.B,
        A * o.C + C * o.D,
        B * o.C + D * o.D,
        A * o.Tx + C * o.Ty + Tx,
        B * o.Tx + D * o.Ty + Ty,
        Tz + o.Tz);

    public Vector3 TransformPoint(Vector3 p) => new(A * p.X + C * p.Y + Tx, B * p.X + D * p.Y + Ty, p.Z + Tz);

    public Vector3 InverseTransformPoint(Vector3 p)
    {
        var det = A * D - B * C;
        // A zero scale on either axis flattens the plane, leaving no inverse; x = y = 0 avoids
        // dividing by zero.
        if (det == 0) return new Vector3(0, 0, p.Z - Tz);
        var x = p.X - Tx;
        var y = p.Y - Ty;
        return new Vector3((D * x - C * y) / det, (-B * x + A * y) / det, p.Z - Tz);
    }

    /// <summary>
    /// Lengths of the columns (A, B) and (C, D): rotation drops out, and so does the sign, so a
    /// scale of -2 reads as 2.
    /// </summary>
    public Vector2 Scale => new(MathF.Sqrt(A * A + B * B), MathF.Sqrt(C * C + D * D));
}
