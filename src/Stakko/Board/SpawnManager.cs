using System.Numerics;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Pools;
using Stakko.Hosting;

namespace Stakko.Board;

/// <summary>Keeps the next-piece preview and turns it into the falling piece.</summary>
public sealed class SpawnManager : GameComponent
{
    public const float PreviewScale = 0.6f;
    public const int PreviewOrder = 10;
    // a classic piece comes in on the first hidden row
    public static readonly Vector3 SpawnPosition = new(5f, Constants.HIDDEN_ROW, 0f);
    /// <summary>Under the modern handling a new piece comes in with its top on this row, the top visible one, seen at once.</summary>
    public const int ModernSpawnTopRow = Constants.HIDDEN_ROW - 1;

    public Template[] shapeTypes = Array.Empty<Template>();
    public SceneObject? nextShapePos;
    public StakkoShape? shape;

    // the modern handling's two further next pieces and its hold slot, beside the board
    public const int LaterCount = 2;
    public const float SideScale = 0.45f;
    public static readonly Vector3[] LaterPositions = { new(12.3f, 16f, 0f), new(12.3f, 13f, 0f) };
    public static readonly Vector3 HoldPosition = new(-2.3f, 16f, 0f);
    public readonly StakkoShape?[] laterShapes = new StakkoShape?[LaterCount];
    public StakkoShape? heldShape;
    /// <summary>Holds the further next pieces and the held one, so they show and hide with the heads-up display.</summary>
    public SceneObject? sidePiecesPos;
    public bool holdUsed;

    private RunCounters? _counters;
    private Handling.PieceBag? _bag;
    // a daily game deals from the day's own source, so its pieces are the same whatever else was drawn
    private RandomSource? _dailyRandom;
    private Handling.PieceBag? _dailyBag;
    private Daily.DailyChallenge? _daily;

    protected override void Awake() => _counters = Runtime.Services.Get<RunCounters>();

    public void Spawn()
    {
        if (shape == null)
        {
            // no preview: the first piece of a game (a continue keeps its preview)
            if (_counters != null) _counters.Games++;
            BeginPieces();
            if (_counters != null) Records.ClassicRunTracker.For(Runtime).Started(Runtime, _counters, _dailyRandom != null);
            InstitiateShape();
        }
        if (Handling.InputHandling.For(Runtime).IsModern)
        {
            FillLater();
            Active();
            holdUsed = false;
            // the queue moves up: the first later piece becomes the next, a new one joins at the end
            shape = laterShapes[0];
            if (shape != null) Place(shape, nextShapePos?.position ?? Vector3.Zero, PreviewScale, nextShapePos);
            for (var i = 0; i < LaterCount - 1; i++)
            {
                laterShapes[i] = laterShapes[i + 1];
                if (laterShapes[i] != null) Place(laterShapes[i]!, LaterPositions[i], SideScale, sidePiecesPos);
            }
            laterShapes[LaterCount - 1] = null;
            FillLater();
            return;
        }
        Active();
        InstitiateShape();
    }

    /// <summary>
    /// Modern handling: the falling piece goes to the hold slot, once per piece, and the held one (or
    /// the next) comes into play at the spawn point.
    /// </summary>
    public void Hold()
    {
        var game = Managers.Game;
        var current = game.currentShape;
        if (current == null || holdUsed) return;
        holdUsed = true;
        var controller = current.movementController;
        Managers.Grid.ForgetPiece(current.gameObject);
        controller.isActive = false;
        controller.ResetTurn();
        game.currentShape = null;
        var previous = heldShape;
        heldShape = current;
        Place(current, HoldPosition, SideScale, sidePiecesPos);
        if (previous == null)
        {
            // the next piece comes in, and the queue moves up as after a lock
            var used = holdUsed;
            Spawn();
            holdUsed = used;
            return;
        }
        var next = shape;
        shape = previous;
        Active();
        shape = next;
    }

    private void FillLater()
    {
        for (var i = 0; i < LaterCount; i++)
        {
            if (laterShapes[i] != null) continue;
            var keep = shape;
            InstitiateShape();
            laterShapes[i] = shape;
            shape = keep;
            Place(laterShapes[i]!, LaterPositions[i], SideScale, sidePiecesPos);
        }
    }

    // a waiting piece drawn small, centred on a point, unturned
    private void Place(StakkoShape piece, Vector3 at, float scale, SceneObject? parent)
    {
        var obj = piece.gameObject;
        obj.SetParent(parent, true);
        obj.localScale = new Vector3(scale, scale, scale);
        obj.position = at;
        var c = piece.movementController;
        c.isActive = false;
        for (var i = 0; i < c.renders.Length; i++)
        {
            var r = c.renders[i];
            if (r == null) continue;
            r.enabled = true;
            r.sortingOrder = PreviewOrder;
        }
        PreviewCentring.Centre(piece, at);
    }

    // a new game's pieces: from the day when it is a daily one, else from the run's source
    private void BeginPieces()
    {
        _daily = Runtime.Services.Get<Daily.DailyChallenge>();
        if (_daily is { Active: true })
        {
            _dailyRandom = _daily.Begin();
            _dailyBag = null;
            return;
        }
        _daily = null;
        _dailyRandom = null;
    }

    public void InstitiateShape()
    {
        if (shapeTypes.Length == 0) return;
        var random = _dailyRandom ?? Runtime.Random;
        // the modern handling deals from bags of all seven kinds (templates are in kind order)
        var kind = Handling.InputHandling.For(Runtime).IsModern && shapeTypes.Length == Handling.ModernPieces.Kinds
            ? (int)(_dailyRandom != null ? _dailyBag ??= new Handling.PieceBag(_dailyRandom) : _bag ??= new Handling.PieceBag(Runtime.Random)).Next()
            : random.Range(0, shapeTypes.Length);
        // the game's journal keeps the kind dealt; a replay deals its run's
        if (Replays.ClassicJournal.Of(Runtime) is { } journal) kind = journal.Kind(kind, shapeTypes.Length);
        var next = Runtime.Pool.Spawn<StakkoShape>(shapeTypes[kind]);
        _daily?.Dealt(next.type);
        // as in the template: a piece handed out again before its start check ran must not run it
        // while it waits as a preview off the board
        next.enabled = false;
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

    private Handling.LockDelay NewLockDelay()
        => new() { MaxResets = GameSettings.Of(Runtime).Get(GameSettings.InputLockResets) };

    /// <summary>Where a piece comes in under the modern handling: its highest block on the top visible row.</summary>
    public static Vector3 ModernSpawnAt(ShapeMovementController piece)
    {
        var top = 0f;
        foreach (var p in piece.childPos) top = Math.Max(top, p.Y);
        return new Vector3(SpawnPosition.X, ModernSpawnTopRow - top, 0f);
    }

    public void Active()
    {
        var piece = shape;
        if (piece == null) return;
        var controller = piece.movementController;
        // a piece back from the hold slot falls as a new one
        if (Handling.InputHandling.For(Runtime).IsModern) controller.ResetFall();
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
        var modern = Handling.InputHandling.For(Runtime).IsModern;
        controller.PlaceAt(modern ? ModernSpawnAt(controller) : SpawnPosition);
        // a stack up to the spawn rows pushes the new piece up, at most to the classic spawn row: one
        // that then locks above the visible board ends the game, as a classic piece does
        while (modern && controller.Model.Origin.Y < SpawnPosition.Y && !Managers.Grid.IsValidGridPosition(controller))
            controller.Shift(0, 1);
        controller.lockDelay = modern ? controller.lockDelay ?? NewLockDelay() : null;
        controller.lockDelay?.NewPiece();
        controller.isActive = true;
        obj.SetActive(true);
        Managers.Grid.GetDistance(controller);
        if (_counters != null) _counters.Pieces++;
    }
}
