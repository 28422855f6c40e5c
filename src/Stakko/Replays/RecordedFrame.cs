using System.Numerics;
using Stakko.Engine.Input;

namespace Stakko.Replays;

/// <summary>
/// What one host frame got from outside: its time step and its input, as the snapshot held them.
/// Held keys, pad buttons, the pointer position and the screen size carry over from the frame before
/// when a line does not name them.
/// </summary>
public sealed class RecordedFrame
{
    public double Delta;
    public int ScreenWidth;
    public int ScreenHeight;
    public readonly List<Key> Down = new();
    public readonly List<Key> Up = new();
    public readonly HashSet<Key> Held = new();
    public Vector2 Pointer;
    public bool PointerDown;
    public bool PointerUp;
    public bool PointerHeld;
    /// <summary>The presses and releases as the frame had them, in order, each at its own place.</summary>
    public readonly List<PointerEvent> PointerEvents = new();
    public readonly List<Touch> Touches = new();
    public bool PadConnected;
    public bool Focused = true;
    public readonly HashSet<PadButton> PadHeld = new();

    /// <summary>The state a frame starts from: what carries over from this one.</summary>
    public RecordedFrame Next()
    {
        var next = new RecordedFrame
        {
            Delta = Delta,
            ScreenWidth = ScreenWidth,
            ScreenHeight = ScreenHeight,
            Pointer = Pointer,
            PointerHeld = PointerHeld,
            PadConnected = PadConnected,
            Focused = Focused,
        };
        next.Held.UnionWith(Held);
        next.PadHeld.UnionWith(PadHeld);
        return next;
    }
}
