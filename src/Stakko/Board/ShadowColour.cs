using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Rendering;

namespace Stakko.Board;

/// <summary>
/// Paints the landing shadow in the falling piece's own colour, so its outline stands out on the
/// dark board in every row. Drawing only: it reads the piece and never moves anything.
/// </summary>
public sealed class ShadowColour : GameComponent
{
    public SpriteRenderer[] shadows = Array.Empty<SpriteRenderer>();
    /// <summary>The colour of each block image of the palette, by its index.</summary>
    public Color[] blockColours = Array.Empty<Color>();

    private Sprite? _painted;

    protected override void Update()
    {
        var renders = Managers.Game.currentShape?.movementController.renders;
        var sprite = renders is { Length: > 0 } ? renders[0]?.sprite : null;
        if (sprite == null || ReferenceEquals(sprite, _painted)) return;
        _painted = sprite;
        var index = Array.IndexOf(Managers.Palette.spriteBlock, sprite);
        var colour = index >= 0 && index < blockColours.Length ? blockColours[index] : Color.White;
        foreach (var s in shadows) s.color = colour;
    }
}
