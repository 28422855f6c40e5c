using Stakko.Engine;

namespace Stakko.Data;

/// <summary>
/// Run-time game state shared by components that hold no references to each other. One set of
/// values per runtime; kept in memory only.
/// </summary>
public sealed class Context
{
    private readonly DataManager _data;

    private Context(DataManager data) => _data = data;

    /// <summary>The values of <paramref name="runtime"/>; a new runtime starts a new game.</summary>
    public static Context Of(Runtime runtime)
    {
        var context = runtime.Services.Get<Context>();
        if (context != null) return context;
        context = new Context(DataManager.Of(runtime));
        runtime.Services.Set(context);
        return context;
    }

    /// <summary>The next switch into gameplay begins a new game (not a continue or a resume).</summary>
    public bool isNewGame = true;

    /// <summary>Bomb charges left in this game; 0 or below means none (not clamped).</summary>
    public int numberBombRemaining;

    /// <summary>Slow-down charges left in this game; 0 or below means none (not clamped).</summary>
    public int numberSlowDownRemaining;

    /// <summary>Game time of the last bomb use or cool-down restart.</summary>
    public float timeUsingBomb;

    /// <summary>Game time of the last slow-down use or cool-down restart.</summary>
    public float timeUsingSlowDown;

    /// <summary>
    /// The native-ad pop-up on screen now, not owned; the pop-up sets and clears it itself.
    /// Typed as a component until the pop-up type exists; readers cast it.
    /// </summary>
    public Component? currentPopupNative;

    /// <summary>A booster refill: both charge counts from the preferences, the times left alone.</summary>
    public void RefillBoosters()
    {
        numberBombRemaining = _data.NumberBomb;
        numberSlowDownRemaining = _data.NumberSlowDown;
    }

    /// <summary>A booster refill that also restarts both cool-downs at game time <paramref name="now"/>.</summary>
    public void RefillBoosters(float now)
    {
        RefillBoosters();
        timeUsingBomb = now;
        timeUsingSlowDown = now;
    }
}
