/*
 * Checks how objects built from a Template are spawned, returned and used again. The runtime's
 * pool keeps idle copies per template, oldest first, and builds a numbered new one when none is
 * left; Reserve builds copies ahead of that need. A named pool from Pools.Create tracks what it
 * has handed out, but its despawned objects lie idle in the same runtime pool. The tests tell
 * reuse from building by object identity, by name and by how often a component was enabled.
 */
using System.Numerics;
using Stakko.Engine.Pools;

namespace Stakko.Engine.Tests;

public class PoolTests
{
    private sealed class Counter : Component
    {
        /// <summary>
        /// Goes up at each activation, so it shows whether a copy was woken and how many times.
        /// </summary>
        public int enables;
        protected override void OnEnable() => enables++;
    }

    private static Template Piece() => new("Piece", root =>
    {
        root.AddComponent<Counter>();
        new SceneObject(root.Runtime, "child", root);
    });

    [Fact]
    public void SpawnNamesNewCopiesAndHandsOutTheOldestIdleFirstSkippingDestroyedOnes()
    {
        using var kit = new TestKit();
        var t = Piece();
        var pool = kit.Runtime.Pool;
        var a = pool.Spawn(t);
        var b = pool.Spawn(t);
        var c = pool.Spawn(t);
        Assert.Equal(new[] { "Piece (1)", "Piece (2)", "Piece (3)" }, new[] { a.name, b.name, c.name });
        // The order of return is b, a, c, unlike the order of spawning, so the result shows which
        // one counts. With b destroyed, a and then c come out, and the empty queue leads to a
        // fourth copy.
        pool.Return(b);
        pool.Return(a);
        pool.Return(c);
        b.Destroy();
        Assert.Same(a, pool.Spawn(t));
        Assert.Same(c, pool.Spawn(t));
        Assert.Equal("Piece (4)", pool.Spawn(t).name);
    }

    [Fact]
    public void ReservedCopiesComeOutOnlyWhereNewOnesWouldBeBuiltInOrderWithTheirNamesAndUnwoken()
    {
        using var kit = new TestKit();
        var t = Piece();
        var pool = kit.Runtime.Pool;
        var first = pool.Spawn(t);
        // Two copies are built here, but CreatedCount stays 1: a reserved copy is counted when it
        // is handed out, which makes it 3 further down.
        pool.Reserve(t, 2);
        Assert.Equal(1, pool.CreatedCount(t));
        pool.Return(first);
        // an idle copy still goes first, as without the reserve
        Assert.Same(first, pool.Spawn(t));
        var second = pool.Spawn(t);
        var third = pool.Spawn(t);
        Assert.Equal(new[] { "Piece (2)", "Piece (3)" }, new[] { second.name, third.name });
        // a reserved copy is as new when handed out: its first enable comes then, not at the reserve
        Assert.Equal(1, second.GetComponent<Counter>()!.enables);
        Assert.Equal(3, pool.CreatedCount(t));
        // a reserved copy destroyed meanwhile (its scene went) is skipped; the next one is built and numbered on
        pool.Reserve(t, 1);
        // Relies on the reserved copy being the newest root. Its loss uses up no number, so the
        // next copy is still "Piece (4)".
        kit.Runtime.Scenes.Roots[^1].Destroy();
        Assert.Equal("Piece (4)", pool.Spawn(t).name);
    }

    [Fact]
    public void SpawnResetsWorldPlacementAndActivatesAgain_ReturnLeavesParentAndPlacement()
    {
        using var kit = new TestKit();
        var t = Piece();
        var pool = kit.Runtime.Pool;
        var holder = kit.Runtime.CreateObject("holder");
        holder.position = new Vector3(3, 4, 0);
        var a = pool.Spawn(t);
        a.SetParent(holder);
        a.position = new Vector3(5, 19, 0);
        a.rotation = 270;
        pool.Return(a);
        Assert.False(a.activeSelf);
        Assert.Same(holder, a.parent);
        Assert.Equal(new Vector3(5, 19, 0), a.position);

        var again = pool.Spawn(t);
        Assert.Same(a, again);
        Assert.True(again.activeInHierarchy);
        Assert.Equal(Vector3.Zero, again.position);
        Assert.Equal(0f, again.rotation);
        // One enable for the first spawn and one for the second; the return in between adds none.
        Assert.Equal(2, again.GetComponent<Counter>()!.enables);
    }

    [Fact]
    public void ReturningTwiceQueuesOnce_AHiddenObjectStillGoesBack_AndAStrangerIsDestroyedWithALogLine()
    {
        using var kit = new TestKit();
        var t = Piece();
        var pool = kit.Runtime.Pool;
        var a = pool.Spawn(t);
        pool.Return(a);
        pool.Return(a);
        Assert.Equal(1, pool.IdleCount(t));
        Assert.Same(a, pool.Spawn(t));
        // Had the double return queued the object twice, this spawn would hand it to a second user
        // while the first still holds it.
        Assert.NotSame(a, pool.Spawn(t));

        // hidden by its user while handed out, it still goes back (else it would leak)
        a.SetActive(false);
        pool.Return(a);
        Assert.Equal(1, pool.IdleCount(t));
        Assert.Same(a, pool.Spawn(t));

        var stranger = kit.Runtime.CreateObject("Loose");
        pool.Return(stranger);
        Assert.True(stranger.isDestroyed);
        Assert.True(kit.Logs.Contains("Object 'Loose' wasn't spawned from a pool. Destroying it instead."));
    }

    [Fact]
    public void NamedPoolTracksWhatIsOutAndReusesDespawnedObjects()
    {
        using var kit = new TestKit();
        var effects = kit.Runtime.Pools.Create("Effect");
        Assert.Same(effects, kit.Runtime.Pools["Effect"]);
        var t = new Template("Flash", _ => { });
        var e1 = effects.Spawn(t, new Vector3(5, 2, 0), 0);
        Assert.True(effects.IsSpawned(e1));
        Assert.Equal(new Vector3(5, 2, 0), e1.position);
        effects.Despawn(e1);
        effects.Despawn(e1);
        Assert.False(effects.IsSpawned(e1));
        Assert.False(e1.activeSelf);
        // kept by the one template pool: once, however often it is despawned
        Assert.Equal(1, kit.Runtime.Pool.IdleCount(t));
        var e2 = effects.Spawn(t, new Vector3(1, 1, 0), 0);
        Assert.Same(e1, e2);
        // The only idle copy is out as e2, so a further spawn must build another object.
        Assert.NotSame(e2, effects.Spawn(t, Vector3.Zero, 0));
    }
}
