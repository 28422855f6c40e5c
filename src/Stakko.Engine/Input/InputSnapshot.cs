using System.Numerics;

namespace Stakko.Engine.Input;

/// <summary>A press (Down) or release of the primary pointer button, where it happened.</summary>
public readonly record struct PointerEvent(bool Down, Vector2 Position);

/// <summary>
/// The input of one frame, filled by the backend before the frame and read-only to components.
/// Pointer positions are in window pixels, origin bottom-left, y up. It keeps every press and
/// release since the last frame, in order: a click whose press and release both fall between two
/// frames counts, and a key can go down and up within one frame.
/// </summary>
public sealed class InputSnapshot
{
    public const int MaxPointerEvents = 16;
    private readonly PointerEvent[] _pointerEvents = new PointerEvent[MaxPointerEvents];
    private readonly bool[] _down = new bool[(int)Key.Count];
    private readonly bool[] _held = new bool[(int)Key.Count];
    private readonly bool[] _up = new bool[(int)Key.Count];
    private readonly Touch[] _touches = new Touch[10];
    private readonly bool[] _padDown = new bool[(int)PadButton.Count];
    private readonly bool[] _padHeld = new bool[(int)PadButton.Count];

    public bool GetKeyDown(Key key) => _down[(int)key];
    public bool GetKey(Key key) => _held[(int)key];
    public bool GetKeyUp(Key key) => _up[(int)key];
    public bool AnyKeyDown { get; private set; }

    /// <summary>A gamepad button that went down this frame.</summary>
    public bool GetPadButtonDown(PadButton button) => _padDown[(int)button];
    public bool GetPadButton(PadButton button) => _padHeld[(int)button];
    public bool AnyPadButtonDown { get; private set; }
    /// <summary>True while a gamepad is plugged in (looked at every frame, so one plugged in mid-game counts).</summary>
    public bool PadConnected { get; private set; }

    public Vector2 mousePosition { get; private set; }
    public bool GetMouseButton(int button) => button == 0 && PrimaryHeld;
    public bool GetMouseButtonUp(int button) => button == 0 && PrimaryUp;
    public bool PrimaryDown { get; private set; }
    public bool PrimaryHeld { get; private set; }
    public bool PrimaryUp { get; private set; }

    /// <summary>Presses and releases of the primary button since the last frame, oldest first.</summary>
    public int pointerEventCount { get; private set; }
    public PointerEvent GetPointerEvent(int index) => index >= 0 && index < pointerEventCount ? _pointerEvents[index] : throw new ArgumentOutOfRangeException(nameof(index));

    public int touchCount { get; private set; }
    public Touch GetTouch(int index) => index >= 0 && index < touchCount ? _touches[index] : throw new ArgumentOutOfRangeException(nameof(index));

    /// <summary>The window has the keyboard focus and is not minimised (always so without a window).</summary>
    public bool Focused { get; private set; } = true;

    public int ScreenWidth { get; private set; } = Rendering.Viewport.ReferencePixelsWide;
    public int ScreenHeight { get; private set; } = Rendering.Viewport.ReferencePixelsHigh;

    /// <summary>Backend side: fills the snapshot for the next frame.</summary>
    public sealed class Writer
    {
        private readonly InputSnapshot _s;
        internal Writer(InputSnapshot s) => _s = s;

        public void BeginFrame(int screenWidth, int screenHeight)
        {
            Array.Clear(_s._down);
            Array.Clear(_s._up);
            _s.AnyKeyDown = false;
            Array.Clear(_s._padDown);
            _s.AnyPadButtonDown = false;
            _s.PrimaryDown = false;
            _s.PrimaryUp = false;
            _s.pointerEventCount = 0;
            _s.touchCount = 0;
            _s.ScreenWidth = Math.Max(1, screenWidth);
            _s.ScreenHeight = Math.Max(1, screenHeight);
        }

        public void KeyDown(Key key)
        {
            if (key <= Key.None || key >= Key.Count) return;
            _s._down[(int)key] = true;
            _s._held[(int)key] = true;
            _s.AnyKeyDown = true;
        }

        public void KeyUp(Key key)
        {
            if (key <= Key.None || key >= Key.Count) return;
            _s._up[(int)key] = true;
            _s._held[(int)key] = false;
        }

        public void SetKeyHeld(Key key, bool held)
        {
            if (key <= Key.None || key >= Key.Count) return;
            _s._held[(int)key] = held;
        }

        /// <summary>Whether the window has the focus this frame (and is not minimised).</summary>
        public void Focus(bool focused) => _s.Focused = focused;

        /// <summary>The gamepad's state this frame; a button held now and not before went down this frame.</summary>
        public void Pad(bool connected)
        {
            _s.PadConnected = connected;
            if (!connected) Array.Clear(_s._padHeld);
        }

        public void PadButton(PadButton button, bool held)
        {
            if (button <= Input.PadButton.None || button >= Input.PadButton.Count) return;
            var i = (int)button;
            if (held && !_s._padHeld[i])
            {
                _s._padDown[i] = true;
                _s.AnyPadButtonDown = true;
            }
            _s._padHeld[i] = held;
        }

        /// <summary>The pointer's position now and whether the button is held now.</summary>
        public void PointerState(Vector2 position, bool held)
        {
            _s.mousePosition = position;
            _s.PrimaryHeld = held;
        }

        /// <summary>
        /// A frame's pointer from its flags alone (one position): a press and a release together are a
        /// click when the button ends up, else the end of one press and the start of the next.
        /// </summary>
        public void Pointer(Vector2 position, bool down, bool up, bool held)
        {
            if (down && up && !held)
            {
                PointerPress(position);
                PointerRelease(position);
            }
            else
            {
                if (up) PointerRelease(position);
                if (down) PointerPress(position);
            }
            PointerState(position, held);
        }

        public void PointerPress(Vector2 position) => AddPointerEvent(new PointerEvent(true, position));

        public void PointerRelease(Vector2 position) => AddPointerEvent(new PointerEvent(false, position));

        private void AddPointerEvent(PointerEvent e)
        {
            if (e.Down) _s.PrimaryDown = true;
            else _s.PrimaryUp = true;
            // a flood beyond the buffer keeps its last edge, so the button's final state is still seen
            var n = _s.pointerEventCount;
            if (n < _s._pointerEvents.Length) _s.pointerEventCount = n + 1;
            else n--;
            _s._pointerEvents[n] = e;
        }

        public void AddTouch(Touch touch)
        {
            if (_s.touchCount < _s._touches.Length) _s._touches[_s.touchCount++] = touch;
        }
    }

    internal Writer CreateWriter() => new(this);
}
