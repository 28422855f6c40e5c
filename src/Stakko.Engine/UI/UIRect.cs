using System.Numerics;

namespace Stakko.Engine.UI;

/// <summary>Size of a UI element; its object's position is its centre.</summary>
public sealed class UIRect : Component
{
    public Vector2 size = new(100, 100);

    /// <summary>Centre in reference space (origin bottom-left of the 1080×1920 space).</summary>
    public Vector2 ReferenceCenter => CenterAt(gameObject.position);

    /// <summary>The centre in reference space of an element placed at a world position.</summary>
    public static Vector2 CenterAt(Vector3 position) => new(position.X + UISpace.CenterX, position.Y + UISpace.CenterY);

    public Vector2 ScaledSize => SizeAt(gameObject.lossyScale);

    /// <summary>The size under a given world scale.</summary>
    public Vector2 SizeAt(Vector3 scale) => new(size.X * MathF.Abs(scale.X), size.Y * MathF.Abs(scale.Y));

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
