namespace Stakko.Engine.Rendering;

/// <summary>Draws a sprite in the world; `enabled` is the drawing switch.</summary>
public sealed class SpriteRenderer : Component
{
    public Sprite? sprite;
    public Color color = Color.White;
    public int sortingOrder;
}
