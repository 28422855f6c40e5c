/*
 * Checks how a persistent singleton is found, created and kept per runtime. Service.For returns
 * the instance already in the runtime's scene, or creates one that survives scene loads. A second
 * one arriving with a later scene gives way to the first.
 */
using Stakko.Core;
using Stakko.Engine;
using Stakko.Tests.Harness;

namespace Stakko.Tests.Flow;

public sealed class PersistentSingletonTests
{
    public sealed class Service : PersistentSingleton<Service>
    {
    }

    [Fact]
    public void InstanceCreatesOneWhenTheSceneHasNoneAndReturnsTheSameOneAfterwards()
    {
        using var game = new GameHarness();
        Assert.Null(game.Runtime.FindObjectOfType<Service>());

        var first = Service.For(game.Runtime);

        Assert.Same(first, Service.For(game.Runtime));
        Assert.Same(first, game.Runtime.FindObjectOfType<Service>());
        Assert.True(first.gameObject.survivesSceneLoad);
    }

    [Fact]
    public void InstanceFindsOneAlreadyInTheScene()
    {
        using var game = new GameHarness();
        var placed = game.Runtime.CreateObject("placed").AddComponent<Service>();
        // An unchanged root count proves that the lookup made no extra object.
        var roots = game.Runtime.Scenes.Roots.Count;

        Assert.Same(placed, Service.For(game.Runtime));
        Assert.Equal(roots, game.Runtime.Scenes.Roots.Count);
    }

    [Fact]
    public void ASecondOnePlacedInALaterSceneIsRemovedAndTheFirstStays()
    {
        using var game = new GameHarness();
        game.Runtime.Scenes.Register("Later", rt => rt.CreateObject("later").AddComponent<Service>());
        var first = Service.For(game.Runtime);

        game.Runtime.Scenes.LoadSceneNow("Later");

        // Only the duplicate component goes; the object that carried it stays, since it may hold
        // other things.
        var later = game.Runtime.Scenes.Roots.Single(r => r.name == "later");
        Assert.Null(later.GetComponent<Service>());
        Assert.False(later.isDestroyed);
        Assert.False(first.isDestroyed);
        Assert.Same(first, Service.For(game.Runtime));
    }

    [Fact]
    public void AnInstanceOfAnEarlierRuntimeIsNotHandedOut()
    {
        Service old;
        // The first game is disposed before the second is built, so a reference surviving it would
        // show up as the same instance below.
        using (var earlier = new GameHarness())
            old = Service.For(earlier.Runtime);
        using var game = new GameHarness();

        var now = Service.For(game.Runtime);

        Assert.NotSame(old, now);
        Assert.Same(game.Runtime, now.Runtime);
    }
}
