namespace Stakko.Handling;

/// <summary>
/// Where a turned piece may go when its turn is blocked: these offsets (columns, rows up) are tried in
/// order and the first that fits is taken. A clockwise turn tries left before right; a counter-clockwise
/// one is the mirror image. Sideways by one, then up one (floor kick), then up one and sideways, then
/// sideways by two (the long piece off a wall), then up two. No kick moves a piece down.
/// </summary>
public static class KickTable
{
    public static readonly (int X, int Y)[] Clockwise =
    {
        (0, 0), (-1, 0), (1, 0), (0, 1), (-1, 1), (1, 1), (-2, 0), (2, 0), (0, 2),
    };

    /// <summary>The offset tried at a position of the list, for a turn either way.</summary>
    public static (int X, int Y) Offset(int index, bool clockwise)
    {
        var o = Clockwise[index];
        return clockwise ? o : (-o.X, o.Y);
    }

    public static int Count => Clockwise.Length;
}
