/*
 * Checks that the static Managers registry points at the components of the running game. The
 * entries must have the expected types, share one object that survives scene loads, and belong to
 * the newest harness. Component order matters too, since the registry has to exist before the
 * managers that are reached through it.
 */
using Stakko.Audio;
using Stakko.Board;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Screens;
using Stakko.Services;
using Stakko.Services.Ads;
using Stakko.Tests.Harness;
using Stakko.View;

namespace Stakko.Tests.Flow;

public sealed class RegistryTests
{
    [Fact]
    public void EveryEntryIsTheManagerOfThatTypeOnTheOneManagerObject()
    {
        using var game = new GameHarness();
        var obj = Managers.Game.gameObject;

        Component[] entries =
        [
            Managers.Game, Managers.UI, Managers.Audio, Managers.Score, Managers.Input, Managers.Adv,
            Managers.Anal, Managers.Cam, Managers.Grid, Managers.Spawner, Managers.Palette,
        ];
        // Paired with entries by index, so a manager added to one list needs its type at the same
        // place in the other.
        Type[] types =
        [
            typeof(StakkoGameManager), typeof(UIManager), typeof(AudioManager), typeof(ScoreManager), typeof(PlayerInputManager),
            typeof(AdvertisementManager), typeof(AnalyticsManager), typeof(CameraManager), typeof(GridManager), typeof(SpawnManager), typeof(ColorManager),
        ];
        for (var i = 0; i < entries.Length; i++)
        {
            // IsType demands the exact type, so a subclass would fail here.
            Assert.IsType(types[i], entries[i]);
            Assert.Same(obj, entries[i].gameObject);
        }
        Assert.True(obj.survivesSceneLoad);
    }

    [Fact]
    public void TheRegistryComesFirstSoItIsFilledBeforeAnyOtherManagerIsCreated()
    {
        using var game = new GameHarness();
        var components = Managers.Game.gameObject.components;

        // The position in the list is the check: another component placed ahead of the registry
        // fails it.
        Assert.IsType<Stakko.Core.Managers>(components[0]);
        // the states sit on the same object, after the managers
        Assert.Contains(components, c => c is MenuState);
        Assert.Contains(components, c => c is GamePlayState);
        Assert.Contains(components, c => c is GameOverState);
    }

    [Fact]
    public void EachHarnessPublishesItsOwnManagers()
    {
        StakkoGameManager first;
        // The first manager is held past its game's disposal so that it can be compared with the
        // one published next.
        using (var a = new GameHarness())
            first = Managers.Game;
        using var b = new GameHarness();

        Assert.NotSame(first, Managers.Game);
        Assert.Same(b.Runtime, Managers.Game.Runtime);
    }
}
