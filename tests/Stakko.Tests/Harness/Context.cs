/*
 * Gives tests static access to the shared state object of the current game. Members forward to the
 * instance that belongs to Managers.Runtime, so nothing is stored here and a game must have been
 * built first.
 */
using Stakko.Engine;

namespace Stakko.Tests;

/// <summary>The shared game state of the game this test built last on its thread.</summary>
public static class Context
{
    /// <summary>
    /// Looked up on each access, not cached, so building another harness redirects the same call to
    /// the new game's state.
    /// </summary>
    private static Stakko.Data.Context Of => Stakko.Data.Context.Of(Managers.Runtime);

    public static bool isNewGame
    {
        get => Of.isNewGame;
        set => Of.isNewGame = value;
    }

    public static int numberBombRemaining
    {
        get => Of.numberBombRemaining;
        set => Of.numberBombRemaining = value;
    }

    public static int numberSlowDownRemaining
    {
        get => Of.numberSlowDownRemaining;
        set => Of.numberSlowDownRemaining = value;
    }

    public static float timeUsingBomb
    {
        get => Of.timeUsingBomb;
        set => Of.timeUsingBomb = value;
    }

    public static float timeUsingSlowDown
    {
        get => Of.timeUsingSlowDown;
        set => Of.timeUsingSlowDown = value;
    }

    public static Component? currentPopupNative
    {
        get => Of.currentPopupNative;
        set => Of.currentPopupNative = value;
    }

    public static void RefillBoosters() => Of.RefillBoosters();

    /// <summary>
    /// Takes the time from the caller, so a test can choose the moment of the refill.
    /// </summary>
    public static void RefillBoosters(float now) => Of.RefillBoosters(now);
}
