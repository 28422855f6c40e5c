using Stakko.Engine;
using Stakko.Engine.Rendering;

namespace Stakko.Board;

public enum ColorTheme
{
    PASTEL = 0,
    GRAM = 1,
}

/// <summary>The palette: block images and two colour themes.</summary>
public sealed class ColorManager : Component
{
    public ColorTheme activeTheme = ColorTheme.PASTEL;
    public Color[] themePack_Pastel = Array.Empty<Color>();
    public Color[] themePack_Gram = Array.Empty<Color>();
    public Sprite[] spriteBlock = Array.Empty<Sprite>();

    public Color TurnRandomColorFromTheme()
    {
        var i = Runtime.Random.Range(0, 6);
        return activeTheme switch
        {
            ColorTheme.GRAM => At(themePack_Gram, i),
            ColorTheme.PASTEL => At(themePack_Pastel, i),
            _ => Color.Black,
        };
    }

    public Sprite? GetRandomSprite()
    {
        if (spriteBlock.Length == 0) return null;
        var i = Runtime.Random.Range(0, spriteBlock.Length);
        // a daily game's journal keeps each piece's look, so its replay shows the same colours
        if (Runtime.Services.Get<Replays.ClassicJournal>() is { } journal) i = journal.Look(i, spriteBlock.Length);
        return spriteBlock[i];
    }

    // a theme shorter than six colours is a scene mistake; black beats an exception mid-game
    private static Color At(Color[] pack, int i) => i < pack.Length ? pack[i] : Color.Black;
}
