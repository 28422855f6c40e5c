using System.Security.Cryptography;
using System.Text.Json;
using Stakko.Engine.Hosting;
using Stakko.Engine.Input;
using Stakko.Engine.Sequences;
using Stakko.Engine.Storage;

namespace Stakko.Replays;

/// <summary>
/// Writes a run as it happens: every frame's time step and input, the frame at which each wait for
/// background work ended, and every answer from outside the game loop. Answers may come from worker
/// threads, so every line goes out under one lock.
/// </summary>
public sealed class RunRecorder : IFrameTap, ITaskWaitJournal, IAnswerJournal, IDisposable
{
    private readonly Lock _gate = new();
    private readonly Stream _file;
    private readonly IncrementalHash _hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
    private readonly MemoryStream _line = new();
    /// <summary>
    /// NaN differs from any real time step, so the first frame gets a line and that line carries
    /// "dt".
    /// </summary>
    private RecordedFrame _last = new() { Delta = double.NaN };
    /// <summary>
    /// Counts frames whether or not they get a line, so numbers in the file may jump: if frames 2
    /// and 3 are like frame 1 and a key goes down in frame 4, the lines are 1 and 4.
    /// </summary>
    private long _frame;
    private bool _finished;

    private RunRecorder(Stream file) => _file = file;

    public string Path { get; private init; } = "";

    /// <summary>Why writing stopped (a full disk, say), or null while every line got out.</summary>
    public string? Failure { get; private set; }

    /// <summary>Opens <paramref name="path"/> and writes the header; an IOException says why it cannot.</summary>
    public static RunRecorder Create(string path, RecordingHeader header)
    {
        var full = System.IO.Path.GetFullPath(path);
        var dir = System.IO.Path.GetDirectoryName(full);
        if (dir != null) Directory.CreateDirectory(dir);
        // never through a link, never onto a pipe or a device
        return Over(DataFile.OpenCreate(full), full, header);
    }

    /// <summary>A recorder writing to <paramref name="stream"/> (tests hand it a full disk).</summary>
    internal static RunRecorder Over(Stream stream, string path, RecordingHeader header)
    {
        var recorder = new RunRecorder(stream) { Path = path };
        recorder.Write(header.WriteTo);
        return recorder;
    }

    /// <summary>
    /// The recorder only takes things in; both TryGet methods return false for the same reason, and
    /// their out values carry no meaning.
    /// </summary>
    public bool Replaying => false;

    public void OnFrame(double realDelta, InputSnapshot input)
    {
        _frame++;
        var now = Capture(realDelta, input);
        var last = _last;
        _last = now;
        // a frame like the one before it (no input, the same step) needs no line
        if (!Changed(now, last)) return;
        Write(w => WriteFrame(w, _frame, now, last));
        // a player's press is on disk as soon as the game has seen it; presses are few, time steps many
        if (CarriesInput(now, last)) Flush();
    }

    private static bool CarriesInput(RecordedFrame f, RecordedFrame last)
        => f.Down.Count > 0 || f.Up.Count > 0 || f.PointerDown || f.PointerUp || f.Touches.Count > 0 || f.PadHeld.Count != last.PadHeld.Count;

    private void Flush()
    {
        lock (_gate)
        {
            if (_finished || Failure != null) return;
            try
            {
                _file.Flush();
            }
            catch (IOException e)
            {
                Failure = "line " + _frame + ": " + e.Message;
            }
        }
    }

    public void Resolved(long ordinal, long frame, bool timedOut) => Write(w =>
    {
        w.WriteNumber("wait", ordinal);
        w.WriteNumber("at", frame);
        if (timedOut) w.WriteBoolean("timedOut", true);
    });

    public bool TryGetResolvedFrame(long ordinal, out long frame, out bool timedOut)
    {
        frame = 0;
        timedOut = false;
        return false;
    }

    public void Answered(string kind, long n, string question, string value) => Write(w =>
    {
        w.WriteString("answer", kind);
        w.WriteNumber("n", n);
        w.WriteString("question", question);
        w.WriteString("value", value);
    });

    public bool TryGetAnswer(string kind, long n, string question, out string value)
    {
        value = "";
        return false;
    }

    /// <summary>The last line: how many frames ran and the checksum of every line above.</summary>
    /// <summary>Writes the end line; <paramref name="stateHash"/>, the run's end state, lets a replay tell whether it ended alike.</summary>
    public void Finish(string? stateHash = null)
    {
        lock (_gate)
        {
            if (_finished || Failure != null) return;
            var sum = Convert.ToHexStringLower(_hash.GetHashAndReset());
            WriteLocked(w =>
            {
                w.WriteNumber("end", _frame);
                w.WriteString("sha256", sum);
                if (stateHash != null) w.WriteString("stateHash", stateHash);
            }, hashed: false);
            _finished = true;
            try
            {
                _file.Flush();
            }
            catch (IOException e)
            {
                Failure = e.Message;
            }
        }
    }

    private static RecordedFrame Capture(double realDelta, InputSnapshot input)
    {
        var f = new RecordedFrame();
        CaptureInto(f, realDelta, input);
        return f;
    }

    /// <summary>Fills <paramref name="f"/> (emptied first) with the frame's time step and input.</summary>
    internal static void CaptureInto(RecordedFrame f, double realDelta, InputSnapshot input)
    {
        f.Delta = realDelta;
        f.ScreenWidth = input.ScreenWidth;
        f.ScreenHeight = input.ScreenHeight;
        f.Pointer = input.mousePosition;
        f.PointerDown = input.PrimaryDown;
        f.PointerUp = input.PrimaryUp;
        f.PointerHeld = input.PrimaryHeld;
        f.PadConnected = input.PadConnected;
        f.Focused = input.Focused;
        f.Down.Clear();
        f.Up.Clear();
        f.Held.Clear();
        f.PadHeld.Clear();
        f.Touches.Clear();
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (input.GetKeyDown(k)) f.Down.Add(k);
            if (input.GetKeyUp(k)) f.Up.Add(k);
            if (input.GetKey(k)) f.Held.Add(k);
        }
        for (var b = PadButton.None + 1; b < PadButton.Count; b++)
            if (input.GetPadButton(b)) f.PadHeld.Add(b);
        for (var i = 0; i < input.touchCount; i++) f.Touches.Add(input.GetTouch(i));
        f.PointerEvents.Clear();
        for (var i = 0; i < input.pointerEventCount; i++) f.PointerEvents.Add(input.GetPointerEvent(i));
    }

    internal static bool Changed(RecordedFrame f, RecordedFrame last)
        => !f.Delta.Equals(last.Delta) || f.ScreenWidth != last.ScreenWidth || f.ScreenHeight != last.ScreenHeight
           || f.Down.Count > 0 || f.Up.Count > 0 || !f.Held.SetEquals(last.Held) || f.Pointer != last.Pointer
           || f.PointerDown || f.PointerUp || f.PointerHeld != last.PointerHeld || f.Touches.Count > 0
           || f.PadConnected != last.PadConnected || !f.PadHeld.SetEquals(last.PadHeld) || f.Focused != last.Focused;

    /// <summary>
    /// Characters such as Chinese letters stay readable instead of turning into escapes, while line
    /// breaks inside strings are still escaped, so one object stays on one line.
    /// </summary>
    private static readonly JsonWriterOptions LineOptions = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    internal static void WriteFrame(Utf8JsonWriter w, long frame, RecordedFrame f, RecordedFrame last)
    {
        w.WriteNumber("frame", frame);
        if (!f.Delta.Equals(last.Delta)) w.WriteNumber("dt", f.Delta);
        if (f.ScreenWidth != last.ScreenWidth || f.ScreenHeight != last.ScreenHeight)
        {
            w.WriteStartArray("screen");
            w.WriteNumberValue(f.ScreenWidth);
            w.WriteNumberValue(f.ScreenHeight);
            w.WriteEndArray();
        }
        if (f.Down.Count > 0) Keys(w, "down", f.Down);
        if (f.Up.Count > 0) Keys(w, "up", f.Up);
        if (!f.Held.SetEquals(last.Held)) Keys(w, "held", f.Held);
        if (f.Pointer != last.Pointer) Point(w, "move", f, f.Pointer.X, f.Pointer.Y);
        if (SaidByFlags(f))
        {
            if (f.PointerDown) Point(w, "press", f, f.Pointer.X, f.Pointer.Y);
            if (f.PointerUp) Point(w, "release", f, f.Pointer.X, f.Pointer.Y);
        }
        else
        {
            w.WriteStartArray("pointer");
            foreach (var e in f.PointerEvents)
            {
                w.WriteStartObject();
                Point(w, e.Down ? "press" : "release", f, e.Position.X, e.Position.Y);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (f.PointerHeld != last.PointerHeld) w.WriteBoolean("pointerHeld", f.PointerHeld);
        if (f.Touches.Count > 0)
        {
            w.WriteStartArray("touch");
            foreach (var t in f.Touches)
            {
                w.WriteStartObject();
                w.WriteNumber("id", t.fingerId);
                w.WriteString("phase", t.phase.ToString());
                Point(w, "at", f, t.position.X, t.position.Y);
                w.WriteEndObject();
            }
            w.WriteEndArray();
        }
        if (f.PadConnected != last.PadConnected) w.WriteBoolean("padConnected", f.PadConnected);
        if (f.Focused != last.Focused) w.WriteBoolean("focused", f.Focused);
        if (!f.PadHeld.SetEquals(last.PadHeld))
        {
            w.WriteStartArray("pad");
            foreach (var b in f.PadHeld) w.WriteStringValue(b.ToString());
            w.WriteEndArray();
        }
    }

    // A press and a release alone are replayed at the pointer's place, in the order the button's
    // state implies. On X the button events come from the server apart from the toolkit's pointer,
    // so a press may lie where the pointer has not been seen yet, or a click end after the toolkit
    // last looked; such frames keep their events as they were.
    private static bool SaidByFlags(RecordedFrame f)
    {
        var e = f.PointerEvents;
        if (f.PointerDown && f.PointerUp && !f.PointerHeld)
            return e.Count == 2 && e[0] == new PointerEvent(true, f.Pointer) && e[1] == new PointerEvent(false, f.Pointer);
        var n = 0;
        if (f.PointerUp && !(e.Count > n && e[n++] == new PointerEvent(false, f.Pointer))) return false;
        if (f.PointerDown && !(e.Count > n && e[n++] == new PointerEvent(true, f.Pointer))) return false;
        return e.Count == n;
    }

    private static void Keys(Utf8JsonWriter w, string name, IEnumerable<Key> keys)
    {
        w.WriteStartArray(name);
        foreach (var k in keys) w.WriteStringValue(k.ToString());
        w.WriteEndArray();
    }

    // points of input scripts are in the reference space; the conversion back is exact
    private static void Point(Utf8JsonWriter w, string name, RecordedFrame f, float x, float y)
    {
        w.WriteStartArray(name);
        w.WriteNumberValue(RecordingFormat.ToReference(x, f.ScreenWidth, RecordingFormat.Reference.X));
        w.WriteNumberValue(RecordingFormat.ToReference(y, f.ScreenHeight, RecordingFormat.Reference.Y));
        w.WriteEndArray();
    }

    private void Write(Action<Utf8JsonWriter> body)
    {
        lock (_gate)
        {
            // After the end line, after Dispose or after the first failure a line is dropped
            // silently, so the file has no gap in the middle.
            if (_finished || Failure != null) return;
            WriteLocked(body, hashed: true);
        }
    }

    /// <summary>
    /// The caller must hold _gate, since the buffer, the hash and the file are shared by the
    /// threads that write.
    /// </summary>
    private void WriteLocked(Action<Utf8JsonWriter> body, bool hashed)
    {
        _line.SetLength(0);
        // Leaving this block flushes the writer into _line; the newline must wait for that or it
        // would land before the JSON text.
        using (var w = new Utf8JsonWriter(_line, LineOptions))
        {
            w.WriteStartObject();
            body(w);
            w.WriteEndObject();
        }
        _line.WriteByte((byte)'\n');
        // GetBuffer hands out the whole array without a copy, and old bytes may remain past
        // Length: a 60-byte line after a 200-byte one must be cut to 60.
        var bytes = _line.GetBuffer().AsSpan(0, (int)_line.Length);
        if (hashed) _hash.AppendData(bytes);
        try
        {
            _file.Write(bytes);
        }
        catch (IOException e)
        {
            // the game goes on; the file, without its end line, reads as cut short
            Failure = "line " + _frame + ": " + e.Message;
        }
    }

    public void Dispose()
    {
        lock (_gate)
        {
            // Set first, so a worker that gets the lock later returns in Write instead of using
            // the closed file and hash.
            _finished = true;
            try
            {
                _file.Dispose();
            }
            catch (IOException e)
            {
                Failure ??= e.Message;
            }
            _hash.Dispose();
        }
    }
}
