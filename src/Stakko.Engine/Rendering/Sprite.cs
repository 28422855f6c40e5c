/*
 * Pairs a rectangle of a texture with a scale, from which the world size is computed on each read;
 * the short constructor takes the whole texture.
 */
namespace Stakko.Engine.Rendering;

/// <summary>A region of a texture with its size in world units (pixels per unit).</summary>
public sealed class Sprite
{
    public Sprite(Texture texture, float pixelsPerUnit = 100f, string? name = null)
        : this(texture, 0, 0, texture.width, texture.height, pixelsPerUnit, name) { }

    public Sprite(Texture texture, int x, int y, int width, int height, float pixelsPerUnit, string? name = null)
    {
        this.texture = texture;
        X = x; Y = y; Width = width; Height = height;
        // Zero or a negative value becomes 100, so the world sizes never divide by zero; 250
        // pixels at 100 per unit measure 2.5 units.
        PixelsPerUnit = pixelsPerUnit <= 0 ? 100f : pixelsPerUnit;
        this.name = name ?? texture.name;
    }

    public string name { get; }
    public Texture texture { get; }
    public int X { get; }
    public int Y { get; }
    public int Width { get; }
    public int Height { get; }
    public float PixelsPerUnit { get; }
    public float WorldWidth => Width / PixelsPerUnit;
    public float WorldHeight => Height / PixelsPerUnit;

    public override string ToString() => name;
}
