using System.Numerics;

namespace Stakko.Engine.UI;

/// <summary>Size of a UI element; its object's position is its centre.</summary>
public sealed class UIRect : Component
{
    public Vector2 size = new(100, 100);

    /// <summary>Centre in reference space (origin bottom-left of the 1080×1920 space).</summary>
    public Vector2 ReferenceCenter
    {
        get
        {
            var p = gameObject.position;
            return new Vector2(p.X + UISpace.CenterX, p.Y + UISpace.CenterY);
        }
    }

    public Vector2 ScaledSize
    {
        get
        {
            var s = gameObject.lossyScale;
            return new Vector2(size.X * MathF.Abs(s.X), size.Y * MathF.Abs(s.Y));
        }
    }

    public bool Contains(Vector2 referencePoint)
    {
        var c = ReferenceCenter;
        var h = ScaledSize / 2f;
        return referencePoint.X >= c.X - h.X && referencePoint.X <= c.X + h.X
            && referencePoint.Y >= c.Y - h.Y && referencePoint.Y <= c.Y + h.Y;
    }
}

public static class UISpace
{
    public const float CenterX = 540f;
    public const float CenterY = 960f;
}
