using Stakko.Engine;

namespace Stakko.Data;

/// <summary>
/// Run-time game state shared by components that hold no references to each other. One set of
/// values per game process; kept in memory only.
/// </summary>
public static class Context
{
    /// <summary>The next switch into gameplay begins a new game (not a continue or a resume).</summary>
    public static bool isNewGame = true;

    /// <summary>Bomb charges left in this game; 0 or below means none (not clamped).</summary>
    public static int numberBombRemaining;

    /// <summary>Slow-down charges left in this game; 0 or below means none (not clamped).</summary>
    public static int numberSlowDownRemaining;

    /// <summary>Game time of the last bomb use or cool-down restart.</summary>
    public static float timeUsingBomb;

    /// <summary>Game time of the last slow-down use or cool-down restart.</summary>
    public static float timeUsingSlowDown;

    /// <summary>
    /// The native-ad pop-up on screen now, not owned; the pop-up sets and clears it itself.
    /// Typed as a component until the pop-up type exists; readers cast it.
    /// </summary>
    public static Component? currentPopupNative;

    /// <summary>A booster refill: both charge counts from the preferences, the times left alone.</summary>
    public static void RefillBoosters()
    {
        numberBombRemaining = DataManager.NumberBomb;
        numberSlowDownRemaining = DataManager.NumberSlowDown;
    }

    /// <summary>A booster refill that also restarts both cool-downs at game time <paramref name="now"/>.</summary>
    public static void RefillBoosters(float now)
    {
        RefillBoosters();
        timeUsingBomb = now;
        timeUsingSlowDown = now;
    }

    /// <summary>Back to the start values: a new runtime is a new game process (tests make one per test).</summary>
    public static void ResetForNewRuntime()
    {
        isNewGame = true;
        numberBombRemaining = 0;
        numberSlowDownRemaining = 0;
        timeUsingBomb = 0f;
        timeUsingSlowDown = 0f;
        currentPopupNative = null;
    }
}
