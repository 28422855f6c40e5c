using System.Numerics;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;

namespace Stakko.Engine.UI;

/// <summary>Routes pointer presses and shortcut keys to the topmost UI element, and lays out groups.</summary>
public sealed class UISystem
{
    private readonly Runtime _runtime;
    private UIButton? _pressed;

    internal UISystem(Runtime runtime) => _runtime = runtime;

    /// <summary>The gamepad's focus on screens.</summary>
    public UIFocus Focus { get; } = new();

    /// <summary>
    /// Set by the game: true while a piece is being played, when pad directions belong to the piece
    /// and the focus hides.
    /// </summary>
    public Func<bool>? PadDirectionsInPlay { get; set; }

    /// <summary>True when this frame's press landed on a UI element, so gameplay input should ignore it.</summary>
    public bool PointerOverUI { get; private set; }
    public Viewport Viewport { get; private set; } = Viewport.For(Viewport.ReferencePixelsWide, Viewport.ReferencePixelsHigh);

    public Vector2 ScreenToReference(Vector2 screen) => Viewport.ScreenToReference(screen);

    private readonly bool[] _pointerEventOnUI = new bool[InputSnapshot.MaxPointerEvents];
    private readonly bool[] _touchOnUI = new bool[16];

    /// <summary>
    /// Whether this frame's pointer event i belongs to a press that began on a UI element (a press
    /// landing on one, or the release of such a press): gameplay input leaves those alone.
    /// </summary>
    public bool PointerEventOnUI(int index) => index >= 0 && index < _pointerEventOnUI.Length && _pointerEventOnUI[index];

    /// <summary>Whether this frame's touch i began on a UI element (only Began touches are judged).</summary>
    public bool TouchOnUI(int index) => index >= 0 && index < _touchOnUI.Length && _touchOnUI[index];

    internal void ProcessInput(HierarchyCache cache, InputSnapshot input)
    {
        Viewport = Viewport.For(input.ScreenWidth, input.ScreenHeight);
        PointerOverUI = false;
        // touches are judged against the screens as they are before this frame's clicks change them
        for (var i = 0; i < input.touchCount && i < _touchOnUI.Length; i++)
        {
            var t = input.GetTouch(i);
            _touchOnUI[i] = t.phase == TouchPhase.Began && HitTest(cache, Viewport.ScreenToReference(t.position)) != null;
        }
        if (input.pointerEventCount > 0)
        {
            for (var i = 0; i < input.pointerEventCount; i++)
            {
                var e = input.GetPointerEvent(i);
                _pointerEventOnUI[i] = e.Down ? Press(cache, e.Position) : Release(cache, e.Position);
            }
        }
        else if (input.touchCount > 0)
        {
            // a touch screen without a pointer: the first finger presses the buttons
            var t = input.GetTouch(0);
            if (t.phase == TouchPhase.Began) Press(cache, t.position);
            else if (t.phase is TouchPhase.Ended or TouchPhase.Canceled) Release(cache, t.position);
            else PointerOverUI = _pressed != null;
        }
        else if (input.PrimaryHeld)
        {
            PointerOverUI = _pressed != null;
        }
        if (input.AnyKeyDown) ProcessHotkeys(cache, input);
        var focusPressed = false;
        if (PadDirectionsInPlay?.Invoke() == true) Focus.Clear();
        else focusPressed = Focus.Process(cache, input);
        if (input.AnyPadButtonDown) ProcessPadButtons(cache, input, focusPressed);
    }

    // the pad's face buttons take the keys every screen already answers: confirm, back, pause
    private static readonly (PadButton Button, Key Key)[] PadKeys =
    {
        (PadButton.South, Key.Enter),
        (PadButton.East, Key.Escape),
        (PadButton.Start, Key.Escape),
        (PadButton.North, Key.R),
        (PadButton.Select, Key.H),
    };

    // a face button that pressed the focused button confirms nothing else
    private void ProcessPadButtons(HierarchyCache cache, InputSnapshot input, bool focusPressed)
    {
        foreach (var (button, key) in PadKeys)
        {
            if (!input.GetPadButtonDown(button) || (focusPressed && button == PadButton.South)) continue;
            var target = FindHotkeyTarget(cache, key);
            if (target != null && target.IsReady) target.onClick.Invoke();
        }
    }

    // a press on a button arms it; tells whether the press landed on any UI element
    private bool Press(HierarchyCache cache, Vector2 screen)
    {
        var hit = HitTest(cache, Viewport.ScreenToReference(screen));
        PointerOverUI = hit != null;
        if (_pressed != null) _pressed.IsPressed = false;
        _pressed = hit != null ? ButtonOf(hit) : null;
        if (_pressed != null && (!_pressed.interactable || !_pressed.isActiveAndEnabled || !_pressed.IsReady)) _pressed = null;
        if (_pressed != null) _pressed.IsPressed = true;
        _pressStartedOnUI = hit != null;
        return hit != null;
    }

    // a release over the button that was pressed clicks it; tells whether the press had begun on the UI
    private bool Release(HierarchyCache cache, Vector2 screen)
    {
        var onUI = _pressStartedOnUI;
        _pressStartedOnUI = false;
        var pressed = _pressed;
        _pressed = null;
        if (pressed == null) return onUI;
        pressed.IsPressed = false;
        PointerOverUI = true;
        var hit = HitTest(cache, Viewport.ScreenToReference(screen));
        if (hit != null && ButtonOf(hit) == pressed && pressed.interactable && pressed.isActiveAndEnabled)
            pressed.onClick.Invoke();
        return true;
    }

    private bool _pressStartedOnUI;

    private void ProcessHotkeys(HierarchyCache cache, InputSnapshot input)
    {
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!input.GetKeyDown(k)) continue;
            // a key meant for a button that is not ready yet is lost, not passed to one beneath
            var target = FindHotkeyTarget(cache, k);
            if (target != null && target.IsReady) target.onClick.Invoke();
        }
    }

    private readonly List<UIButton> _topmost = new();

    private UIButton? FindHotkeyTarget(HierarchyCache cache, Key key)
    {
        CollectTopmostButtons(cache, _topmost);
        foreach (var b in _topmost)
            if (b.HasHotkey(key)) return b;
        return null;
    }

    /// <summary>
    /// The usable buttons above the topmost modal backdrop, topmost first: the only ones keys and the
    /// pad may press.
    /// </summary>
    internal static void CollectTopmostButtons(HierarchyCache cache, List<UIButton> into)
    {
        into.Clear();
        for (var c = cache.Canvases.Count - 1; c >= 0; c--)
        {
            if (!cache.Canvases[c].isActiveAndEnabled) continue;
            var list = cache.CanvasElements[c];
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var e = list[i];
                if (!e.isActiveAndEnabled) continue;
                if (e is UIButton b && b.interactable) into.Add(b);
                if (e is UIImage { modal: true }) return;
            }
        }
    }

    /// <summary>The topmost raycast target under a reference-space point.</summary>
    public Component? HitTest(Vector2 referencePoint) => HitTest(_runtime.Cache, referencePoint);

    private static Component? HitTest(HierarchyCache cache, Vector2 p)
    {
        for (var c = cache.Canvases.Count - 1; c >= 0; c--)
        {
            if (!cache.Canvases[c].isActiveAndEnabled) continue;
            var list = cache.CanvasElements[c];
            for (var i = list.Count - 1; i >= 0; i--)
            {
                var e = list[i];
                if (!e.isActiveAndEnabled) continue;
                if (e is UIGraphic { raycastTarget: true } g && g.rect.Contains(p)) return g;
                if (e is UIButton b && b.rect.Contains(p)) return b;
            }
        }
        return null;
    }

    private static UIButton? ButtonOf(Component hit)
    {
        for (var o = hit.gameObject; o != null; o = o.parent)
        {
            var b = o.GetComponent<UIButton>();
            if (b != null && b.isActiveAndEnabled) return b;
            if (o.GetComponent<Canvas>() != null) break;
        }
        return null;
    }

    internal static void Layout(HierarchyCache cache)
    {
        for (var i = 0; i < cache.Layouts.Count; i++)
            if (cache.Layouts[i].isActiveAndEnabled) cache.Layouts[i].Arrange();
    }
}
