using System.Numerics;

namespace Stakko.Engine.Rendering;

public enum DrawKind
{
    Image,
    Rect,
    Text,
}

public enum TextAlign
{
    Left,
    Center,
    Right,
}

/// <summary>One thing to draw, in the 1080×1920 reference space (origin bottom-left, y up).</summary>
public struct DrawCommand
{
    public DrawKind Kind;
    public Texture? Texture;
    public float SrcX, SrcY, SrcW, SrcH;
    public Vector2 Center;
    public Vector2 Size;
    public float Rotation;
    public Color Color;
    /// <summary>The text as given to Label; null when it comes from a number buffer (see Characters).</summary>
    public string? Text;
    public ReadOnlyMemory<char> Characters;
    public float FontSize;
    public TextAlign Align;
    public bool World;
}

/// <summary>The frame's draw commands, reused from frame to frame.</summary>
public sealed class DrawList
{
    // room for a full board, its effects and the screens above it, so play never grows it
    private DrawCommand[] _items = new DrawCommand[1024];

    public Color Background { get; set; } = Color.Black;
    public int Count { get; private set; }
    public ref DrawCommand this[int index] => ref _items[index];
    public ReadOnlySpan<DrawCommand> Items => _items.AsSpan(0, Count);

    public void Clear() => Count = 0;

    public void Add(in DrawCommand cmd)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = cmd;
    }

    /// <summary>
    /// The next command, cleared, to be filled where it lies: a sprite's command is written once
    /// instead of being built aside and copied in.
    /// </summary>
    public ref DrawCommand AddCleared()
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        ref var cmd = ref _items[Count++];
        cmd = default;
        return ref cmd;
    }

    public void Image(Texture texture, Vector2 center, Vector2 size, Color color, float rotation = 0f, bool world = false)
        => Add(new DrawCommand
        {
            Kind = DrawKind.Image,
            Texture = texture,
            SrcW = texture.width,
            SrcH = texture.height,
            Center = center,
            Size = size,
            Color = color,
            Rotation = rotation,
            World = world,
        });

    public void Rect(Vector2 center, Vector2 size, Color color)
        => Add(new DrawCommand { Kind = DrawKind.Rect, Center = center, Size = size, Color = color });

    public void Label(string text, Vector2 center, Vector2 box, float fontSize, Color color, TextAlign align = TextAlign.Center)
        => Add(new DrawCommand { Kind = DrawKind.Text, Text = text, Characters = text.AsMemory(), Center = center, Size = box, FontSize = fontSize, Color = color, Align = align });
}
