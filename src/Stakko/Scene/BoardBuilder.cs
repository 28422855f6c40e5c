/*
 * Builds the world-space side of the playfield: backdrop, board frame with its next-card panel,
 * holder for pieces in play, shadow sprites and two effect templates. Build runs once the game and
 * grid managers can be had from the context, because it writes the new objects straight into their
 * fields. The same objects also go into the context, for other builders to reach. Frame and shadow
 * holder start inactive, so neither shows until something else switches it on.
 */
using Stakko.Board;
using Stakko.Classic;
using Stakko.Engine;
using Stakko.Engine.Pools;
using Stakko.Engine.Rendering;

namespace Stakko.Scene;

/// <summary>The board frame, the holder of pieces in play, the shadow and the row and cell effects.</summary>
public static class BoardBuilder
{
    public const string EffectLineName = "EffectLine";
    public const string EffectCellName = "EffectCell";

    public static void Build(SceneContext ctx)
    {
        var rt = ctx.Runtime;
        var game = ctx.Manager<StakkoGameManager>();
        var grid = ctx.Manager<GridManager>();

        BuildBackground(ctx);

        // shown when gameplay starts
        var frame = rt.CreateObject("grid", active: false);
        frame.localPosition = SceneLayout.BoardFramePosition;
        var frameSprite = ctx.Sprite("frame", SceneLayout.CellPixels);
        frame.AddComponent<SpriteRenderer>(r => { r.sprite = frameSprite; r.sortingOrder = SceneLayout.FrameOrder; });
        // the top bar's next card, in the world so the preview draws above it; shown with the board
        var card = rt.CreateObject("NextCard", frame);
        // The card is a child of the offset frame, so it is placed by world position; a local one
        // would be shifted by the frame's own place.
        card.position = PlayfieldLayout.WorldAtPlay(ScreensLayout.NextCardPosition);
        // Inverts units per pixel into pixels per unit, so one image pixel covers one reference
        // pixel: at 0.01 units per pixel the sprite gets 100 pixels per unit.
        var cardSprite = ctx.Sprite("card", 1f / PlayfieldLayout.UnitsPerReferencePixel);
        card.AddComponent<SpriteRenderer>(r => { r.sprite = cardSprite; r.sortingOrder = SceneLayout.NextCardOrder; });
        ctx.BoardFrame = frame;
        game.grid = frame;

        var holder = rt.CreateObject("blockHolder");
        ctx.BlockHolder = holder;
        game.blockHolder = holder;

        var shadowHolder = rt.CreateObject("shadowHolder", active: false);
        var shadowSprite = ctx.Sprite("shadow", SceneLayout.CellPixels);
        // One array serves both ShadowColour and the grid manager, so index i means the same
        // renderer to both.
        var shadows = new SpriteRenderer[SceneLayout.ShadowCount];
        for (var i = 0; i < shadows.Length; i++)
        {
            var s = rt.CreateObject("Shadow " + i, shadowHolder);
            shadows[i] = s.AddComponent<SpriteRenderer>(r =>
            {
                r.sprite = shadowSprite;
                r.color = SceneLayout.ShadowTint;
                r.sortingOrder = SceneLayout.ShadowOrder;
            });
        }
        shadowHolder.AddComponent<ShadowColour>(c =>
        {
            c.shadows = shadows;
            c.blockColours = SceneLayout.BlockColours;
        });
        ctx.ShadowHolder = shadowHolder;
        grid.shadowHolder = shadowHolder;
        grid.spriteShadows = shadows;

        // Each effect's BaseObject carries this same pool name, set in EffectTemplate; change them
        // together.
        rt.Pools.Create(GridManager.EffectPoolName);
        grid.effectLine = EffectTemplate(ctx, EffectLineName, "effect_line", SceneLayout.EffectLineSeconds, f =>
        {
            // the row flashes, then squeezes flat as it goes
            f.endScale = 1.04f;
            f.endScaleY = 0.1f;
            f.hold = 0.35f;
        });
        grid.effectCell = EffectTemplate(ctx, EffectCellName, "effect_cell", SceneLayout.EffectCellSeconds, null);
    }

    private static void BuildBackground(SceneContext ctx)
    {
        var background = ctx.Runtime.CreateObject("Background");
        background.localPosition = SceneLayout.BoardFramePosition;
        var sprite = ctx.Sprite("background", Viewport.ReferenceHeight / SceneLayout.BackgroundHeightUnits);
        background.AddComponent<SpriteRenderer>(r => { r.sprite = sprite; r.sortingOrder = SceneLayout.BackgroundOrder; });
        // a wide window's view is wider than the picture: it grows evenly to cover it
        ctx.Layout.Place(background, l => new View.Placement(SceneLayout.BoardFramePosition, BackgroundCover(l, sprite.WorldWidth)));
    }

    // the widest view is the menu's, at the layout's zoom
    private static float BackgroundCover(View.WindowLayout l, float unitsWide)
    {
        // Pixels per world unit are the reference height over the menu view's full height (twice
        // the camera size), times the zoom; the window's width divided by that gives the units in
        // view.
        var viewUnits = l.Width / (Viewport.ReferenceHeight / (2f * PlayfieldLayout.MenuCameraSize) * l.Zoom);
        // Never shrinks the picture, and adds 2% so no edge shows: a 20-unit view over a 10-unit
        // picture gives 2.04, a 5-unit view gives 0.51, raised to 1.
        return Math.Max(1f, viewUnits / Math.Max(1f, unitsWide) * 1.02f);
    }

    private static Template EffectTemplate(SceneContext ctx, string name, string image, float seconds, Action<EffectFade>? look)
    {
        var sprite = ctx.Sprite(image, SceneLayout.CellPixels);
        var template = new Template(name, root =>
        {
            root.AddComponent<SpriteRenderer>(r => { r.sprite = sprite; r.sortingOrder = SceneLayout.EffectOrder; });
            root.AddComponent<BaseObject>(b => b.poolName = GridManager.EffectPoolName);
            root.AddComponent<EffectFade>(f =>
            {
                f.duration = seconds;
                // Runs after the duration is set, so a look may override it; null keeps
                // EffectFade's own defaults for the rest.
                look?.Invoke(f);
            });
        });
        ctx.Templates[name] = template;
        return template;
    }
}
