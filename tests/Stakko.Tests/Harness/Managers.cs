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

namespace Stakko.Tests;

/// <summary>
/// The managers of the game this test built last on its thread, so a test reads them as the game's
/// own components do. Each test has its own runtime; tests on other threads see theirs.
/// </summary>
public static class Managers
{
    [ThreadStatic] private static Runtime? _current;

    /// <summary>Makes <paramref name="runtime"/> the game the following look-ups read.</summary>
    public static void Use(Runtime runtime)
    {
        _current = runtime;
        DataManager.Unbind();
    }

    public static Runtime Runtime => _current ?? throw new InvalidOperationException("This test has built no game on its thread.");

    private static Stakko.Core.Managers Of => Stakko.Core.Managers.Of(Runtime);

    public static StakkoGameManager Game => Of.Game;
    public static UIManager UI => Of.UI;
    public static AudioManager Audio => Of.Audio;
    public static ScoreManager Score => Of.Score;
    public static PlayerInputManager Input => Of.Input;
    public static AdvertisementManager Adv => Of.Adv;
    public static AnalyticsManager Anal => Of.Anal;
    public static CameraManager Cam => Of.Cam;
    public static GridManager Grid => Of.Grid;
    public static SpawnManager Spawner => Of.Spawner;
    public static ColorManager Palette => Of.Palette;
}
