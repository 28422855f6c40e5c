using System.Globalization;
using Stakko.Board;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Engine.UI;
using Stakko.Hosting;

namespace Stakko.Screens;

/// <summary>
/// The controls screen, over the settings panel: each action of the handling shown (classic or
/// modern) with its three key slots. A press on a slot waits for the next key, which takes it (a key
/// another action has is swapped, a reserved one refused, and the line at the foot says so; Backspace
/// empties a slot other than an action's last). The modern handling's repeat delay, repeat interval and lock resets step
/// here too, and the defaults come back with one button. Everything is kept in the preferences.
/// </summary>
public sealed class ControlsMenu : GameComponent, ILocalized
{
    public const string RepeatDelayKey = "INPUT_REPEAT_DELAY";
    public const string RepeatIntervalKey = "INPUT_REPEAT_INTERVAL";
    public const string LockResetsKey = "INPUT_LOCK_RESETS";

    /// <summary>One row's controls: its label and its two slot buttons, filled for the tab shown.</summary>
    public sealed class Row
    {
        public SceneObject root = null!;
        public UIText label = null!;
        public UIText[] slotTexts = [];
        public UIButton[] slots = [];
    }

    public Row[] rows = [];
    public SceneObject tuning = null!;
    public UIText[] tuningValues = [];
    public UIText message = null!;
    public UIImage classicTab = null!;
    public UIImage modernTab = null!;

    private bool _modern;
    private (PieceAction Action, int Slot)? _waiting;
    private string _said = "";

    public bool ShowsModern => _modern;
    public (PieceAction Action, int Slot)? Waiting => _waiting;

    /// <summary>What the line at the foot says now.</summary>
    public string Message => message.text;

    private bool English => UiLanguage.For(Runtime).IsEnglish;
    private string W(string zh, string en) => English ? en : zh;

    protected override void OnEnable()
    {
        _modern = Handling.InputHandling.For(Runtime).IsModern;
        _waiting = null;
        _said = "";
        Retext();
    }

    public void ShowClassic() => Show(false);

    public void ShowModern() => Show(true);

    private void Show(bool modern)
    {
        Managers.Audio.PlayUIClick();
        _modern = modern;
        _waiting = null;
        _said = "";
        Retext();
    }

    private PieceAction[] Actions => _modern ? KeyBindings.Modern : KeyBindings.Classic;

    /// <summary>A press on a slot: the next key goes there.</summary>
    public void Wait(int row, int slot)
    {
        if (row >= Actions.Length) return;
        Managers.Audio.PlayUIClick();
        _waiting = (Actions[row], slot);
        _said = W("按下新键（Backspace 清空此格）", "Press a new key (Backspace empties the slot)");
        Retext();
    }

    protected override void Update()
    {
        if (_waiting is not { } w) return;
        var input = InputState;
        if (!input.AnyKeyDown) return;
        for (var k = Key.None + 1; k < Key.Count; k++)
        {
            if (!input.GetKeyDown(k)) continue;
            _waiting = null;
            if (k == Key.Backspace) Empty(w.Action, w.Slot);
            else Take(w.Action, w.Slot, k);
            Retext();
            return;
        }
    }

    private void Empty(PieceAction action, int slot)
    {
        var keys = KeyBindings.For(Runtime);
        if (slot >= keys.KeysOf(action).Count) _said = W("此格已是空的", "That slot is empty");
        else _said = keys.Clear(action, slot) ? W("已清空", "Emptied")
            : W("每个动作至少留一个键", "Every action keeps at least one key");
    }

    private void Take(PieceAction action, int slot, Key key)
    {
        var keys = KeyBindings.For(Runtime);
        var name = KeyBindings.Name(KeyBindings.Canonical(key), English);
        var got = keys.Assign(action, slot, key);
        _said = got switch
        {
            { Taken: true, SwappedWith: { } other } => W(name + " 原是" + ActionName(other) + "的键，已交换", name + " was " + ActionName(other) + "'s: swapped"),
            { Taken: true } => W(name + "：" + ActionName(action), name + ": " + ActionName(action)),
            { Reason: "reserved" } => W(name + " 留给暂停和窗口，不能用", name + " is kept for pausing and the window"),
            { Reason: "only", SwappedWith: { } other } => W(name + " 是" + ActionName(other) + "唯一的键，不能拿走", name + " is " + ActionName(other) + "'s only key: not taken"),
            { Reason: "already" } => W(name + " 已是这个动作的键", name + " is this action's already"),
            _ => W("这个键不能用", "That key cannot be used"),
        };
        Managers.Audio.PlayUIClick();
    }

    public void ResetKeys()
    {
        Managers.Audio.PlayUIClick();
        KeyBindings.For(Runtime).Reset();
        foreach (var k in (string[])[RepeatDelayKey, RepeatIntervalKey, LockResetsKey]) Runtime.Prefs.DeleteKey(k);
        Runtime.Prefs.Save();
        _waiting = null;
        _said = W("按键已恢复默认", "Keys back to the defaults");
        Retext();
    }

    /// <summary>Steps one of the modern handling's three values (0 delay, 1 interval, 2 lock resets) up or down.</summary>
    public void StepTuning(int which, int direction)
    {
        Managers.Audio.PlayUIClick();
        var (key, step, min, max, now) = Tuning(Runtime, which);
        var next = Math.Clamp(now + direction * step, min, max);
        Runtime.Prefs.SetInt(key, next);
        Runtime.Prefs.Save();
        Retext();
    }

    /// <summary>The handling value in effect: the player's when kept, else the setting's.</summary>
    public static (string Key, int Step, int Min, int Max, int Value) Tuning(Runtime runtime, int which)
    {
        var settings = GameSettings.Of(runtime);
        var (key, setting, step) = which switch
        {
            0 => (RepeatDelayKey, GameSettings.InputRepeatDelay, 10),
            1 => (RepeatIntervalKey, GameSettings.InputRepeatInterval, 10),
            _ => (LockResetsKey, GameSettings.InputLockResets, 1),
        };
        var value = Math.Clamp(runtime.Prefs.GetInt(key, settings.Get(setting)), setting.Min, setting.Max);
        return (key, step, setting.Min, setting.Max, value);
    }

    public string ActionName(PieceAction action) => action switch
    {
        PieceAction.ClassicLeft or PieceAction.ModernLeft => W("左移", "Move left"),
        PieceAction.ClassicRight or PieceAction.ModernRight => W("右移", "Move right"),
        PieceAction.ClassicRotate or PieceAction.ModernRotate => W("顺时针转", "Turn clockwise"),
        PieceAction.ClassicRotateBack or PieceAction.ModernRotateBack => W("逆时针转", "Turn back"),
        PieceAction.ClassicDrop => W("落下", "Drop"),
        PieceAction.ModernSoftDrop => W("软降", "Soft drop"),
        PieceAction.ModernHardDrop => W("硬降", "Hard drop"),
        _ => W("暂存", "Hold"),
    };

    public void Retext()
    {
        // filled when it opens; a language switch while it is shut leaves it for then
        if (rows.Length == 0 || !isActiveAndEnabled) return;
        var keys = KeyBindings.For(Runtime);
        var actions = Actions;
        for (var i = 0; i < rows.Length; i++)
        {
            var row = rows[i];
            row.root.SetActive(i < actions.Length);
            if (i >= actions.Length) continue;
            row.label.text = ActionName(actions[i]);
            var bound = keys.KeysOf(actions[i]);
            for (var s = 0; s < row.slotTexts.Length; s++)
            {
                var waiting = _waiting is { } w && w.Action == actions[i] && w.Slot == s;
                row.slotTexts[s].text = waiting ? "…" : s < bound.Count ? KeyBindings.Name(bound[s], English) : "—";
            }
        }
        tuning.SetActive(_modern);
        for (var t = 0; t < tuningValues.Length; t++)
        {
            var v = Tuning(Runtime, t).Value.ToString(CultureInfo.InvariantCulture);
            tuningValues[t].text = t < 2 ? v + " ms" : v;
        }
        classicTab.color = _modern ? Scene.ScreensLayout.NeutralTint : Scene.ScreensLayout.PlayTint;
        modernTab.color = _modern ? Scene.ScreensLayout.PlayTint : Scene.ScreensLayout.NeutralTint;
        message.text = _said;
    }
}
