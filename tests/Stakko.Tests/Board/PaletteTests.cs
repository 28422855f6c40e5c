/*
 * Checks where block colours and images come from, and that a preview piece keeps its own through
 * a trip to the menu. The palette and the spawner are used directly through Managers, while the
 * menu test switches states with SetState and steps the harness between the switches. Random picks
 * are sampled repeatedly, since one draw would prove little.
 */
using Stakko.Board;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Engine.Rendering;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Board;

public sealed class PaletteTests
{
    [Theory]
    [InlineData(ColorTheme.PASTEL)]
    [InlineData(ColorTheme.GRAM)]
    [InlineData((ColorTheme)7)]
    public void A_theme_colour_comes_from_the_active_theme_and_an_unknown_theme_gives_black(ColorTheme theme)
    {
        using var h = new GameHarness();
        var palette = Managers.Palette;
        palette.activeTheme = theme;
        // The value 7 matches neither theme, so its expected pack is black alone.
        var pack = theme == ColorTheme.GRAM ? palette.themePack_Gram : theme == ColorTheme.PASTEL ? palette.themePack_Pastel : new[] { Color.Black };

        for (var i = 0; i < 30; i++) Assert.Contains(palette.TurnRandomColorFromTheme(), pack);
    }

    [Fact]
    public void Pieces_take_one_image_for_their_four_blocks_and_not_always_the_same_one()
    {
        using var h = new GameHarness();
        h.Step();
        var spawner = Managers.Spawner;
        var images = new HashSet<Sprite>();
        for (var i = 0; i < 20; i++)
        {
            // Each call leaves its new piece in spawner.shape, which is why the piece is read
            // again on every pass.
            spawner.InstitiateShape();
            var piece = spawner.shape!.movementController;
            Assert.All(piece.renders, r => Assert.Same(piece.spriteBlock, r!.sprite));
            images.Add(piece.spriteBlock!);
        }
        Assert.True(images.Count > 1);
    }

    [Fact]
    public void Going_to_the_menu_and_back_keeps_the_same_preview_with_its_blocks_and_image()
    {
        using var h = new GameHarness();
        Playfield.StartGame(h);
        var preview = Managers.Spawner.shape!;
        // ToArray fixes the list now. A lazy query would read renders again after the return and
        // compare the new state with itself.
        var blocks = preview.movementController.renders.Select(r => r!).ToArray();
        var image = preview.movementController.spriteBlock;

        Managers.Game.SetState(typeof(MenuState));
        Assert.False(preview.gameObject.activeSelf);
        h.StepSeconds(1.2);
        Managers.Game.SetState(typeof(GamePlayState));
        h.StepSeconds(1.2);

        Assert.Same(preview, Managers.Spawner.shape);
        Assert.True(preview.gameObject.activeSelf);
        Assert.Equal(blocks, preview.movementController.renders.Select(r => r!).ToArray());
        Assert.Same(image, preview.movementController.spriteBlock);
        Assert.All(blocks, b => Assert.Same(preview.gameObject, b.gameObject.parent));
    }
}
