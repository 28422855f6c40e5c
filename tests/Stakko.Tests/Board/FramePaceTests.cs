using Stakko.Board;
using Stakko.Core;

namespace Stakko.Tests.Board;

public sealed class FramePaceTests
{
    /// <summary>The same seconds of play at 30, 60, 144 and 240 frames a second: the piece falls as far, a held key repeats as often.</summary>
    [Fact]
    public void Falling_and_the_held_direction_repeat_follow_the_clock_not_the_frame_rate()
    {
        var seen = new List<(int Fps, int Rows, int Columns)>();
        foreach (var fps in new[] { 30, 60, 144, 240 })
        {
            using var h = new Stakko.Tests.Harness.GameHarness(fixedStep: 1.0 / fps);
            Playfield.OnlyKind(ShapeType.I);
            Playfield.StartGame(h);
            var piece = Playfield.Piece;
            var startY = piece.transform.position.Y;
            h.StepSeconds(6.0);
            var rows = (int)Math.Round(startY - piece.transform.position.Y);

            // a direction held from an on-screen control for a second: one move at once, then one per 0.1 s
            Playfield.PlaceAt(piece, 0, 10);
            var x0 = Playfield.Cells(piece).Min(c => c.x);
            Managers.Input.MovementInput(1);
            h.StepSeconds(0.55);
            Managers.Input.MovementInput(0);
            var columns = Playfield.Cells(piece).Min(c => c.x) - x0;
            seen.Add((fps, rows, columns));
        }
        var (_, rows60, columns60) = seen[1];
        Assert.InRange(rows60, 6, 7);
        Assert.All(seen, s => Assert.InRange(s.Rows, rows60 - 1, rows60 + 1));
        Assert.All(seen, s => Assert.InRange(s.Columns, columns60 - 1, columns60 + 1));
    }
}
