/*
 * Checks how PersistentSingleton finds, creates and keeps its one instance, using an empty Service
 * type. Reading Instance returns a component already in the scene or creates one that survives
 * scene loads. The later tests cover a duplicate brought in by another scene and an instance left
 * over from a disposed runtime.
 */
using Stakko.Engine;
using Stakko.Flow;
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

        var first = Service.Instance;

        Assert.Same(first, Service.Instance);
        Assert.Same(first, game.Runtime.FindObjectOfType<Service>());
        Assert.True(first.gameObject.survivesSceneLoad);
    }

    [Fact]
    public void InstanceFindsOneAlreadyInTheScene()
    {
        using var game = new GameHarness();
        var placed = game.Runtime.CreateObject("placed").AddComponent<Service>();
        // The root count is taken after placing the object, so an equal count later shows that
        // Instance created nothing.
        var roots = game.Runtime.Scenes.Roots.Count;

        Assert.Same(placed, Service.Instance);
        Assert.Equal(roots, game.Runtime.Scenes.Roots.Count);
    }

    [Fact]
    public void ASecondOnePlacedInALaterSceneIsRemovedAndTheFirstStays()
    {
        using var game = new GameHarness();
        game.Runtime.Scenes.Register("Later", rt => rt.CreateObject("later").AddComponent<Service>());
        var first = Service.Instance;

        game.Runtime.Scenes.LoadSceneNow("Later");

        // Only the duplicate component goes. Its object stays, since it may carry other
        // components.
        var later = game.Runtime.Scenes.Roots.Single(r => r.name == "later");
        Assert.Null(later.GetComponent<Service>());
        Assert.False(later.isDestroyed);
        Assert.False(first.isDestroyed);
        Assert.Same(first, Service.Instance);
    }

    [Fact]
    public void AnInstanceOfAnEarlierRuntimeIsNotHandedOut()
    {
        Service old;
        // The first harness is disposed before the next one is built, while old still refers to
        // its component, so a stale instance would be caught by the comparison below.
        using (new GameHarness())
            old = Service.Instance;
        using var game = new GameHarness();

        var now = Service.Instance;

        Assert.NotSame(old, now);
        Assert.Same(game.Runtime, now.Runtime);
    }
}
