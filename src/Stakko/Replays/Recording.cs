/*
 * Turns the bytes of a recording into checked objects, or throws a RecordingException that names
 * the problem it met. Load reads the file and hands it to Parse, which takes the header from the
 * first line and the frame count and checksum from the last, and compares the checksum before it
 * reads the lines between. Each of those becomes a frame, a wait or an answer, told apart by which
 * property it has. ReadFrame and its helpers let plain JSON exceptions out for values of the wrong
 * kind; Parse turns them into messages with a line number, so another caller of ReadFrame has to
 * expect both sorts.
 */
using System.Security.Cryptography;
using System.Text.Json;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;
using Stakko.Engine.Storage;

namespace Stakko.Replays;

/// <summary>A recording read back and checked whole: header, frame lines, waits, answers and the end.</summary>
public sealed class Recording
{
    /// <summary>Largest recording read (an hour of window play is a few tens of megabytes).</summary>
    public const long MaxBytes = 1L << 30;

    private Recording(RecordingHeader header) => Header = header;

    public RecordingHeader Header { get; }
    /// <summary>How many host frames the recorded run had.</summary>
    public long Frames { get; private set; }
    /// <summary>The recorded run's stateHash at its end, when the recording says it.</summary>
    public string? EndStateHash { get; private set; }
    /// <summary>
    /// Frame numbers rise strictly and lie within 1 to Frames. A frame without a line has no entry,
    /// so a position in this list is not a frame number.
    /// </summary>
    public List<FrameLine> Lines { get; } = new();
    /// <summary>
    /// Keyed by the wait's number, with At from 0 to Frames. When two lines carry the same number,
    /// the later one stands.
    /// </summary>
    public Dictionary<long, (long At, bool TimedOut)> Waits { get; } = new();
    /// <summary>
    /// Kind and number form the key together, so two kinds can each have an answer 0. A repeated
    /// pair keeps the later line.
    /// </summary>
    public Dictionary<(string Kind, long N), (string Question, string Value)> Answers { get; } = new();

    public static Recording Load(string path)
    {
        var read = DataFile.Read(path, MaxBytes);
        return read.Status switch
        {
            DataFileStatus.Ok => Parse(read.Bytes),
            DataFileStatus.Missing => throw new RecordingException("no such file"),
            _ => throw new RecordingException(read.Error),
        };
    }

    /// <summary>
    /// The header is read before the end line and the checksum, so a foreign file or one of another
    /// version is reported as that and not as cut short or changed. The recording is returned only
    /// once every line has passed.
    /// </summary>
    public static Recording Parse(byte[] bytes)
    {
        var lines = SplitLines(bytes);
        if (lines.Count == 0) throw new RecordingException("the file is empty");
        var header = RecordingHeader.Read(ParseLine(bytes, lines[0], 1));
        var recording = new Recording(header);
        var endStart = lines[^1].Start;
        // At least two lines are needed, since the header cannot double as the end line. A run
        // that stopped before its end line was written fails here, because its last line lacks
        // "end" and "sha256".
        if (lines.Count < 2 || !TryParseEnd(bytes, lines[^1], out var end, out var sum, out var endState))
            throw new RecordingException("the recording is cut short: its last line is not the end line");
        // The hash covers the bytes from the start of the file up to the end line, line breaks and
        // empty lines included; the end line stays out because it holds the hash. The comparison
        // is ordinal, so the end line must give it in lower-case hex.
        var actual = Convert.ToHexStringLower(SHA256.HashData(bytes.AsSpan(0, endStart)));
        if (!string.Equals(actual, sum, StringComparison.Ordinal))
            throw new RecordingException("the recording was changed after it was written (checksum " + actual + ", the end line says " + sum + ")");
        // The limit works out at 36,288,000 frames.
        if (end > MaxFrames)
            throw new RecordingException("the end line says " + end + " frames, more than a week of play (" + MaxFrames + ")");
        recording.Frames = end;
        recording.EndStateHash = endState;
        long lastFrame = 0;
        for (var i = 1; i < lines.Count - 1; i++)
        {
            var n = i + 1;
            var root = ParseLine(bytes, lines[i], n);
            try
            {
                if (root.TryGetProperty("frame", out _))
                {
                    var line = ReadFrame(root, n);
                    // Gaps are fine but repeats and steps back are not: with an end of 10, frames
                    // 3 and 7 pass, while a second 7, a 5 after it or an 11 is refused.
                    if (line.Frame <= lastFrame || line.Frame > end)
                        throw new RecordingException("line " + n + ": frame " + line.Frame + " is out of order");
                    lastFrame = line.Frame;
                    recording.Lines.Add(line);
                }
                else if (root.TryGetProperty("wait", out var wait))
                {
                    var at = root.GetProperty("at").GetInt64();
                    if (wait.GetInt64() < 0 || at < 0 || at > end)
                        throw new RecordingException("line " + n + ": a wait numbered " + wait.GetInt64() + " at frame " + at + " is outside the recording");
                    // A wait without "timedOut" counts as not timed out.
                    recording.Waits[wait.GetInt64()] = (at, root.TryGetProperty("timedOut", out var t) && t.GetBoolean());
                }
                else if (root.TryGetProperty("answer", out var kind))
                {
                    if (root.GetProperty("n").GetInt64() < 0) throw new RecordingException("line " + n + ": an answer numbered below 0");
                    recording.Answers[(kind.GetString() ?? "", root.GetProperty("n").GetInt64())] =
                        (root.GetProperty("question").GetString() ?? "", root.GetProperty("value").GetString() ?? "");
                }
                else
                {
                    throw new RecordingException("line " + n + ": neither a frame, a wait nor an answer");
                }
            }
            catch (Exception e) when (e is KeyNotFoundException or InvalidOperationException or FormatException or IndexOutOfRangeException or ArgumentException)
            {
                // RecordingException is not in the filter, so the precise messages thrown inside
                // the try pass through unchanged; only the JSON reader's and Point's exceptions
                // are wrapped here.
                throw new RecordingException("line " + n + " is damaged (" + e.Message + ")");
            }
        }
        return recording;
    }

    /// <summary>
    /// Gives the place of each non-empty line, without its line break, as offsets into the bytes.
    /// Parse needs those offsets to know where the hashed part stops. For "a\n\nb" the result is
    /// (0, 1) and (3, 1).
    /// </summary>
    private static List<(int Start, int Length)> SplitLines(byte[] bytes)
    {
        var lines = new List<(int, int)>();
        var start = 0;
        // Runs one step past the last byte, so the end of the data closes a line just as a line
        // break does and a last line without one is kept.
        for (var i = 0; i <= bytes.Length; i++)
        {
            if (i < bytes.Length && bytes[i] != (byte)'\n') continue;
            if (i > start) lines.Add((start, i - start));
            start = i + 1;
        }
        return lines;
    }

    private static JsonElement ParseLine(byte[] bytes, (int Start, int Length) line, int n)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes.AsMemory(line.Start, line.Length));
            if (doc.RootElement.ValueKind != JsonValueKind.Object) throw new RecordingException("line " + n + " is not a JSON object");
            // The clone outlives the document, which is disposed on return; the plain root element
            // would be unusable to the caller.
            return doc.RootElement.Clone();
        }
        catch (JsonException e)
        {
            throw new RecordingException("line " + n + " is damaged (" + e.Message + ")");
        }
    }

    /// <summary>
    /// Answers false for anything that does not read as an end line, a negative frame count
    /// included, so that Parse can report one cause. The out values mean something only when it
    /// returns true.
    /// </summary>
    private static bool TryParseEnd(byte[] bytes, (int Start, int Length) line, out long end, out string sum, out string? state)
    {
        end = 0;
        sum = "";
        state = null;
        try
        {
            using var doc = JsonDocument.Parse(bytes.AsMemory(line.Start, line.Length));
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("end", out var e) || !root.TryGetProperty("sha256", out var s)) return false;
            end = e.GetInt64();
            sum = s.GetString() ?? "";
            if (root.TryGetProperty("stateHash", out var h)) state = h.GetString();
            return end >= 0;
        }
        catch (Exception x) when (x is JsonException or InvalidOperationException or FormatException)
        {
            return false;
        }
    }

    /// <summary>
    /// Properties may come in any order, and a list or value that is not named stays null, which
    /// sets "not mentioned" apart from an empty list. An unknown name is refused, so a new field
    /// has to be added to this switch before recordings can carry it.
    /// </summary>
    internal static FrameLine ReadFrame(JsonElement root, int n)
    {
        var line = new FrameLine();
        foreach (var p in root.EnumerateObject())
        {
            var v = p.Value;
            switch (p.Name)
            {
                case "frame": line.Frame = v.GetInt64(); break;
                case "dt":
                    line.Delta = v.GetDouble();
                    // Written as a negated range so that a value for which both comparisons are
                    // false, such as NaN, is refused too.
                    if (!(line.Delta >= 0 && line.Delta <= MaxDelta)) throw new RecordingException("line " + n + ": a time step of " + v.GetRawText() + " s is not between 0 and " + MaxDelta);
                    break;
                case "screen":
                    if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw new RecordingException("line " + n + ": \"screen\" is not [width, height]");
                    line.Screen = (v[0].GetInt32(), v[1].GetInt32());
                    if (line.Screen.Value.Item1 is < 1 or > MaxScreen || line.Screen.Value.Item2 is < 1 or > MaxScreen)
                        throw new RecordingException("line " + n + ": a screen of " + v.GetRawText() + " pixels is not 1 to " + MaxScreen + " on each side");
                    break;
                case "down": line.Down = Keys(v, n); break;
                case "up": line.Up = Keys(v, n); break;
                case "held": line.Held = Keys(v, n); break;
                case "move": line.Move = Point(v); break;
                case "press": line.Press = Point(v); break;
                case "release": line.Release = Point(v); break;
                case "pointerHeld": line.PointerHeld = v.GetBoolean(); break;
                case "pointer": line.Pointer = PointerEvents(v, n); break;
                case "padConnected": line.PadConnected = v.GetBoolean(); break;
                case "focused": line.Focused = v.GetBoolean(); break;
                case "pad":
                    line.Pad = new List<PadButton>();
                    foreach (var b in v.EnumerateArray())
                    {
                        // Enum.TryParse also accepts numbers written as text, so the bounds are
                        // needed to keep out None, Count and values beyond them.
                        if (!Enum.TryParse<PadButton>(b.GetString(), out var button) || button <= PadButton.None || button >= PadButton.Count)
                            throw new RecordingException("line " + n + ": " + b.GetRawText() + " is not a pad button");
                        line.Pad.Add(button);
                    }
                    break;
                case "touch":
                    line.Touches = new List<(int, TouchPhase, Vector2d)>();
                    foreach (var t in v.EnumerateArray())
                    {
                        // IsDefined catches numeric text that parses but matches no phase.
                        if (!Enum.TryParse<TouchPhase>(t.GetProperty("phase").GetString(), out var phase) || !Enum.IsDefined(phase))
                            throw new RecordingException("line " + n + ": a touch of an unknown phase");
                        var id = t.GetProperty("id").GetInt32();
                        if (id is < 0 or > MaxTouchId) throw new RecordingException("line " + n + ": a touch id of " + id + " is not 0 to " + MaxTouchId);
                        line.Touches.Add((id, phase, Point(t.GetProperty("at"))));
                    }
                    break;
                default:
                    throw new RecordingException("line " + n + ": unknown field \"" + p.Name + "\"");
            }
        }
        // These checks wait until the loop is done because they depend on properties that may come
        // in any order. Frame stays 0 when "frame" is missing, so that case is refused here as
        // well.
        if (line.Frame < 1) throw new RecordingException("line " + n + ": frames count from 1");
        if (line.Pointer != null && (line.Press != null || line.Release != null))
            throw new RecordingException("line " + n + ": \"pointer\" and \"press\" or \"release\" in one frame");
        return line;
    }

    private static List<(bool Down, Vector2d At)> PointerEvents(JsonElement v, int n)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() is 0 or > InputSnapshot.MaxPointerEvents)
            throw new RecordingException("line " + n + ": \"pointer\" is not a list of 1 to " + InputSnapshot.MaxPointerEvents + " presses and releases");
        var events = new List<(bool, Vector2d)>();
        foreach (var e in v.EnumerateArray())
        {
            var down = e.TryGetProperty("press", out var at);
            // Exactly one property is allowed: {"press": [5, 9]} becomes (true, (5, 9)), while an
            // object with both press and release is refused because its order would be unclear.
            if ((!down && !e.TryGetProperty("release", out at)) || e.EnumerateObject().Count() != 1)
                throw new RecordingException("line " + n + ": a pointer event is not {\"press\": [x, y]} or {\"release\": [x, y]}");
            events.Add((down, Point(at)));
        }
        return events;
    }

    /// <summary>
    /// An empty array gives an empty list, not null, so "held": [] can say that no key is held.
    /// </summary>
    private static List<Key> Keys(JsonElement v, int n)
    {
        var keys = new List<Key>();
        foreach (var k in v.EnumerateArray())
        {
            if (k.ValueKind != JsonValueKind.String || !InputScript.TryParseKey(k.GetString()!, out var key))
                throw new RecordingException("line " + n + ": " + k.GetRawText() + " is not a key name");
            keys.Add(key);
        }
        return keys;
    }

    /// <summary>
    /// It has no line number to report, so it throws FormatException and relies on the catch in
    /// Parse to add one.
    /// </summary>
    private static Vector2d Point(JsonElement v)
    {
        if (v.ValueKind != JsonValueKind.Array || v.GetArrayLength() != 2) throw new FormatException("a point is [x, y]");
        var (x, y) = (v[0].GetDouble(), v[1].GetDouble());
        // a window's pointer may leave the game's reference space, but not by more than the space itself
        if (!(Math.Abs(x) <= MaxPoint && Math.Abs(y) <= MaxPoint)) throw new FormatException("the point " + v.GetRawText() + " is far outside the screen");
        return new Vector2d(x, y);
    }

    /// <summary>Most frames a recording may hold: a week at 60 frames a second.</summary>
    public const long MaxFrames = 60L * 60 * 60 * 24 * 7;

    /// <summary>Longest recorded time step, in seconds (a machine asleep between two frames gives a long one).</summary>
    public const double MaxDelta = 86400;

    private const int MaxScreen = 16384;
    private const int MaxTouchId = 1023;
    /// <summary>
    /// Applies to x and y alike, on both sides of 0, and is measured in reference heights, not
    /// window pixels.
    /// </summary>
    private const double MaxPoint = 4 * Viewport.ReferencePixelsHigh;
}
