using Stakko.Audio;
using Stakko.Board;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Screens;
using Stakko.Services;
using Stakko.Services.Ads;
using Stakko.View;

namespace Stakko.Scene;

/// <summary>Creates the manager object, inactive, with the registry first, the other managers and the states.</summary>
public static class ManagerObjectBuilder
{
    public const string ObjectName = "Managers";

    public static void Build(SceneContext ctx)
    {
        var rt = ctx.Runtime;
        RemoveEarlierManagerObject(rt);

        var obj = rt.CreateObject(ObjectName, active: false);
        // the registry must come first: it publishes the others before their creation steps run
        obj.AddComponent<Managers>();
        obj.AddComponent<StakkoGameManager>();
        obj.AddComponent<UIManager>();
        obj.AddComponent<AudioManager>();
        obj.AddComponent<ScoreManager>();
        obj.AddComponent<PlayerInputManager>();
        obj.AddComponent<AdvertisementManager>();
        obj.AddComponent<AnalyticsManager>();
        obj.AddComponent<CameraManager>();
        obj.AddComponent<GridManager>();
        obj.AddComponent<SpawnManager>();
        obj.AddComponent<ColorManager>();
        obj.AddComponent<MenuState>();
        obj.AddComponent<GamePlayState>();
        obj.AddComponent<GameOverState>();
        ctx.ManagerObject = obj;
    }

    // Loading "StakkoGame" again rebuilds every screen the managers point at, so the manager object
    // kept from the earlier load is replaced rather than left pointing at destroyed screens.
    private static void RemoveEarlierManagerObject(Runtime rt)
    {
        var roots = rt.Scenes.Roots;
        for (var i = roots.Count - 1; i >= 0; i--)
            if (roots[i].GetComponent<Managers>() != null) roots[i].Destroy();
    }
}
