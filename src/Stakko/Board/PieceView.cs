using System.Diagnostics;

namespace Stakko.Board;

/// <summary>
/// The falling piece's scene object is the view of its <see cref="ShapeMovementController.Model"/>:
/// in a debug build every read of the piece's cells, and each frame it falls, checks that each block
/// it carries shows on the cell the model gives it, and that it carries no other block.
/// </summary>
public static class PieceView
{
    [Conditional("DEBUG")]
    public static void Check(ShapeMovementController piece)
    {
        var obj = piece.gameObject;
        var carried = 0;
        for (var i = 0; i < piece.renders.Length; i++)
        {
            var r = piece.renders[i];
            if (r == null) continue;
            carried++;
            var shown = GridManager.CellOf(r.gameObject.position);
            if (shown != piece.Model.Cell(i))
                throw new InvalidOperationException($"{obj.name}: block {i} shows on {shown}, its model cell is {piece.Model.Cell(i)} ({piece.Model})");
        }
        var tagged = 0;
        for (var i = 0; i < obj.childCount; i++)
            if (obj.GetChild(i).CompareTag(GridManager.BlockTag)) tagged++;
        if (tagged != carried) throw new InvalidOperationException($"{obj.name}: {tagged} blocks under the piece, {carried} carried");
    }
}
