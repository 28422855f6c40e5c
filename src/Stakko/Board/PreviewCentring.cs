using System.Numerics;
using Stakko.Core;
using Stakko.Engine;

namespace Stakko.Board;

/// <summary>
/// Puts the middle of the next piece's blocks on the preview point, whatever the piece's shape.
/// Drawing only: the piece leaves for its spawn cell when it comes into play.
/// </summary>
public sealed class PreviewCentring : GameComponent
{
    private StakkoShape? _placed;

    protected override void Update()
    {
        var next = Managers.Spawner.shape;
        if (next == null || ReferenceEquals(next, _placed) || next.movementController.isActive) return;
        // the preview scale is the point's own: a point scaled with its card takes the piece along
        if (next.gameObject.parent == gameObject) next.gameObject.localScale = new Vector3(SpawnManager.PreviewScale);
        if (Centre(next, gameObject.position)) _placed = next;
    }

    /// <summary>Moves a waiting piece so that the middle of its blocks is on the point; false when it has none.</summary>
    public static bool Centre(StakkoShape next, Vector3 target)
    {
        var renders = next.movementController.renders;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        var any = false;
        foreach (var r in renders)
        {
            if (r == null) continue;
            var p = r.gameObject.position;
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
            any = true;
        }
        if (!any) return false;
        var centre = (min + max) / 2f;
        next.gameObject.position += new Vector3(target.X - centre.X, target.Y - centre.Y, 0f);
        return true;
    }
}
