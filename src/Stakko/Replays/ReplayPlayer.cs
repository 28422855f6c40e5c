using Stakko.Engine.Hosting;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;
using Stakko.Engine.Sequences;

namespace Stakko.Replays;

/// <summary>
/// Plays a recording back: each frame's time step and input, the frame at which each wait ended, and
/// every answer from outside. When the game asks something the recording did not see, the replay has
/// gone another way; the first such question is kept for the log.
/// </summary>
public sealed class ReplayPlayer : IInputSource, ITaskWaitJournal, IAnswerJournal
{
    private readonly Recording _recording;
    private readonly Lock _gate = new();
    private RecordedFrame _state = new() { Delta = 1.0 / 60.0, ScreenWidth = Viewport.ReferencePixelsWide, ScreenHeight = Viewport.ReferencePixelsHigh };
    private int _nextLine;

    public ReplayPlayer(Recording recording) => _recording = recording;

    public bool Replaying => true;
    public long Frames => _recording.Frames;
    /// <summary>The first question the recording had no answer for, or null while the replay keeps to it.</summary>
    public string? Divergence { get; private set; }

    /// <summary>Takes the recorded line of host frame <paramref name="frame"/> (from 1); returns its time step.</summary>
    public double BeginFrame(long frame)
    {
        var s = _state.Next();
        var lines = _recording.Lines;
        if (_nextLine < lines.Count && lines[_nextLine].Frame == frame) Apply(lines[_nextLine++], s);
        _state = s;
        return s.Delta;
    }

    internal static void Apply(FrameLine line, RecordedFrame s)
    {
        if (line.Delta is { } dt) s.Delta = dt;
        if (line.Screen is { } screen) (s.ScreenWidth, s.ScreenHeight) = screen;
        if (line.Down != null) s.Down.AddRange(line.Down);
        if (line.Up != null) s.Up.AddRange(line.Up);
        if (line.Held != null)
        {
            s.Held.Clear();
            s.Held.UnionWith(line.Held);
        }
        if (line.Move is { } move) s.Pointer = move.ToPixels(s.ScreenWidth, s.ScreenHeight);
        if (line.Press is { } press)
        {
            s.PointerDown = true;
            s.Pointer = press.ToPixels(s.ScreenWidth, s.ScreenHeight);
        }
        if (line.Release is { } release)
        {
            s.PointerUp = true;
            s.Pointer = release.ToPixels(s.ScreenWidth, s.ScreenHeight);
        }
        if (line.Pointer != null)
            foreach (var (down, at) in line.Pointer)
            {
                s.PointerEvents.Add(new PointerEvent(down, at.ToPixels(s.ScreenWidth, s.ScreenHeight)));
                if (down) s.PointerDown = true;
                else s.PointerUp = true;
            }
        if (line.PointerHeld is { } held) s.PointerHeld = held;
        if (line.Touches != null)
            foreach (var (id, phase, at) in line.Touches) s.Touches.Add(new Touch(id, phase, at.ToPixels(s.ScreenWidth, s.ScreenHeight)));
        if (line.PadConnected is { } connected) s.PadConnected = connected;
        if (line.Focused is { } focused) s.Focused = focused;
        if (line.Pad != null)
        {
            s.PadHeld.Clear();
            s.PadHeld.UnionWith(line.Pad);
        }
    }

    public void Poll(InputSnapshot.Writer writer) => Write(_state, writer);

    /// <summary>Gives a recorded frame's input to the snapshot, as the devices would.</summary>
    internal static void Write(RecordedFrame s, InputSnapshot.Writer writer)
    {
        writer.BeginFrame(s.ScreenWidth, s.ScreenHeight);
        foreach (var k in s.Up) writer.KeyUp(k);
        foreach (var k in s.Down) writer.KeyDown(k);
        for (var k = Key.None + 1; k < Key.Count; k++) writer.SetKeyHeld(k, s.Held.Contains(k));
        writer.Focus(s.Focused);
        writer.Pad(s.PadConnected);
        for (var b = PadButton.None + 1; b < PadButton.Count; b++) writer.PadButton(b, s.PadHeld.Contains(b));
        if (s.PointerEvents.Count == 0) writer.Pointer(s.Pointer, s.PointerDown, s.PointerUp, s.PointerHeld);
        else
        {
            foreach (var e in s.PointerEvents)
            {
                if (e.Down) writer.PointerPress(e.Position);
                else writer.PointerRelease(e.Position);
            }
            writer.PointerState(s.Pointer, s.PointerHeld);
        }
        foreach (var t in s.Touches) writer.AddTouch(t);
    }

    public void Resolved(long ordinal, long frame, bool timedOut) { }

    public void Diverged(string what)
    {
        lock (_gate) Divergence ??= what;
    }

    public bool TryGetResolvedFrame(long ordinal, out long frame, out bool timedOut)
    {
        if (_recording.Waits.TryGetValue(ordinal, out var w))
        {
            frame = w.At;
            timedOut = w.TimedOut;
            return true;
        }
        frame = 0;
        timedOut = false;
        return false;
    }

    public void Answered(string kind, long n, string question, string value) { }

    public bool TryGetAnswer(string kind, long n, string question, out string value)
    {
        if (_recording.Answers.TryGetValue((kind, n), out var a) && a.Question == question)
        {
            value = a.Value;
            return true;
        }
        // a question never answered in the recording was still open when it ended
        if (_recording.Answers.TryGetValue((kind, n), out var other))
            lock (_gate)
                Divergence ??= kind + " #" + n + " asked \"" + question + "\", the recording \"" + other.Question + "\"";
        value = "";
        return false;
    }
}
