using Stakko.Engine.Input;
using Stakko.Engine.Rendering;

namespace Stakko.Engine.UI;

/// <summary>A clickable element: pressed and released on it with the pointer, or its shortcut key.</summary>
public sealed class UIButton : Component
{
    private UIRect? _rect;

    public readonly ClickEvent onClick = new();
    public bool interactable = true;
    /// <summary>Image tinted to show the pressed and disabled states.</summary>
    public UIImage? targetGraphic;
    public Color normalColor = Color.White;
    public Color pressedColor = new(0.78f, 0.78f, 0.78f);
    public Color disabledColor = new(0.5f, 0.5f, 0.5f, 0.6f);
    public Key hotkey = Key.None;
    public Key hotkey2 = Key.None;
    /// <summary>A slider's: the pad's Left and Right on it are its own and never move the focus away.</summary>
    public bool keepsSideways;
    /// <summary>
    /// Real seconds the button must have been on screen before a press (pointer, key or pad) counts,
    /// for buttons that come up on their own while the player may still be pressing play keys.
    /// </summary>
    public float readyDelay;

    private double _shownAt = double.NegativeInfinity;

    public UIRect rect => _rect ??= gameObject.GetComponent<UIRect>() ?? gameObject.AddComponent<UIRect>();
    public bool IsPressed { get; internal set; }

    protected override void Awake() => targetGraphic ??= gameObject.GetComponent<UIImage>();

    protected override void OnEnable() => _shownAt = Time.RealTime;

    /// <summary>False while the button is still within its ready delay: a press that begins now is not its.</summary>
    public bool IsReady => readyDelay <= 0f || Time.RealTime - _shownAt >= readyDelay;

    public bool HasHotkey(Key key) => key != Key.None && (hotkey == key || hotkey2 == key);

    /// <summary>Runs the listeners as a click does.</summary>
    public void Click()
    {
        if (interactable && isActiveAndEnabled) onClick.Invoke();
    }

    internal Color CurrentTint => !interactable ? disabledColor : IsPressed ? pressedColor : normalColor;
}
