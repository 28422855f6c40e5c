using System.Globalization;
using System.Text;
using System.Text.Json;
using Stakko.Board;
using Stakko.Handling;

namespace Stakko.Replays;

/// <summary>
/// The journal of one game of the modern handling, kept in memory as it plays: the kinds it was
/// dealt and, for every frame of play, its time step and controls (a frame like the one before it
/// is not written again). It plays the game back exactly, and is written to a replay file when the
/// run enters the records.
/// </summary>
public sealed class PlayJournal
{
    public const string Magic = "stakko-replay";
    public const int Format = 1;
    /// <summary>Largest replay file read: an hour of play with a change every frame fits.</summary>
    public const long MaxFileBytes = 16 * 1024 * 1024;

    public readonly record struct Step(int Frame, float Delta, ushort Controls);

    // sized ahead, so a run in play does not grow them
    private readonly List<Step> _steps = new(16384);
    private ushort _last;
    private float _lastDelta;
    private int _cursor;
    private int _played;
    private ushort _current;
    private float _currentDelta;

    public List<ShapeType> Dealt { get; } = new(4096);
    public int Frames { get; private set; }
    public IReadOnlyList<Step> Steps => _steps;

    /// <summary>What the run was played with and how it ended, for the replay to check itself by.</summary>
    public ReplayHeader Header { get; set; } = new();

    /// <summary>A fresh journal for a game about to start.</summary>
    public void Begin()
    {
        _steps.Clear();
        Dealt.Clear();
        Frames = 0;
        _last = ushort.MaxValue;
        _lastDelta = float.NaN;
        Rewind();
    }

    public void Add(in ModernControls c, float dt)
    {
        Frames++;
        var mask = Mask(c);
        if (mask == _last && dt.Equals(_lastDelta)) return;
        _last = mask;
        _lastDelta = dt;
        _steps.Add(new Step(Frames, dt, mask));
    }

    /// <summary>Back to the first frame, for the replay.</summary>
    public void Rewind()
    {
        _cursor = 0;
        _played = 0;
        _current = 0;
        _currentDelta = 1f / 60f;
    }

    /// <summary>The next recorded frame's controls and time step; false past the last frame.</summary>
    public bool Next(out ModernControls controls, out float dt)
    {
        controls = default;
        dt = 0f;
        if (_played >= Frames) return false;
        _played++;
        if (_cursor < _steps.Count && _steps[_cursor].Frame == _played)
        {
            _current = _steps[_cursor].Controls;
            _currentDelta = _steps[_cursor].Delta;
            _cursor++;
        }
        controls = Controls(_current);
        dt = _currentDelta;
        return true;
    }

    public int Played => _played;

    private static ushort Mask(in ModernControls c)
        => (ushort)((c.LeftHeld ? 1 : 0) | (c.RightHeld ? 2 : 0) | (c.LeftPressed ? 4 : 0) | (c.RightPressed ? 8 : 0)
                    | (c.SoftDrop ? 16 : 0) | (c.HardDrop ? 32 : 0) | (c.RotateClockwise ? 64 : 0) | (c.RotateCounterClockwise ? 128 : 0) | (c.Hold ? 256 : 0));

    private static ModernControls Controls(ushort m) => new()
    {
        LeftHeld = (m & 1) != 0,
        RightHeld = (m & 2) != 0,
        LeftPressed = (m & 4) != 0,
        RightPressed = (m & 8) != 0,
        SoftDrop = (m & 16) != 0,
        HardDrop = (m & 32) != 0,
        RotateClockwise = (m & 64) != 0,
        RotateCounterClockwise = (m & 128) != 0,
        Hold = (m & 256) != 0,
    };

    private const string Kinds = "ITOLJSZ";

    /// <summary>The replay file: one JSON object with the header, the kinds dealt and the steps.</summary>
    public byte[] ToBytes()
    {
        using var stream = new MemoryStream();
        using (var w = new Utf8JsonWriter(stream))
        {
            var h = Header;
            w.WriteStartObject();
            w.WriteString(Magic, h.Version);
            w.WriteNumber("format", Format);
            w.WriteString("mode", h.Mode);
            w.WriteNumber("rows", h.Rows);
            w.WriteBoolean("timed", h.Timed);
            w.WriteNumber("repeatDelay", h.RepeatDelay);
            w.WriteNumber("repeatInterval", h.RepeatInterval);
            w.WriteNumber("lockResets", h.LockResets);
            w.WriteNumber("frames", Frames);
            w.WriteString("stateHash", h.StateHash);
            var dealt = new StringBuilder(Dealt.Count);
            foreach (var k in Dealt) dealt.Append(Kinds[(int)k]);
            w.WriteString("dealt", dealt.ToString());
            w.WriteStartArray("steps");
            foreach (var s in _steps)
            {
                w.WriteStartArray();
                w.WriteNumberValue(s.Frame);
                w.WriteNumberValue(s.Delta);
                w.WriteNumberValue(s.Controls);
                w.WriteEndArray();
            }
            w.WriteEndArray();
            w.WriteEndObject();
        }
        return stream.ToArray();
    }

    /// <summary>
    /// Reads a replay file. A file of another build reads as its header only, with
    /// <see cref="ReplayHeader.OtherBuild"/> set: it is not played. A damaged one is a <see cref="RecordingException"/>.
    /// </summary>
    public static PlayJournal Read(byte[] bytes)
    {
        try
        {
            using var doc = JsonDocument.Parse(bytes, new JsonDocumentOptions { MaxDepth = 8 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty(Magic, out var version) || version.ValueKind != JsonValueKind.String)
                throw new RecordingException("not a replay of this game");
            var journal = new PlayJournal();
            var h = journal.Header;
            h.Version = version.GetString()!;
            h.Mode = root.GetProperty("mode").GetString() ?? "";
            if (h.Version != RecordingFormat.ProgramVersion || root.GetProperty("format").GetInt32() != Format)
            {
                // enough of it to name the mode on the screen that says it is not played
                h.OtherBuild = true;
                if (root.TryGetProperty("rows", out var r) && r.TryGetInt32(out var n) && n is >= 1 and <= 1000) h.Rows = n;
                h.Timed = root.TryGetProperty("timed", out var t) && t.ValueKind == JsonValueKind.True;
                return journal;
            }
            h.Rows = root.GetProperty("rows").GetInt32();
            h.Timed = root.GetProperty("timed").GetBoolean();
            h.RepeatDelay = root.GetProperty("repeatDelay").GetSingle();
            h.RepeatInterval = root.GetProperty("repeatInterval").GetSingle();
            h.LockResets = root.GetProperty("lockResets").GetInt32();
            h.StateHash = root.GetProperty("stateHash").GetString() ?? "";
            if (h.Rows is < 1 or > 1000) throw new RecordingException("its row count " + h.Rows.ToString(CultureInfo.InvariantCulture) + " is outside 1 to 1000");
            // the handling within the settings' own ranges
            if (!(h.RepeatDelay is >= 0f and <= 1f) || !(h.RepeatInterval is >= 0f and <= 1f) || h.LockResets is < 0 or > 100)
                throw new RecordingException("its handling (repeat " + h.RepeatDelay.ToString(CultureInfo.InvariantCulture) + " s, " + h.RepeatInterval.ToString(CultureInfo.InvariantCulture) + " s, " + h.LockResets.ToString(CultureInfo.InvariantCulture) + " lock resets) is out of range");
            foreach (var c in root.GetProperty("dealt").GetString() ?? "")
            {
                var k = Kinds.IndexOf(c, StringComparison.Ordinal);
                if (k < 0) throw new RecordingException("it deals a piece \"" + c + "\" the game does not have");
                journal.Dealt.Add((ShapeType)k);
            }
            var last = 0;
            foreach (var s in root.GetProperty("steps").EnumerateArray())
            {
                var frame = s[0].GetInt32();
                if (frame <= last) throw new RecordingException("its steps are out of order at frame " + frame.ToString(CultureInfo.InvariantCulture));
                last = frame;
                var dt = s[1].GetSingle();
                if (!float.IsFinite(dt) || dt < 0f || dt > 1f) throw new RecordingException("frame " + frame.ToString(CultureInfo.InvariantCulture) + " has a time step of " + dt.ToString(CultureInfo.InvariantCulture) + " s");
                journal._steps.Add(new Step(frame, dt, s[2].GetUInt16()));
            }
            journal.Frames = root.GetProperty("frames").GetInt32();
            if (journal.Frames < last) throw new RecordingException("it ends before its last step");
            journal.Rewind();
            return journal;
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or KeyNotFoundException or FormatException or IndexOutOfRangeException)
        {
            throw new RecordingException("the replay is damaged (" + e.Message.ReplaceLineEndings(" ") + ")");
        }
    }
}

/// <summary>What a replay was played with and how its run ended.</summary>
public sealed class ReplayHeader
{
    public string Version { get; set; } = RecordingFormat.ProgramVersion;
    public string Mode { get; set; } = "";
    public int Rows { get; set; }
    public bool Timed { get; set; }
    public float RepeatDelay { get; set; }
    public float RepeatInterval { get; set; }
    public int LockResets { get; set; }
    public string StateHash { get; set; } = "";
    /// <summary>Read from a replay of another build (or format): it is not played.</summary>
    public bool OtherBuild { get; set; }
}
