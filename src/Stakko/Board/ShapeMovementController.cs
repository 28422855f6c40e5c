using System.Numerics;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Pools;
using Stakko.Engine.Rendering;
using Stakko.Hosting;

namespace Stakko.Board;

/// <summary>Makes the current piece fall, move, rotate and lock.</summary>
public sealed class ShapeMovementController : GameComponent
{
    public const float NormalInterval = 0.8f;
    public const int FallingOrder = 25;
    private static readonly Vector2 RightStep = new(1f, 0f);

    public SceneObject rotationPivot = null!;
    public float transitionInterval = NormalInterval;
    public float fastTransitionInterval = 0.05f;
    public double lastFall;
    public SpriteRenderer?[] renders = Array.Empty<SpriteRenderer?>();
    public StakkoShape shape = null!;
    public Vector3[] childPos = Array.Empty<Vector3>();
    public Template blockTemplate = null!;
    /// <summary>The local scale of the block template's root, copied to every block.</summary>
    public Vector3 blockScale = Vector3.One;
    public bool isActive;
    public float timeOut;
    public Sprite? spriteBlock;
    public bool stopMove;
    /// <summary>Set under the modern handling: a landed piece waits before it locks.</summary>
    public Handling.LockDelay? lockDelay;

    private RunCounters? _counters;
    private ClassicShape? _kind;

    /// <summary>The piece's kind as the board model sees it: its blocks and pivot in half cells.</summary>
    public ClassicShape Kind => _kind ??= new ClassicShape(childPos, rotationPivot.localPosition);

    /// <summary>Where the piece is on the board; its scene object shows it there.</summary>
    public ClassicPiece Model { get; private set; }

    /// <summary>Puts the piece's origin at a cell of the board, its turn as it stands.</summary>
    public void PlaceAt(Vector3 origin)
    {
        transform.position = origin;
        Model = ClassicPiece.At(Kind, (int)MathF.Round(origin.X), (int)MathF.Round(origin.Y), TurnOf(transform.localRotation));
        Show();
    }

    /// <summary>Moves the piece by whole cells, on the board and on screen; no test of the board.</summary>
    public void Shift(int dx, int dy)
    {
        Model = Model.Moved(dx, dy);
        Show();
    }

    // the scene object shows the model: its origin on the model's origin cell, turned as the model is
    private void Show()
    {
        var (x, y) = Model.Origin;
        transform.position = new Vector3(x, y, transform.position.Z);
        transform.localRotation = Model.Turn * 90f;
    }

    private static int TurnOf(float degrees) => (int)MathF.Round(degrees / 90f) & 3;

    protected override void Awake()
    {
        _counters = Runtime.Services.Get<RunCounters>();
    }

    /// <summary>
    /// The piece's activation, each time the pool hands it out: fresh blocks from the block pool
    /// at the template offsets, one image for all four, and the timing fields of a new piece.
    /// </summary>
    public void Activate()
    {
        transitionInterval = NormalInterval;
        timeOut = NormalInterval / Managers.Grid.baseSpeed;
        lastFall = Time.Time;
        stopMove = false;
        spriteBlock = Managers.Palette.GetRandomSprite();
        // blocks still attached from the piece's last life go back first: a piece holds exactly its own
        ReturnBlocks();
        if (renders.Length != childPos.Length) renders = new SpriteRenderer?[childPos.Length];
        for (var i = 0; i < childPos.Length; i++)
        {
            var block = Runtime.Pool.Spawn(blockTemplate);
            var sr = block.GetComponent<SpriteRenderer>()!;
            renders[i] = sr;
            block.SetParent(gameObject, true);
            block.localPosition = childPos[i];
            block.localScale = blockScale;
            block.localRotation = 0f;
            sr.sprite = spriteBlock;
            sr.enabled = true;
            sr.sortingOrder = FallingOrder;
        }
    }

    public void ShapeUpdate()
    {
        if (!isActive) return;
        PieceView.Check(this);
        for (var i = 0; i < renders.Length; i++)
        {
            var r = renders[i];
            if (r != null) r.enabled = !BoardCells.IsHidden(Model.Cell(i).Y);
        }
        if (lockDelay != null)
        {
            LandedUpdate(lockDelay);
            return;
        }
        if (timeOut > 0f) timeOut -= Time.DeltaTime;
        else FreeFall();
    }

    // modern handling: a piece on the ground locks only when its wait is over
    private void LandedUpdate(Handling.LockDelay delay)
    {
        if (CanStepDown())
        {
            delay.Airborne();
            if (timeOut > 0f) timeOut -= Time.DeltaTime;
            else FreeFall();
            return;
        }
        delay.Tick(Time.DeltaTime);
        if (delay.Expired) LockWhereItIs();
    }

    /// <summary>The timing of a piece about to come into play (again, from the hold slot).</summary>
    public void ResetFall()
    {
        transitionInterval = NormalInterval;
        timeOut = NormalInterval / Managers.Grid.baseSpeed;
        lastFall = Time.Time;
    }

    /// <summary>Back to the piece's first turn, its blocks at the template offsets.</summary>
    public void ResetTurn()
    {
        transform.localRotation = 0f;
        var (x, y) = Model.Origin;
        if (Model.Shape != null) Model = ClassicPiece.At(Model.Shape, x, y, 0);
        for (var i = 0; i < renders.Length && i < childPos.Length; i++)
        {
            var r = renders[i];
            if (r == null || r.gameObject.parent != gameObject) continue;
            r.gameObject.localPosition = childPos[i];
            r.gameObject.localRotation = 0f;
        }
    }

    /// <summary>True when one row down is free for the piece.</summary>
    public bool CanStepDown()
    {
        Shift(0, -1);
        var free = Managers.Grid.IsValidGridPosition(this);
        Shift(0, 1);
        return free;
    }

    /// <summary>Straight down as far as it goes, and locked in the same frame.</summary>
    public void HardDrop()
    {
        while (CanStepDown()) Shift(0, -1);
        LockWhereItIs();
    }

    // A piece that never moved from its spawn rows is not on the board yet, so it is written first;
    // one that does not fit there (its spawn is blocked) is never written over the stack: the game is over.
    private void LockWhereItIs()
    {
        var grid = Managers.Grid;
        if (!grid.IsValidGridPosition(this))
        {
            TopOut();
            return;
        }
        grid.UpdateGrid(this);
        lastFall = double.NegativeInfinity;
        FreeFall();
    }

    private void TopOut()
    {
        var game = Managers.Game;
        game.currentShape = null;
        game.shapeGameOver = shape;
        if (_counters != null) _counters.GameOvers++;
        game.SetState(typeof(GameOverState));
    }

    public void FreeFall()
    {
        var grid = Managers.Grid;
        if (Time.Time - lastFall < transitionInterval / grid.baseSpeed) return;
        stopMove = false;
        Shift(0, -1);
        Managers.Audio.PlayDropSound();
        if (grid.IsValidGridPosition(this))
        {
            grid.UpdateGrid(this);
        }
        else
        {
            stopMove = true;
            Shift(0, 1);
            if (AnyBlockAtOrAbove(Constants.HIDDEN_ROW))
            {
                TopOut();
                return;
            }
            Managers.Game.currentShape = null;
            grid.PlaceShape();
        }
        for (var i = 0; i < renders.Length; i++)
        {
            var r = renders[i];
            if (r != null) r.enabled = !BoardCells.IsHidden(Model.Cell(i).Y);
        }
        if (stopMove)
        {
            RemoveCell();
            Runtime.Pool.Return(gameObject);
        }
        lastFall = Time.Time;
    }

    /// <summary>One column right for exactly (1, 0), one column left for anything else.</summary>
    public void MoveHorizontal(Vector2 direction)
    {
        var d = direction == RightStep ? 1 : -1;
        var grid = Managers.Grid;
        Shift(d, 0);
        if (grid.IsValidGridPosition(this)) grid.UpdateGrid(this);
        else Shift(-d, 0);
        grid.GetDistance(this);
    }

    /// <summary>A quarter turn about the pivot: +90° (counter-clockwise on screen) when isCw, else −90°.</summary>
    public void RotateClockWise(bool isCw)
    {
        var grid = Managers.Grid;
        var quarters = isCw ? 1 : -1;
        Model = Model.Turned(quarters);
        Show();
        if (grid.IsValidGridPosition(this)) grid.UpdateGrid(this);
        else
        {
            Model = Model.Turned(-quarters);
            Show();
        }
        // blocks stay upright on screen whatever the piece's turn
        var upright = -transform.localRotation;
        for (var i = 0; i < renders.Length; i++)
        {
            var r = renders[i];
            if (r != null && r.gameObject.parent == gameObject) r.gameObject.localRotation = upright;
        }
        grid.GetDistance(this);
    }

    public void InstantFall() => transitionInterval = fastTransitionInterval / Managers.Grid.baseSpeed;

    public void NormalFall() => transitionInterval = NormalInterval / Managers.Grid.baseSpeed;

    /// <summary>Hands the piece's own blocks over to the board (no parent) and detaches the piece.</summary>
    public void RemoveCell() => Release(returnBlocks: false);

    /// <summary>As RemoveCell, with every detached block going back to the block pool.</summary>
    public void DestroyCell() => Release(returnBlocks: true);

    /// <summary>Every block still attached to the piece goes back to the block pool; the piece stays where it is.</summary>
    public void ReturnBlocks()
    {
        for (var i = 0; i < renders.Length; i++)
        {
            var r = renders[i];
            if (r == null) continue;
            if (IsOwn(r.gameObject))
            {
                r.gameObject.SetParent(null, true);
                Runtime.Pool.Return(r.gameObject);
            }
            renders[i] = null;
        }
    }

    public void DisableRender()
    {
        for (var i = 0; i < renders.Length; i++)
            if (renders[i] != null) renders[i]!.enabled = false;
    }

    private void Release(bool returnBlocks)
    {
        for (var i = 0; i < renders.Length; i++)
        {
            var r = renders[i];
            if (r == null || !IsOwn(r.gameObject)) continue;
            r.gameObject.SetParent(null, true);
            if (returnBlocks) Runtime.Pool.Return(r.gameObject);
            renders[i] = null;
        }
        transform.SetParent(null, true);
    }

    private bool IsOwn(SceneObject block)
    {
        for (var p = block; p != null; p = p.parent)
            if (p == gameObject) return true;
        return false;
    }

    private bool AnyBlockAtOrAbove(int row)
    {
        for (var i = 0; i < renders.Length; i++)
        {
            var r = renders[i];
            if (r != null && Model.Cell(i).Y >= row) return true;
        }
        return false;
    }
}
