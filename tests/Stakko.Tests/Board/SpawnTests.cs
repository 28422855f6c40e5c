/*
 * Calls the piece spawner directly and checks the hand-over from preview to falling piece: the
 * first call must fill both slots, and each of the next five must promote the shown preview and
 * put a fresh one in its place.
 */
using Stakko.Board;
using Stakko.Core;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Board;

public sealed class SpawnTests
{
    [Fact]
    public void First_spawn_makes_two_pieces_and_later_ones_one_each_and_the_preview_is_what_falls()
    {
        using var h = new GameHarness();
        h.Step();
        var spawner = Managers.Spawner;
        Assert.Null(spawner.shape);
        var made = new HashSet<StakkoShape>();

        spawner.Spawn();
        var first = Playfield.Current!;
        var preview = spawner.shape!;
        Assert.NotSame(first, preview);
        made.Add(first);
        made.Add(preview);

        for (var i = 0; i < 5; i++)
        {
            var shown = spawner.shape!;
            Managers.Game.currentShape = null;
            spawner.Spawn();
            Assert.Same(shown, Playfield.Current);
            Assert.NotSame(shown, spawner.shape);
            // Add returns false for a shape already in the set, so each new preview must be an
            // object not met before.
            Assert.True(made.Add(spawner.shape!), "a later spawn made more than one new piece");
        }
    }
}
