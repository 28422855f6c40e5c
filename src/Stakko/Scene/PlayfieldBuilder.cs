using System.Numerics;
using Stakko.Audio;
using Stakko.Board;
using Stakko.Board.Autoplay;
using Stakko.Engine;
using Stakko.Engine.Pools;
using Stakko.Engine.Rendering;
using Stakko.Hosting;
using Stakko.View;

namespace Stakko.Scene;

/// <summary>
/// The playfield part of the scene: camera zoom values and shake, palette, block and piece
/// templates, the next-piece spot and the sounds, wired into the manager components; blocks and
/// effects are made ahead of play so play itself creates none.
/// </summary>
public static class PlayfieldBuilder
{
    public const string BlockTemplateName = "Block";
    public const string PieceTemplatePrefix = "Shape ";
    /// <summary>A full board of blocks and the pieces above it.</summary>
    public const int PrewarmBlocks = 11 * 22 + 16;
    /// <summary>Pieces of each kind built up front: the current one, the next one and one being cleared away.</summary>
    public const int PrewarmPiecesPerKind = 3;
    /// <summary>The effects of four rows removed at once.</summary>
    public const int PrewarmCellEffects = 4 * 11;
    public const int PrewarmLineEffects = 4;

    public static void Build(SceneContext ctx)
    {
        var rt = ctx.Runtime;
        var assets = GameAssets.For(rt);

        BuildCamera(ctx);

        var palette = ctx.Manager<ColorManager>();
        palette.activeTheme = ColorTheme.PASTEL;
        palette.themePack_Pastel = (Color[])PlayfieldLayout.PastelTheme.Clone();
        palette.themePack_Gram = (Color[])PlayfieldLayout.GramTheme.Clone();
        palette.spriteBlock = new Sprite[PlayfieldLayout.BlockImages];
        for (var i = 0; i < palette.spriteBlock.Length; i++)
        {
            palette.spriteBlock[i] = assets.Sprite("block_" + i + ".png", PlayfieldLayout.PixelsPerUnit,
                PlayfieldLayout.BlockPixels, PlayfieldLayout.BlockPixels, PlayfieldLayout.PastelTheme[i % PlayfieldLayout.PastelTheme.Length]);
        }

        var block = BlockTemplate(palette.spriteBlock[0]);
        ctx.Templates[BlockTemplateName] = block;
        var spawner = ctx.Manager<SpawnManager>();
        spawner.shapeTypes = new Template[PlayfieldLayout.Pieces.Length];
        for (var i = 0; i < PlayfieldLayout.Pieces.Length; i++)
        {
            var piece = PieceTemplate(PlayfieldLayout.Pieces[i], block);
            ctx.Templates[piece.Name] = piece;
            spawner.shapeTypes[i] = piece;
        }
        var next = rt.CreateObject("nextShapePos");
        next.localPosition = PlayfieldLayout.NextShapePosition;
        spawner.nextShapePos = next;
        next.AddComponent<PreviewCentring>();
        spawner.sidePiecesPos = rt.CreateObject("sidePiecesPos");

        AssignSounds(ctx.Manager<AudioManager>(), assets);
        Prewarm(rt, block, ctx.Manager<GridManager>());
        // built ahead, not handed out: a piece's first time out stays as it was (its start check included)
        foreach (var kind in spawner.shapeTypes) rt.Pool.Reserve(kind, PrewarmPiecesPerKind);

        if (rt.Services.Get<AppOptions>()?.Autoplay == true)
        {
            // activated with the screens, once the registry is filled
            var player = rt.CreateObject("Autoplay", active: false);
            player.AddComponent<AutoPlayer>();
            ctx.ActivateAfterManagers.Add(player);
        }
    }

    private static void BuildCamera(SceneContext ctx)
    {
        var camera = ctx.Camera;
        camera.gameObject.localPosition = PlayfieldLayout.CameraPosition;
        camera.orthographicSize = PlayfieldLayout.StartCameraSize;
        camera.gameObject.AddComponent<CameraShake>(s => s.shakeIntensity = PlayfieldLayout.ShakeIntensity);
        var cam = ctx.Manager<CameraManager>();
        cam.main = camera;
        cam._mainMenuSize = PlayfieldLayout.MenuCameraSize;
        cam._inGameSize = PlayfieldLayout.PlayCameraSize;
    }

    private static Template BlockTemplate(Sprite sprite) => new(BlockTemplateName, root =>
    {
        root.tag = GridManager.BlockTag;
        root.localScale = PlayfieldLayout.BlockScale;
        root.AddComponent<SpriteRenderer>(sr =>
        {
            sr.sprite = sprite;
            sr.sortingOrder = ShapeMovementController.FallingOrder;
        });
    });

    private static Template PieceTemplate(PieceShape piece, Template block) => new(PieceTemplatePrefix + piece.Type, root =>
    {
        var pivot = root.Runtime.CreateObject("rotationPivot", root);
        pivot.localPosition = piece.Pivot;
        // the pivot and the blocks each activation brings
        root.ReserveChildren(1 + piece.Blocks.Length);
        var shape = root.AddComponent<StakkoShape>(s =>
        {
            s.type = piece.Type;
            // enabled by the spawner when the piece first becomes current: that arms its start check
            s.enabled = false;
        });
        shape.movementController = root.AddComponent<ShapeMovementController>(c =>
        {
            c.rotationPivot = pivot;
            c.childPos = (Vector3[])piece.Blocks.Clone();
            c.renders = new SpriteRenderer?[piece.Blocks.Length];
            c.blockTemplate = block;
            c.blockScale = PlayfieldLayout.BlockScale;
            c.fastTransitionInterval = PlayfieldLayout.FastTransitionInterval;
            c.shape = shape;
        });
    });

    private static void AssignSounds(AudioManager audio, GameAssets assets)
    {
        audio.dropSound = assets.Clip("drop.wav", 0.09f);
        audio.lineClearSound = assets.Clip("line_clear.wav", 0.7f);
        audio.gameMusic = assets.Clip("music_menu.ogg", 100f);
        audio.gameMusicIngame = assets.Clip("music_play.ogg", 97.5f);
        audio.uiClick = assets.Clip("click.wav", 0.04f);
        audio.winSound = assets.Clip("win.wav", 1.8f);
        audio.loseSound = assets.Clip("lose.wav", 2.1f);
        audio.popUpOpen = assets.Clip("popup_open.wav", 0.2f);
        audio.soundGood = assets.Clip("voice_good.wav", 0.72f);
        audio.soundCool = assets.Clip("voice_cool.wav", 0.8f);
        audio.soundExcellent = assets.Clip("voice_excellent.wav", 0.91f);
        audio.soundAmazing = assets.Clip("voice_amazing.wav", 1f);
    }

    private static void Prewarm(Runtime rt, Template block, GridManager grid)
    {
        var blocks = new SceneObject[PrewarmBlocks];
        for (var i = 0; i < blocks.Length; i++) blocks[i] = rt.Pool.Spawn(block);
        foreach (var b in blocks) rt.Pool.Return(b);

        var pool = rt.Pools.Create(GridManager.EffectPoolName);
        var effects = new List<SceneObject>();
        if (grid.effectLine != null)
            for (var i = 0; i < PrewarmLineEffects; i++) effects.Add(pool.Spawn(grid.effectLine, Vector3.Zero, 0f));
        if (grid.effectCell != null)
            for (var i = 0; i < PrewarmCellEffects; i++) effects.Add(pool.Spawn(grid.effectCell, Vector3.Zero, 0f));
        foreach (var e in effects) pool.Despawn(e);
    }
}
