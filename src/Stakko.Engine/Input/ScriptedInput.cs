using System.Numerics;

namespace Stakko.Engine.Input;

/// <summary>Input for the headless host: tests and the built-in player queue presses for coming frames.</summary>
public sealed class ScriptedInput : IInputSource
{
    // key edges of the next frame in the order they were asked for
    private readonly List<(Key Key, bool Down)> _keysNext = new();
    private readonly List<Touch> _touchesNext = new();
    private readonly bool[] _pad = new bool[(int)PadButton.Count];
    private readonly List<PointerEvent> _pointerNext = new();
    private bool _pointerHeld;
    private Vector2 _pointer;

    public int ScreenWidth { get; set; } = Rendering.Viewport.ReferencePixelsWide;
    public int ScreenHeight { get; set; } = Rendering.Viewport.ReferencePixelsHigh;

    /// <summary>Key goes down in the next frame and stays held until released.</summary>
    public void Press(Key key) => _keysNext.Add((key, true));
    public void Release(Key key) => _keysNext.Add((key, false));

    /// <summary>Key goes down in the next frame and up in the frame after.</summary>
    public void Tap(Key key)
    {
        _keysNext.Add((key, true));
        _pendingRelease.Add(key);
    }

    private readonly List<Key> _pendingRelease = new();

    /// <summary>The window has the focus from the next frame on (or has lost it).</summary>
    public bool Focused { get; set; } = true;

    /// <summary>A gamepad is plugged in from the next frame on (or pulled out).</summary>
    public bool PadConnected { get; set; }

    /// <summary>A gamepad button held from the next frame until released.</summary>
    public void SetPadButton(PadButton button, bool held) => _pad[(int)button] = held;

    public void PointerDown(Vector2 position)
    {
        _pointer = position;
        _pointerNext.Add(new PointerEvent(true, position));
        _pointerHeld = true;
    }

    public void PointerUp(Vector2 position)
    {
        _pointer = position;
        _pointerNext.Add(new PointerEvent(false, position));
        _pointerHeld = false;
    }

    public void PointerMove(Vector2 position) => _pointer = position;

    /// <summary>Press and release at one point, both within the next frame (a tap of a touchpad).</summary>
    public void Click(Vector2 position)
    {
        PointerDown(position);
        PointerUp(position);
    }

    public void AddTouch(Touch touch) => _touchesNext.Add(touch);

    public void Poll(InputSnapshot.Writer writer)
    {
        writer.BeginFrame(ScreenWidth, ScreenHeight);
        foreach (var (k, down) in _keysNext)
        {
            if (down) writer.KeyDown(k);
            else writer.KeyUp(k);
        }
        _keysNext.Clear();
        // taps of this frame come up first thing in the next one
        foreach (var k in _pendingRelease) _keysNext.Add((k, false));
        _pendingRelease.Clear();
        writer.Focus(Focused);
        writer.Pad(PadConnected);
        if (PadConnected)
            for (var b = PadButton.None + 1; b < PadButton.Count; b++) writer.PadButton(b, _pad[(int)b]);
        foreach (var e in _pointerNext)
        {
            if (e.Down) writer.PointerPress(e.Position);
            else writer.PointerRelease(e.Position);
        }
        _pointerNext.Clear();
        writer.PointerState(_pointer, _pointerHeld);
        foreach (var t in _touchesNext) writer.AddTouch(t);
        _touchesNext.Clear();
    }
}
