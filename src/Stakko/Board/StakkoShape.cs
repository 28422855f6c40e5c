using Stakko.Engine;

namespace Stakko.Board;

/// <summary>Makes a scene object a piece: its kind and its falling controller.</summary>
public sealed class StakkoShape : Component
{
    public ShapeType type;
    public ShapeMovementController movementController = null!;

    public void RemoveShape() => movementController.RemoveCell();

    public void DestroyShape() => movementController.DestroyCell();
}
