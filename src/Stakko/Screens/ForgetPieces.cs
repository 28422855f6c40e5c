using Stakko.Flow;

namespace Stakko.Screens;

/// <summary>
/// After the board is cleared its pieces are back in their pools: the game must not keep a reference
/// to them, or the play state would go on driving the returned piece (and writing its blocks into the
/// new board) while the camera zooms into the next game.
/// </summary>
internal static class ForgetPieces
{
    public static void OfClearedBoard()
    {
        var game = Managers.Game;
        game.currentShape = null;
        game.shapeGameOver = null;
    }
}
