using Stakko.Engine;

namespace Stakko.Board;

/// <summary>One column of the board: the block in each row, or null for an empty cell.</summary>
public sealed class Column
{
    public readonly SceneObject?[] row = new SceneObject?[Constants.ROW];
}
