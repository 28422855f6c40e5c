using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Hosting;

namespace Stakko.Board;

/// <summary>
/// Makes a scene object a piece: its kind and its falling controller. The component starts
/// disabled in the templates; the spawner enables it when the piece first becomes current,
/// which arms the start check once in the life of the piece object.
/// </summary>
public sealed class StakkoShape : GameComponent
{
    public ShapeType type;
    public ShapeMovementController movementController = null!;

    protected override void Start()
    {
        if (Managers.Grid.IsValidGridPosition(movementController)) return;
        Log.Info("Not Valid Shape");
        Managers.Grid.ReportToppedOut(this);
    }

    public void DestroyShape() => movementController.DestroyCell();
}
