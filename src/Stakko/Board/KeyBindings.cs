using System.Globalization;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Input;

namespace Stakko.Board;

/// <summary>What a key does to the falling piece, in one of the two handlings.</summary>
public enum PieceAction
{
    ClassicLeft,
    ClassicRight,
    ClassicRotate,
    ClassicRotateBack,
    ClassicDrop,
    ModernLeft,
    ModernRight,
    ModernSoftDrop,
    ModernHardDrop,
    ModernRotate,
    ModernRotateBack,
    ModernHold,
}

/// <summary>
/// The player's keys for each action of both handlings, at most three each, kept in the preferences
/// ("KEYS_" and the action). A key serves one action of a handling; the two handlings are separate.
/// Shift, Ctrl and Alt count as one key whichever side is pressed. Escape and P pause, and F11 and
/// F12 belong to the window: none of them can be taken.
/// </summary>
public sealed class KeyBindings
{
    public const int Slots = 3;
    public const string PrefPrefix = "KEYS_";

    public static readonly PieceAction[] Classic = [PieceAction.ClassicLeft, PieceAction.ClassicRight, PieceAction.ClassicRotate, PieceAction.ClassicRotateBack, PieceAction.ClassicDrop];
    public static readonly PieceAction[] Modern = [PieceAction.ModernLeft, PieceAction.ModernRight, PieceAction.ModernSoftDrop, PieceAction.ModernHardDrop, PieceAction.ModernRotate, PieceAction.ModernRotateBack, PieceAction.ModernHold];

    private static readonly Key[] Reserved = [Key.Escape, Key.P, Key.F11, Key.F12];

    private readonly Runtime _runtime;
    private readonly Key[][] _keys = new Key[(int)PieceAction.ModernHold + 1][];

    private KeyBindings(Runtime runtime)
    {
        _runtime = runtime;
        foreach (var a in Enum.GetValues<PieceAction>()) _keys[(int)a] = Read(a);
    }

    public static KeyBindings For(Runtime runtime)
    {
        var b = runtime.Services.Get<KeyBindings>();
        if (b != null) return b;
        b = new KeyBindings(runtime);
        runtime.Services.Set(b);
        return b;
    }

    public static Key[] Defaults(PieceAction action) => action switch
    {
        PieceAction.ClassicLeft or PieceAction.ModernLeft => [Key.Left],
        PieceAction.ClassicRight or PieceAction.ModernRight => [Key.Right],
        PieceAction.ClassicRotate => [Key.Up, Key.A],
        PieceAction.ClassicRotateBack => [Key.D],
        PieceAction.ClassicDrop or PieceAction.ModernSoftDrop => [Key.Down],
        PieceAction.ModernHardDrop => [Key.Space],
        PieceAction.ModernRotate => [Key.Up, Key.X, Key.A],
        PieceAction.ModernRotateBack => [Key.Z, Key.D, Key.LeftControl],
        PieceAction.ModernHold => [Key.C, Key.LeftShift],
        _ => [],
    };

    public static bool IsModern(PieceAction action) => action >= PieceAction.ModernLeft;

    public static string PrefKey(PieceAction action) => PrefPrefix + action.ToString().ToUpperInvariant();

    /// <summary>The keys of an action, first slot first.</summary>
    public IReadOnlyList<Key> KeysOf(PieceAction action) => _keys[(int)action];

    public bool Down(InputSnapshot input, PieceAction action)
    {
        foreach (var k in _keys[(int)action])
            if (input.GetKeyDown(k) || (Twin(k) is var t && t != Key.None && input.GetKeyDown(t))) return true;
        return false;
    }

    public bool Held(InputSnapshot input, PieceAction action)
    {
        foreach (var k in _keys[(int)action])
            if (input.GetKey(k) || (Twin(k) is var t && t != Key.None && input.GetKey(t))) return true;
        return false;
    }

    // the right-hand modifier counts as the left one it is kept as
    private static Key Twin(Key k) => k switch
    {
        Key.LeftShift => Key.RightShift,
        Key.LeftControl => Key.RightControl,
        Key.LeftAlt => Key.RightAlt,
        _ => Key.None,
    };

    public static Key Canonical(Key k) => k switch
    {
        Key.RightShift => Key.LeftShift,
        Key.RightControl => Key.LeftControl,
        Key.RightAlt => Key.LeftAlt,
        Key.KeypadEnter => Key.Enter,
        _ => k,
    };

    /// <summary>What a new key for a slot came to: set, set with another action's key moved, or refused.</summary>
    public readonly record struct Outcome(bool Taken, PieceAction? SwappedWith, string Reason);

    /// <summary>
    /// Puts a key into one of an action's two slots. A key another action of the same handling has
    /// is swapped: that action gets this slot's old key in its place (or loses it, unless it is its
    /// only one: then the key is refused). A reserved key is refused. The keys are kept at once.
    /// </summary>
    public Outcome Assign(PieceAction action, int slot, Key key)
    {
        key = Canonical(key);
        if (key <= Key.None || key >= Key.Count) return new Outcome(false, null, "not a key");
        if (Array.IndexOf(Reserved, key) >= 0) return new Outcome(false, null, "reserved");
        var mine = new List<Key>(_keys[(int)action]);
        slot = Math.Clamp(slot, 0, Math.Min(mine.Count, Slots - 1));
        var old = slot < mine.Count ? mine[slot] : Key.None;
        if (old == key) return new Outcome(true, null, "");
        if (mine.Contains(key)) return new Outcome(false, null, "already");
        PieceAction? other = null;
        foreach (var a in IsModern(action) ? Modern : Classic)
            if (a != action && _keys[(int)a].Contains(key)) other = a;
        if (other is { } o)
        {
            var theirs = new List<Key>(_keys[(int)o]);
            var at = theirs.IndexOf(key);
            if (old != Key.None) theirs[at] = old;
            else if (theirs.Count == 1) return new Outcome(false, o, "only");
            else theirs.RemoveAt(at);
            Store(o, theirs);
        }
        if (slot < mine.Count) mine[slot] = key;
        else mine.Add(key);
        Store(action, mine);
        return new Outcome(true, other, "");
    }

    /// <summary>Takes a key off an action; its last key stays.</summary>
    public bool Clear(PieceAction action, int slot)
    {
        var mine = new List<Key>(_keys[(int)action]);
        if (mine.Count < 2 || slot < 0 || slot >= mine.Count) return false;
        mine.RemoveAt(slot);
        Store(action, mine);
        return true;
    }

    /// <summary>Every action of both handlings back to its first keys; the preferences forget the player's.</summary>
    public void Reset()
    {
        foreach (var a in Enum.GetValues<PieceAction>())
        {
            _keys[(int)a] = Defaults(a);
            _runtime.Prefs.DeleteKey(PrefKey(a));
        }
        _runtime.Prefs.Save();
        Version++;
        Changed?.Invoke();
    }

    /// <summary>Raised after any change of keys.</summary>
    public event Action? Changed;

    /// <summary>Counts the changes, for texts made from the keys to know they are still right.</summary>
    public int Version { get; private set; }

    private void Store(PieceAction action, List<Key> keys)
    {
        _keys[(int)action] = [.. keys];
        _runtime.Prefs.SetString(PrefKey(action), string.Join(' ', keys));
        _runtime.Prefs.Save();
        Version++;
        Changed?.Invoke();
    }

    // a kept list that does not read as one or two distinct keys, free of the reserved ones, is ignored
    private Key[] Read(PieceAction action)
    {
        var kept = _runtime.Prefs.GetString(PrefKey(action), "");
        if (kept.Length == 0) return Defaults(action);
        var keys = new List<Key>();
        foreach (var word in kept.Split(' ', StringSplitOptions.RemoveEmptyEntries))
        {
            if (!InputScript.TryParseKey(word, out var k) || Array.IndexOf(Reserved, k) >= 0 || keys.Contains(Canonical(k)) || keys.Count == Slots)
            {
                _runtime.Log.Warn("The preference " + PrefKey(action) + " holds '" + kept + "', not one to three keys; the first keys are used.");
                return Defaults(action);
            }
            keys.Add(Canonical(k));
        }
        return keys.Count == 0 ? Defaults(action) : [.. keys];
    }

    /// <summary>A key as the hints and the controls screen name it.</summary>
    public static string Name(Key key, bool english) => key switch
    {
        Key.Left => "←",
        Key.Right => "→",
        Key.Up => "↑",
        Key.Down => "↓",
        Key.Space => english ? "Space" : "空格",
        Key.LeftShift => "Shift",
        Key.LeftControl => "Ctrl",
        Key.LeftAlt => "Alt",
        Key.Enter => "Enter",
        Key.Backspace => "Backspace",
        Key.Tab => "Tab",
        >= Key.Digit0 and <= Key.Digit9 => ((int)(key - Key.Digit0)).ToString(CultureInfo.InvariantCulture),
        _ => key.ToString(),
    };
}
