using Stakko.Engine;

namespace Stakko.Board;

/// <summary>One column of the board: the block in each row, or null for an empty cell.</summary>
/// <remarks>The array is the board model's own column, so reading or writing it reads or writes the model.</remarks>
public sealed class Column
{
    public readonly SceneObject?[] row;

    public Column(SceneObject?[] cells) => row = cells;
}
