using System.Numerics;
using Stakko.Board;
using Stakko.Flow;
using Stakko.Scene;

namespace Stakko.Tests.Screens;

public sealed class PlayViewTests
{
    [Fact]
    public void The_next_piece_sits_centred_in_its_box_and_the_shadow_takes_the_falling_piece_colour_for_many_pieces()
    {
        using var g = new ScreensGame();
        g.StartGame();
        var kinds = new HashSet<ShapeType>();
        for (var n = 0; n < 40 && kinds.Count < 7; n++)
        {
            g.Step(2);
            var next = Managers.Spawner.shape!;
            kinds.Add(next.type);
            var min = new Vector2(float.MaxValue);
            var max = new Vector2(float.MinValue);
            foreach (var r in next.movementController.renders)
            {
                var p = r!.gameObject.position;
                min = Vector2.Min(min, new Vector2(p.X, p.Y));
                max = Vector2.Max(max, new Vector2(p.X, p.Y));
            }
            var centre = (min + max) / 2f;
            Assert.True(Vector2.Distance(centre, new Vector2(PlayfieldLayout.NextShapePosition.X, PlayfieldLayout.NextShapePosition.Y)) < 1e-3f,
                next.type + " preview centred at " + centre);

            var falling = Managers.Game.currentShape!.movementController.renders[0]!.sprite;
            var colour = SceneLayout.BlockColours[Array.IndexOf(Managers.Palette.spriteBlock, falling)];
            Assert.All(Managers.Grid.spriteShadows, s => Assert.Equal(colour, s.color));

            // drop it and wait for the next one
            var current = Managers.Game.currentShape;
            g.Tap(Engine.Input.Key.Down);
            Assert.True(g.StepUntil(() => (Managers.Game.currentShape != null && Managers.Game.currentShape != current) || Managers.Game.currentState is GameOverState, 1200));
            if (Managers.Game.currentState is GameOverState) break;
        }
        Assert.True(kinds.Count >= 5, "kinds seen: " + string.Join(",", kinds));
    }
}
