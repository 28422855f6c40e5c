using System.Numerics;
using Raylib_cs;
using Stakko.Engine.Input;
using RL = Raylib_cs.Raylib;

namespace Stakko.Engine.Raylib;

/// <summary>
/// Reads keyboard and mouse from the window into the frame's snapshot. The host samples raylib after
/// every event poll (once before each frame, or every millisecond of the cap's wait where no server
/// button events can be had), so every press and release since the last frame reaches the snapshot
/// in order. The toolkit only keeps the button's state at
/// each poll, so on X the presses and releases come from the server's own events instead, which
/// also keep a click whose press and release both fall between two polls.
/// On the desktop a touch screen reaches the window as the system's emulated pointer, so the pointer
/// is also reported as the first touch point: the touch method works with either.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    private const int Pad = 0;
    private const float StickThreshold = 0.5f;

    private static readonly (PadButton Button, GamepadButton Native)[] PadButtons =
    {
        (PadButton.Left, GamepadButton.LeftFaceLeft),
        (PadButton.Right, GamepadButton.LeftFaceRight),
        (PadButton.Up, GamepadButton.LeftFaceUp),
        (PadButton.Down, GamepadButton.LeftFaceDown),
        (PadButton.South, GamepadButton.RightFaceDown),
        (PadButton.East, GamepadButton.RightFaceRight),
        (PadButton.West, GamepadButton.RightFaceLeft),
        (PadButton.North, GamepadButton.RightFaceUp),
        (PadButton.LeftShoulder, GamepadButton.LeftTrigger1),
        (PadButton.RightShoulder, GamepadButton.RightTrigger1),
        (PadButton.Start, GamepadButton.MiddleRight),
        (PadButton.Select, GamepadButton.MiddleLeft),
    };

    // native key code to its index in KeyMap.All
    private static readonly Dictionary<int, int> ByNative = BuildByNative();
    private static readonly int LeftAltIndex = ByNative[(int)KeyboardKey.LeftAlt];
    private static readonly int RightAltIndex = ByNative[(int)KeyboardKey.RightAlt];
    // raylib keeps at most this many presses a poll; past it a press may reach only the key's state
    private const int PressedQueueSize = 16;
    // by KeyMap index: down at raylib's last poll as far as its presses and releases told; only these
    // can be released or held, so the rest are not asked every poll
    private readonly bool[] _down = new bool[KeyMap.All.Length];
    private int _downCount;
    private readonly List<(Key Key, bool Down)> _keyEdges = new(32);
    private readonly List<PointerEvent> _pointerEdges = new(InputSnapshot.MaxPointerEvents);
    private readonly List<bool> _rawEdges = new(8);
    private X11RawButtons? _raw;

    /// <summary>
    /// The window has the focus and is not minimised, by the toolkit's word and, on X, the server's;
    /// with <paramref name="takeLost"/>, not either when it was left since the last such ask.
    /// </summary>
    public bool WindowHasFocus(bool takeLost)
    {
        var lost = takeLost && _raw != null && _raw.TakeLost();
        return !lost && RL.IsWindowFocused() && !RL.IsWindowMinimized() && (_raw == null || (_raw.Focused && !_raw.Iconic));
    }

    /// <summary>Where the X server's own button events can be had, they give the presses and releases.</summary>
    public void UseRawButtons(X11RawButtons? raw) => _raw = raw;
    // keys that belong to the window (full screen) while they are down: the screens never see them
    private readonly HashSet<Key> _windowKeys = new();
    private Vector2 _lastTouchPosition;
    private bool _touchHeld;
    private int _toggleRequests;

    /// <summary>F11 or Alt+Enter went down since the last call: the host switches full screen.</summary>
    public bool TakeFullScreenToggle()
    {
        if (_toggleRequests == 0) return false;
        _toggleRequests = 0;
        return true;
    }

    private int _screenshotRequests;

    /// <summary>F12 went down since the last call: the host saves a screenshot.</summary>
    public bool TakeScreenshotRequest()
    {
        if (_screenshotRequests == 0) return false;
        _screenshotRequests = 0;
        return true;
    }

    // Alt was down at some point of this poll before the key now being read (presses keep their order)
    private bool _altInPoll;

    private static bool IsAlt(Key key) => key is Key.LeftAlt or Key.RightAlt;

    private void AddKey(Key key, bool down)
    {
        if (down && IsAlt(key)) _altInPoll = true;
        if (down && (key == Key.F11 || (_altInPoll && key is Key.Enter or Key.KeypadEnter)))
        {
            _toggleRequests++;
            _windowKeys.Add(key);
            return;
        }
        if (down && key == Key.F12)
        {
            _screenshotRequests++;
            _windowKeys.Add(key);
            return;
        }
        if (!down && _windowKeys.Remove(key)) return;
        _keyEdges.Add((key, down));
    }

    private static Dictionary<int, int> BuildByNative()
    {
        var map = new Dictionary<int, int>();
        for (var i = 0; i < KeyMap.All.Length; i++) map[(int)KeyMap.All[i].Native] = i;
        return map;
    }

    private void SetDown(int index, bool down)
    {
        if (_down[index] == down) return;
        _down[index] = down;
        _downCount += down ? 1 : -1;
    }

    /// <summary>
    /// Collects the edges of raylib's latest event poll; call once after each poll. Without
    /// <paramref name="rawButtons"/> the server's button events wait for the next call that takes them
    /// (they queue in order on their own connection).
    /// </summary>
    public void Sample(bool rawButtons = true)
    {
        // held from before this poll, or let go during it
        _altInPoll = _downCount > 0 && (_down[LeftAltIndex] || _down[RightAltIndex]);
        var keys = KeyMap.All;
        // down before this poll: the releases below are looked for among these
        var heldBefore = _downCount;
        Span<bool> wasDown = stackalloc bool[keys.Length];
        if (heldBefore > 0) _down.AsSpan().CopyTo(wasDown);
        // presses in the order they came (raylib's queue), also those released again within this poll
        var queued = 0;
        for (var code = RL.GetKeyPressed(); code != 0; code = RL.GetKeyPressed())
        {
            queued++;
            if (!ByNative.TryGetValue(code, out var index)) continue;
            var key = keys[index].Key;
            AddKey(key, true);
            if (RL.IsKeyDown((KeyboardKey)code)) SetDown(index, true);
            else
            {
                AddKey(key, false);
                SetDown(index, false);
            }
        }
        if (heldBefore > 0)
        {
            for (var i = 0; i < keys.Length; i++)
            {
                if (!wasDown[i] || !RL.IsKeyReleased(keys[i].Native)) continue;
                AddKey(keys[i].Key, false);
                SetDown(i, false);
            }
        }
        // a full queue may have dropped presses: their keys are down without one
        if (queued >= PressedQueueSize)
        {
            for (var i = 0; i < keys.Length; i++)
                if (!_down[i] && RL.IsKeyDown(keys[i].Native)) SetDown(i, true);
        }

        if (_raw != null)
        {
            if (rawButtons) SampleRawButtons();
            return;
        }
        var pos = PointerPosition(RL.GetScreenHeight());
        if (RL.IsMouseButtonPressed(MouseButton.Left)) AddPointer(new PointerEvent(true, pos));
        else if (RL.IsMouseButtonReleased(MouseButton.Left)) AddPointer(new PointerEvent(false, pos));
    }

    /// <summary>Takes the server's button events that came since the last time; with no such events, nothing.</summary>
    public void SampleRawButtons()
    {
        if (_raw == null) return;
        _rawEdges.Clear();
        _raw.Drain(_rawEdges);
        if (_rawEdges.Count == 0) return;
        // the server's events are for the whole screen: only those with the pointer over the window count
        if (RawPointerInWindow() is not { } at) return;
        foreach (var down in _rawEdges) AddPointer(new PointerEvent(down, at));
    }

    private Vector2? RawPointerInWindow()
    {
        if (_raw!.Pointer() is not { } p) return null;
        var origin = RL.GetWindowPosition();
        var x = p.X - origin.X;
        var y = p.Y - origin.Y;
        var w = RL.GetScreenWidth();
        var h = RL.GetScreenHeight();
        if (x < 0 || y < 0 || x >= w || y >= h) return null;
        return new Vector2(x, h - y);
    }

    private void AddPointer(PointerEvent e)
    {
        if (_pointerEdges.Count < InputSnapshot.MaxPointerEvents) _pointerEdges.Add(e);
        else _pointerEdges[^1] = e;
    }

    private static Vector2 PointerPosition(int screenHeight)
    {
        var m = RL.GetMousePosition();
        return new Vector2(m.X, screenHeight - m.Y);
    }

    public void Poll(InputSnapshot.Writer writer)
    {
        // the size holds until the next event poll: asked once for the frame
        var height = RL.GetScreenHeight();
        writer.BeginFrame(RL.GetScreenWidth(), height);
        foreach (var (key, down) in _keyEdges)
        {
            if (down) writer.KeyDown(key);
            else writer.KeyUp(key);
        }
        _keyEdges.Clear();
        // the rest were let go with an edge (or never reached the screens: window keys)
        if (_downCount > 0)
        {
            var keys = KeyMap.All;
            for (var i = 0; i < keys.Length; i++)
                if (_down[i]) writer.SetKeyHeld(keys[i].Key, !_windowKeys.Contains(keys[i].Key));
        }
        writer.Focus(WindowHasFocus(takeLost: true));
        PollPad(writer);

        var pos = PointerPosition(height);
        var held = RL.IsMouseButtonDown(MouseButton.Left);
        var moved = false;
        foreach (var e in _pointerEdges)
        {
            if (e.Down)
            {
                writer.PointerPress(e.Position);
                writer.AddTouch(new Touch(0, TouchPhase.Began, e.Position));
                _touchHeld = true;
            }
            else
            {
                writer.PointerRelease(e.Position);
                writer.AddTouch(new Touch(0, TouchPhase.Ended, e.Position));
                _touchHeld = false;
            }
            _lastTouchPosition = e.Position;
            moved = true;
        }
        _pointerEdges.Clear();
        if (_touchHeld && held)
        {
            if (pos != _lastTouchPosition) writer.AddTouch(new Touch(0, TouchPhase.Moved, pos));
            else if (!moved) writer.AddTouch(new Touch(0, TouchPhase.Stationary, pos));
            _lastTouchPosition = pos;
        }
        else if (_touchHeld && !held)
        {
            // the release never arrived (focus lost while pressed)
            writer.AddTouch(new Touch(0, TouchPhase.Canceled, pos));
            _touchHeld = false;
        }
        writer.PointerState(pos, held);
    }

    // asked every frame, so a pad plugged in mid-game is read from its first frame
    private static void PollPad(InputSnapshot.Writer writer)
    {
        var connected = RL.IsGamepadAvailable(Pad);
        writer.Pad(connected);
        if (!connected) return;
        var x = RL.GetGamepadAxisMovement(Pad, GamepadAxis.LeftX);
        var y = RL.GetGamepadAxisMovement(Pad, GamepadAxis.LeftY);
        foreach (var (button, native) in PadButtons)
        {
            var held = RL.IsGamepadButtonDown(Pad, native) || button switch
            {
                PadButton.Left => x < -StickThreshold,
                PadButton.Right => x > StickThreshold,
                PadButton.Up => y < -StickThreshold,
                PadButton.Down => y > StickThreshold,
                _ => false,
            };
            writer.PadButton(button, held);
        }
    }
}
