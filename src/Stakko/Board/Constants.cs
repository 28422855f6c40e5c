namespace Stakko.Board;

/// <summary>The size of the board, in cells.</summary>
public static class Constants
{
    public const int COLUMN = 11;
    public const int ROW = 22;

    /// <summary>Rows from this one up lie above the visible board.</summary>
    public const int HIDDEN_ROW = 19;
}
