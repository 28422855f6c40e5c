using System.Numerics;

namespace Stakko.Engine.Input;

/// <summary>Input for the headless host: tests and the built-in player queue presses for coming frames.</summary>
public sealed class ScriptedInput : IInputSource
{
    private readonly List<Key> _pressNext = new();
    private readonly List<Key> _releaseNext = new();
    private readonly List<Touch> _touchesNext = new();
    private readonly bool[] _pad = new bool[(int)PadButton.Count];
    private bool _pointerDown, _pointerUp, _pointerHeld;
    private Vector2 _pointer;

    public int ScreenWidth { get; set; } = 1080;
    public int ScreenHeight { get; set; } = 1920;

    /// <summary>Key goes down in the next frame and stays held until released.</summary>
    public void Press(Key key) => _pressNext.Add(key);
    public void Release(Key key) => _releaseNext.Add(key);

    /// <summary>Key goes down in the next frame and up in the frame after.</summary>
    public void Tap(Key key)
    {
        _pressNext.Add(key);
        _pendingRelease.Add(key);
    }

    private readonly List<Key> _pendingRelease = new();

    /// <summary>A gamepad is plugged in from the next frame on (or pulled out).</summary>
    public bool PadConnected { get; set; }

    /// <summary>A gamepad button held from the next frame until released.</summary>
    public void SetPadButton(PadButton button, bool held) => _pad[(int)button] = held;

    public void PointerDown(Vector2 position)
    {
        _pointer = position;
        _pointerDown = true;
        _pointerHeld = true;
    }

    public void PointerUp(Vector2 position)
    {
        _pointer = position;
        _pointerUp = true;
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
        foreach (var k in _releaseNext) writer.KeyUp(k);
        _releaseNext.Clear();
        foreach (var k in _pressNext) writer.KeyDown(k);
        _pressNext.Clear();
        _releaseNext.AddRange(_pendingRelease);
        _pendingRelease.Clear();
        writer.Pad(PadConnected);
        if (PadConnected)
            for (var b = PadButton.None + 1; b < PadButton.Count; b++) writer.PadButton(b, _pad[(int)b]);
        writer.Pointer(_pointer, _pointerDown, _pointerUp, _pointerHeld);
        _pointerDown = false;
        _pointerUp = false;
        foreach (var t in _touchesNext) writer.AddTouch(t);
        _touchesNext.Clear();
    }
}
