using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Hosting;

namespace Stakko.Handling;

/// <summary>
/// How the classic game handles: "Classic" (the default, the game's own rules) or "Modern" (held-key
/// repeat, soft and hard drop, kicks, lock delay, bags, a piece visible at once). The choice made on
/// the settings panel is kept in the preferences and wins; the setting Input:Handling gives it until then.
/// </summary>
public sealed class InputHandling
{
    public const string PrefKey = "INPUT_HANDLING";
    public const string Classic = "Classic";
    public const string Modern = "Modern";

    private readonly Runtime _runtime;

    private InputHandling(Runtime runtime, bool modern)
    {
        _runtime = runtime;
        IsModern = modern;
    }

    public bool IsModern { get; private set; }

    public string Name => IsModern ? Modern : Classic;

    public static InputHandling For(Runtime runtime)
    {
        var h = runtime.Services.Get<InputHandling>();
        if (h != null) return h;
        h = new InputHandling(runtime, Initial(runtime));
        runtime.Services.Set(h);
        return h;
    }

    private static bool Initial(Runtime runtime)
    {
        var saved = runtime.Prefs.GetString(PrefKey, "");
        if (Parse(saved) is { } s) return s;
        if (saved.Length > 0) runtime.Log.Warn("The preference " + PrefKey + " holds '" + saved + "', not Classic or Modern; it is ignored.");
        return GameSettings.Of(runtime).Get(GameSettings.InputHandling) == Modern;
    }

    private static bool? Parse(string text) => text.Trim() switch
    {
        var t when t.Equals(Classic, StringComparison.OrdinalIgnoreCase) => false,
        var t when t.Equals(Modern, StringComparison.OrdinalIgnoreCase) => true,
        _ => null,
    };

    /// <summary>Classic to modern and back; kept for the next launch. Keys answer at once, the rules from the next piece.</summary>
    public void Toggle()
    {
        IsModern = !IsModern;
        _runtime.Prefs.SetString(PrefKey, Name);
        _runtime.Prefs.Save();
        _runtime.Log.Info("Handling " + Name);
    }
}
