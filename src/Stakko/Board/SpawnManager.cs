using System.Numerics;
using Stakko.Engine;
using Stakko.Engine.Pools;
using Stakko.Flow;
using Stakko.Hosting;

namespace Stakko.Board;

/// <summary>Keeps the next-piece preview and turns it into the falling piece.</summary>
public sealed class SpawnManager : Component
{
    public const float PreviewScale = 0.6f;
    public const int PreviewOrder = 10;
    public static readonly Vector3 SpawnPosition = new(5f, 19f, 0f);
    /// <summary>Under the modern handling a new piece comes in on the visible rows, seen at once.</summary>
    public static readonly Vector3 ModernSpawnPosition = new(5f, 17f, 0f);

    public Template[] shapeTypes = Array.Empty<Template>();
    public SceneObject? nextShapePos;
    public StakkoShape? shape;

    private RunCounters? _counters;
    private Modern.PieceBag? _bag;

    protected override void Awake() => _counters = Runtime.Services.Get<RunCounters>();

    public void Spawn()
    {
        if (shape == null)
        {
            // no preview: the first piece of a game (a continue keeps its preview)
            if (_counters != null) _counters.Games++;
            InstitiateShape();
        }
        Active();
        InstitiateShape();
    }

    public void InstitiateShape()
    {
        if (shapeTypes.Length == 0) return;
        // the modern handling deals from bags of all seven kinds (templates are in kind order)
        var template = Modern.InputHandling.For(Runtime).IsModern && shapeTypes.Length == Modern.ModernPieces.Kinds
            ? shapeTypes[(int)(_bag ??= new Modern.PieceBag(Runtime.Random)).Next()]
            : shapeTypes[Runtime.Random.Range(0, shapeTypes.Length)];
        var next = Runtime.Pool.Spawn<StakkoShape>(template);
        next.movementController.Activate();
        shape = next;
        Managers.Input.isActive = true;
        var obj = next.gameObject;
        obj.localScale = new Vector3(PreviewScale, PreviewScale, PreviewScale);
        if (nextShapePos != null)
        {
            obj.position = nextShapePos.position;
            obj.SetParent(nextShapePos, true);
        }
        next.movementController.isActive = false;
    }

    private Modern.LockDelay NewLockDelay()
        => new() { MaxResets = Sprint.HandlingSettings.Read(Runtime.Services.Get<GameConfig>(), Sprint.HandlingSettings.LockResetsSetting, Sprint.HandlingSettings.DefaultLockResets, 0, 100, Runtime.Log) };

    public void Active()
    {
        var piece = shape;
        if (piece == null) return;
        var controller = piece.movementController;
        for (var i = 0; i < controller.renders.Length; i++)
        {
            var r = controller.renders[i];
            if (r != null) r.sortingOrder = PreviewOrder;
        }
        piece.enabled = true;
        controller.DisableRender();
        var game = Managers.Game;
        game.currentShape = piece;
        var obj = piece.gameObject;
        obj.SetParent(game.blockHolder, true);
        obj.localScale = Vector3.One;
        var modern = Modern.InputHandling.For(Runtime).IsModern;
        obj.position = modern ? ModernSpawnPosition : SpawnPosition;
        // a stack up to the spawn rows pushes the new piece up, at most to the classic spawn row: one
        // that then locks above the visible board ends the game, as a classic piece does
        while (modern && obj.position.Y < SpawnPosition.Y && !Managers.Grid.IsValidGridPosition(controller))
            obj.position += Vector3.UnitY;
        controller.lockDelay = modern ? controller.lockDelay ?? NewLockDelay() : null;
        controller.lockDelay?.NewPiece();
        controller.isActive = true;
        obj.SetActive(true);
        Managers.Grid.GetDistance(controller);
        if (_counters != null) _counters.Pieces++;
    }
}
