using Stakko.Audio;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Engine.UI;

namespace Stakko.Screens;

/// <summary>
/// A level from 0 to 100 % in steps of 10 (music or effects) on the settings panel: a press or a
/// drag on its track sets it; Left and Right step it while it has the focus (a press on it, Up and
/// Down between the panel's sliders, or the pad's focus on it, whose Left and Right step it too).
/// </summary>
public sealed class VolumeSlider : GameComponent
{
    public string prefKey = AudioManager.SfxVolumeKey;
    public UIRect track = null!;
    public UIRect fill = null!;
    public UIRect knob = null!;
    public UIImage knobImage = null!;
    public UIText valueText = null!;
    public UIButton padTarget = null!;
    /// <summary>The panel's sliders, top to bottom, for Up and Down.</summary>
    public VolumeSlider[] group = [];

    private bool _dragging;
    private int _dragValue;

    public static readonly Engine.Rendering.Color KnobColor = Engine.Rendering.Color.White;
    public static readonly Engine.Rendering.Color FocusColor = UIFocus.HighlightColor;

    public int Value { get; private set; }

    /// <summary>The slider Left and Right step on this panel, if any.</summary>
    public bool HasFocus { get; private set; }

    protected override void OnEnable()
    {
        Value = Managers.Audio.Level(prefKey);
        HasFocus = false;
        _dragging = false;
        Show(Value);
    }

    protected override void Update()
    {
        var input = InputState;
        var pointer = Runtime.UI.ScreenToReference(input.mousePosition);
        if (input.PrimaryDown && track.Contains(pointer) && OnTop(pointer))
        {
            _dragging = true;
            TakeFocus();
        }
        if (_dragging)
        {
            _dragValue = FromPointer(Runtime.UI.ScreenToReference(input.mousePosition).X);
            Show(_dragValue);
            if (!input.PrimaryHeld)
            {
                _dragging = false;
                Set(_dragValue);
            }
            return;
        }
        // under the controls screen the keys are that screen's
        if (!OnTop(track.ReferenceCenter)) return;
        var padOn = Runtime.UI.Focus.Current == padTarget;
        if (padOn && !HasFocus) TakeFocus();
        if (!HasFocus)
        {
            // with none of the panel's sliders focused, Up or Down focuses the first
            if (group.Length > 0 && group[0] == this && !Array.Exists(group, s => s.HasFocus)
                && (input.GetKeyDown(Key.Down) || input.GetKeyDown(Key.Up))) TakeFocus();
            return;
        }
        if (input.GetKeyDown(Key.Left) || (padOn && input.GetPadButtonDown(PadButton.Left))) Set(Value - AudioManager.LevelStep);
        else if (input.GetKeyDown(Key.Right) || (padOn && input.GetPadButtonDown(PadButton.Right))) Set(Value + AudioManager.LevelStep);
        else if (input.GetKeyDown(Key.Down)) Move(+1);
        else if (input.GetKeyDown(Key.Up)) Move(-1);
    }

    // nothing drawn over the slider at that point
    private bool OnTop(System.Numerics.Vector2 point)
    {
        for (var o = Runtime.UI.HitTest(point)?.gameObject; o != null; o = o.parent)
            if (o == track.gameObject) return true;
        return false;
    }

    // Up and Down take the focus to the next slider of the panel; the first press of either, when none has it, to the first
    private void Move(int by)
    {
        var at = Array.IndexOf(group, this);
        var next = group[Math.Clamp(at + by, 0, group.Length - 1)];
        if (next != this) next.TakeFocus();
    }

    public void TakeFocus()
    {
        foreach (var s in group) s.SetFocus(s == this);
        SetFocus(true);
    }

    private void SetFocus(bool on)
    {
        HasFocus = on;
        knobImage.color = on ? FocusColor : KnobColor;
    }

    /// <summary>Sets the level (snapped to its steps), keeps it and plays a short sound at it.</summary>
    public void Set(int percent)
    {
        percent = AudioManager.Snap(percent);
        Show(percent);
        if (percent == Value) return;
        Value = percent;
        Managers.Audio.SetLevel(prefKey, percent);
    }

    private int FromPointer(float x)
    {
        var left = track.ReferenceCenter.X - track.ScaledSize.X / 2f;
        var share = track.ScaledSize.X > 0f ? (x - left) / track.ScaledSize.X : 0f;
        return AudioManager.Snap((int)MathF.Round(Math.Clamp(share, 0f, 1f) * 100f));
    }

    private void Show(int percent)
    {
        var width = track.size.X;
        var share = percent / 100f;
        fill.size = new System.Numerics.Vector2(width * share, fill.size.Y);
        fill.gameObject.localPosition = new System.Numerics.Vector3(-width / 2f + width * share / 2f, 0f, 0f);
        knob.gameObject.localPosition = new System.Numerics.Vector3(-width / 2f + width * share, 0f, 0f);
        valueText.text = percent.ToString(System.Globalization.CultureInfo.InvariantCulture) + "%";
    }
}
