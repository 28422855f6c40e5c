/*
 * Turns text holding one JSON object per line into a flat list of input entries, then feeds that
 * list to a ScriptedInput frame by frame. Load reads a file and passes its lines to Parse, which
 * throws on the first bad line, so an instance exists only when the whole text was valid. Entries
 * keep the order of the text and their frame numbers never fall. Apply relies on this: it walks
 * the list with a cursor that only moves forward, so one instance serves a single run.
 */
using System.Globalization;
using System.Numerics;
using System.Text.Json;

namespace Stakko.Engine.Input;

/// <summary>A bad line of an input script: the message names the file and the line.</summary>
public sealed class InputScriptException : Exception
{
    public InputScriptException(string message) : base(message) { }
}

/// <summary>
/// Input by frame for the headless host, one JSON object per line, keyed by <c>frame</c> (the first
/// frame of the run is 1):
/// <c>{"frame": 30, "down": ["Enter"]}</c>, <c>{"frame": 31, "up": ["Enter"]}</c>,
/// <c>{"frame": 90, "click": [540, 1500]}</c>. Points are in the 1080×1920 reference space, origin
/// bottom-left, y up. Frames never go backwards; a line names no field that is not listed here, so a
/// typo is an error instead of input that silently never happens.
/// </summary>
public sealed class InputScript
{
    public const float Width = Rendering.Viewport.ReferenceWidth;
    public const float Height = Rendering.Viewport.ReferenceHeight;

    /// <summary>
    /// Sorted by Frame, since Parse refuses a falling number; several entries may share a frame.
    /// </summary>
    private readonly List<Entry> _entries;
    /// <summary>
    /// Index of the first entry neither queued nor skipped yet.
    /// </summary>
    private int _next;

    private InputScript(List<Entry> entries) => _entries = entries;

    public enum Action
    {
        KeyDown,
        KeyUp,
        /// <summary>Pointer pressed and released at one point within one frame.</summary>
        Click,
        /// <summary>
        /// The button stays held over later frames until a PointerUp, so a drag is a press, some
        /// moves and a release.
        /// </summary>
        PointerDown,
        PointerUp,
        PointerMove,
        Touch,
        /// <summary>The window gains the focus (Point.X 1) or loses it (0).</summary>
        Focus,
    }

    /// <summary>
    /// One shape for all actions, with unused fields left at None, zero or default: Key serves the
    /// key edges, TouchId and Phase serve touches, and Point is in reference space except for
    /// Focus.
    /// </summary>
    public readonly record struct Entry(long Frame, Action Action, Key Key, Vector2 Point, int TouchId, TouchPhase Phase);

    public IReadOnlyList<Entry> Entries => _entries;
    /// <summary>
    /// The last entry has the highest frame because of the ordering; an empty script gives 0, below
    /// the first valid frame.
    /// </summary>
    public long LastFrame => _entries.Count == 0 ? 0 : _entries[^1].Frame;

    /// <summary>Largest script read: a line of input per frame of an hour's run is far less.</summary>
    public const long MaxBytes = 64L * 1024 * 1024;

    public static InputScript Load(string path)
    {
        // never a link, a pipe or a device, and never more than a script can sensibly hold
        var read = Storage.DataFile.Read(path, MaxBytes);
        if (read.Status == Storage.DataFileStatus.Missing) throw new InputScriptException(path + ": cannot be read (no such file).");
        if (!read.Ok) throw new InputScriptException(read.Error + ".");
        string text;
        try
        {
            // The strict decoder throws on malformed bytes instead of putting replacement
            // characters in their place, so damage is reported here and not as an odd key name
            // later.
            text = new System.Text.UTF8Encoding(false, throwOnInvalidBytes: true).GetString(read.Bytes);
        }
        catch (System.Text.DecoderFallbackException)
        {
            throw new InputScriptException(path + ": is not UTF-8 text.");
        }
        // Splitting at the line feed and trimming the carriage return treats both line-ending
        // styles alike. Blank lines stay in the sequence so that Parse can count them.
        return Parse(text.Split('\n').Select(l => l.TrimEnd('\r')), path);
    }

    public static InputScript Parse(IEnumerable<string> lines, string source)
    {
        var entries = new List<Entry>();
        long lastFrame = 0;
        var n = 0;
        foreach (var raw in lines)
        {
            n++;
            if (string.IsNullOrWhiteSpace(raw)) continue;
            var where = source + " line " + n.ToString(CultureInfo.InvariantCulture) + ": ";
            JsonDocument doc;
            try
            {
                doc = JsonDocument.Parse(raw);
            }
            catch (JsonException e)
            {
                throw new InputScriptException(where + "not a JSON object (" + e.Message + ").");
            }
            // The document can be released after each line because entries hold parsed values, not
            // JSON elements.
            using (doc)
            {
                var root = doc.RootElement;
                // Valid JSON such as 5 or [1] gets past the parser and is refused here, before
                // TryGetProperty, which throws on anything but an object.
                if (root.ValueKind != JsonValueKind.Object) throw new InputScriptException(where + "not a JSON object.");
                if (!root.TryGetProperty("frame", out var f) || f.ValueKind != JsonValueKind.Number || !f.TryGetInt64(out var frame) || frame < 1)
                    throw new InputScriptException(where + "\"frame\" must be a whole number from 1 on.");
                // An equal number is allowed: two lines for frame 30 both add to that frame, in
                // file order.
                if (frame < lastFrame)
                    throw new InputScriptException(where + "frame " + frame.ToString(CultureInfo.InvariantCulture) + " comes after frame " + lastFrame.ToString(CultureInfo.InvariantCulture) + "; frames never go backwards.");
                lastFrame = frame;
                var any = false;
                foreach (var p in root.EnumerateObject())
                {
                    // The frame was read above, so it may stand anywhere on the line. The other
                    // fields become entries in the order written: "up" before "down" releases a
                    // key before pressing it.
                    if (p.Name == "frame") continue;
                    AddField(p, frame, where, entries);
                    any = true;
                }
                if (!any) throw new InputScriptException(where + "no input on the line (down, up, click, press, release, move, touch or focus).");
            }
        }
        return new InputScript(entries);
    }

    // one field of a line, other than its frame, as the entries it stands for
    private static void AddField(JsonProperty p, long frame, string where, List<Entry> entries)
    {
        switch (p.Name)
        {
            case "down":
                foreach (var k in Keys(p.Value, where, "down")) entries.Add(new Entry(frame, Action.KeyDown, k, default, 0, default));
                break;
            case "up":
                foreach (var k in Keys(p.Value, where, "up")) entries.Add(new Entry(frame, Action.KeyUp, k, default, 0, default));
                break;
            case "click":
                entries.Add(new Entry(frame, Action.Click, Key.None, Point(p.Value, where, "click"), 0, default));
                break;
            case "press":
                entries.Add(new Entry(frame, Action.PointerDown, Key.None, Point(p.Value, where, "press"), 0, default));
                break;
            case "release":
                entries.Add(new Entry(frame, Action.PointerUp, Key.None, Point(p.Value, where, "release"), 0, default));
                break;
            case "move":
                entries.Add(new Entry(frame, Action.PointerMove, Key.None, Point(p.Value, where, "move"), 0, default));
                break;
            case "touch":
                Touches(p.Value, where, frame, entries);
                break;
            case "focus":
                if (p.Value.ValueKind is not (JsonValueKind.True or JsonValueKind.False))
                    throw new InputScriptException(where + "\"focus\" must be true (the window has the focus) or false (another window has it).");
                // Focus travels in Point.X as 1 or 0; Apply tests it against zero and does not
                // scale it as a position.
                entries.Add(new Entry(frame, Action.Focus, Key.None, new Vector2(p.Value.GetBoolean() ? 1 : 0, 0), 0, default));
                break;
            default:
                throw new InputScriptException(where + "unknown field \"" + p.Name + "\" (known: frame, down, up, click, press, release, move, touch, focus).");
        }
    }

    /// <summary>Queues the input of one frame; call with each frame number, in order, before that frame runs.</summary>
    public void Apply(long frame, ScriptedInput input)
    {
        while (_next < _entries.Count && _entries[_next].Frame < frame) _next++;
        // Entries of frames that were passed over have just been dropped. With entries at 30, 31
        // and 90, a first call for frame 31 skips the one at 30, queues the one at 31 and leaves
        // the cursor on 90.
        while (_next < _entries.Count && _entries[_next].Frame == frame)
        {
            // The cursor moves on as the entry is taken, so a second call with the same frame
            // queues nothing again.
            var e = _entries[_next++];
            switch (e.Action)
            {
                case Action.KeyDown: input.Press(e.Key); break;
                case Action.KeyUp: input.Release(e.Key); break;
                // Points are scaled only now, by the screen size in force at this call: x 540 on a
                // screen 720 wide becomes 540 * 720 / 1080 = 360.
                case Action.Click: input.Click(ToScreen(e.Point, input)); break;
                case Action.PointerDown: input.PointerDown(ToScreen(e.Point, input)); break;
                case Action.PointerUp: input.PointerUp(ToScreen(e.Point, input)); break;
                case Action.PointerMove: input.PointerMove(ToScreen(e.Point, input)); break;
                case Action.Touch: input.AddTouch(new Touch(e.TouchId, e.Phase, ToScreen(e.Point, input))); break;
                case Action.Focus: input.Focused = e.Point.X > 0; break;
            }
        }
    }

    // the headless screen is the reference space itself unless a test made it another size
    private static Vector2 ToScreen(Vector2 p, ScriptedInput input)
        => new(p.X * input.ScreenWidth / Width, p.Y * input.ScreenHeight / Height);

    /// <summary>Key names as the controls table spells them (Left, Enter, A ...), any letter case.</summary>
    public static bool TryParseKey(string name, out Key key)
    {
        key = Key.None;
        // Enum.TryParse also accepts numbers, so a name made of digits would otherwise pass as
        // whichever key has that value.
        if (string.IsNullOrWhiteSpace(name) || name.Trim().All(char.IsDigit)) return false;
        // The range test refuses None and Count, which parse as names but are not keys. The out
        // value may then still hold one of them, so callers must go by the returned bool.
        return Enum.TryParse(name.Trim(), ignoreCase: true, out key) && key > Key.None && key < Key.Count;
    }

    private static List<Key> Keys(JsonElement value, string where, string field)
    {
        var list = new List<Key>();
        // A lone string is wrapped into a list of one, so "Enter" reads the same as ["Enter"]; the
        // raw text keeps its quotes and escapes, which makes the result valid JSON.
        if (value.ValueKind == JsonValueKind.String) value = JsonDocument.Parse("[" + value.GetRawText() + "]").RootElement;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() == 0)
            throw new InputScriptException(where + "\"" + field + "\" must be a list of key names, such as [\"Enter\"].");
        foreach (var k in value.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.String || !TryParseKey(k.GetString()!, out var key))
                throw new InputScriptException(where + "\"" + field + "\" holds " + k.GetRawText() + ", which is not a key name (Left, Right, Up, Down, A, D, P, R, H, Enter, Space, Escape ...).");
            // Order and repeats are kept, each name giving an entry of its own.
            list.Add(key);
        }
        return list;
    }

    private static Vector2 Point(JsonElement value, string where, string field)
    {
        // The kind is tested before the length because GetArrayLength throws on a value that is
        // not an array.
        if (value.ValueKind == JsonValueKind.Array && value.GetArrayLength() == 2
            && value[0].ValueKind == JsonValueKind.Number && value[1].ValueKind == JsonValueKind.Number)
        {
            var x = value[0].GetDouble();
            var y = value[1].GetDouble();
            // Both edges count as inside, so [1080, 1920] passes and [1080.5, 0] does not; the
            // test runs on the doubles, before they are narrowed to float.
            if (x >= 0 && x <= Width && y >= 0 && y <= Height) return new Vector2((float)x, (float)y);
            throw new InputScriptException(where + "\"" + field + "\" point " + value.GetRawText() + " lies outside the 1080x1920 reference space.");
        }
        throw new InputScriptException(where + "\"" + field + "\" must be a point [x, y] of the 1080x1920 reference space.");
    }

    private static void Touches(JsonElement value, string where, long frame, List<Entry> entries)
    {
        // A lone touch object is wrapped into a list of one, as Keys does with a lone string.
        if (value.ValueKind == JsonValueKind.Object) value = JsonDocument.Parse("[" + value.GetRawText() + "]").RootElement;
        if (value.ValueKind != JsonValueKind.Array || value.GetArrayLength() == 0)
            throw new InputScriptException(where + "\"touch\" must be a touch {\"id\": 0, \"phase\": \"Began\", \"at\": [x, y]} or a list of them.");
        foreach (var t in value.EnumerateArray())
        {
            // The tests run left to right, each guarding the next. IsDefined is needed because
            // TryParse also accepts a numeric string such as "99", which names no phase.
            if (t.ValueKind != JsonValueKind.Object
                || !t.TryGetProperty("id", out var id) || id.ValueKind != JsonValueKind.Number || !id.TryGetInt32(out var fingerId) || fingerId < 0
                || !t.TryGetProperty("phase", out var ph) || ph.ValueKind != JsonValueKind.String
                || !Enum.TryParse<TouchPhase>(ph.GetString(), ignoreCase: true, out var phase) || !Enum.IsDefined(phase)
                || !t.TryGetProperty("at", out var at))
                throw new InputScriptException(where + "\"touch\" " + t.GetRawText() + " needs \"id\" (a whole number from 0), \"phase\" (Began, Moved, Stationary, Ended, Canceled) and \"at\" [x, y].");
            // Point applies the same bounds to a touch as to a click. Fingers listed together
            // become separate entries of one frame, in list order.
            entries.Add(new Entry(frame, Action.Touch, Key.None, Point(at, where, "touch"), fingerId, phase));
        }
    }
}
