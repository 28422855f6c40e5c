using Stakko.Board;
using Stakko.Engine;
using Stakko.Engine.UI;
using Stakko.Handling;

namespace Stakko.Screens;

/// <summary>
/// A line of the player's keys for the piece: on the menu and the pause screen those of the handling
/// in use (two lines), on the sprint's screen the modern ones in one line. It follows a change of keys.
/// </summary>
public sealed class HandlingKeysHint : Component, ILocalized
{
    public const string ClassicKeys = "← → 移动   ↑ A D 旋转\n↓ 落下   Esc 暂停";
    public const string ModernKeys = "← → 移动   ↑ Z 旋转   C 暂存\n↓ 软降   空格 硬降   Esc 暂停";
    public const string SprintKeys = "←→ 移动  ↓ 软降  空格 硬降  ↑/Z 旋转  C 暂存  Esc 暂停";

    /// <summary>The sprint's one line rather than the menu's two.</summary>
    public bool sprintLine;

    private KeyBindings? _watched;
    // the line made last and what it was made from: a screen shown again reuses it
    private (int Version, bool English, bool? Modern) _made = (-1, false, null);
    private string _line = "";

    protected override void OnEnable()
    {
        if (_watched == null)
        {
            _watched = KeyBindings.For(Runtime);
            _watched.Changed += Retext;
        }
        Retext();
    }

    protected override void OnDestroy()
    {
        if (_watched != null) _watched.Changed -= Retext;
    }

    public void Retext()
    {
        if (isDestroyed) return;
        var label = GetComponent<UIText>();
        if (label == null) return;
        var keys = KeyBindings.For(Runtime);
        var from = (keys.Version, UiLanguage.For(Runtime).IsEnglish, sprintLine ? (bool?)null : InputHandling.For(Runtime).IsModern);
        if (from != _made)
        {
            _made = from;
            _line = Line(keys, from.IsEnglish, from.Item3);
        }
        label.text = _line;
    }

    /// <summary>The hint for the keys as they are; modern null is the sprint's one line.</summary>
    public static string Line(KeyBindings keys, bool english, bool? modern)
    {
        string W(string zh, string en) => english ? en : zh;
        string All(PieceAction a) => string.Join(' ', keys.KeysOf(a).Select(k => KeyBindings.Name(k, english)));
        string First(PieceAction a) => KeyBindings.Name(keys.KeysOf(a)[0], english);
        if (modern == null)
            return First(PieceAction.ModernLeft) + First(PieceAction.ModernRight) + " " + W("移动", "move")
                + "  " + First(PieceAction.ModernSoftDrop) + " " + W("软降", "soft drop")
                + "  " + First(PieceAction.ModernHardDrop) + " " + W("硬降", "hard drop")
                + "  " + First(PieceAction.ModernRotate) + "/" + First(PieceAction.ModernRotateBack) + " " + W("旋转", "rotate")
                + "  " + First(PieceAction.ModernHold) + " " + W("暂存", "hold")
                + "  Esc " + W("暂停", "pause");
        if (modern == true)
            return First(PieceAction.ModernLeft) + " " + First(PieceAction.ModernRight) + " " + W("移动", "move")
                + "   " + First(PieceAction.ModernRotate) + " " + First(PieceAction.ModernRotateBack) + " " + W("旋转", "rotate")
                + "   " + First(PieceAction.ModernHold) + " " + W("暂存", "hold")
                + "\n" + First(PieceAction.ModernSoftDrop) + " " + W("软降", "soft drop")
                + "   " + First(PieceAction.ModernHardDrop) + " " + W("硬降", "hard drop")
                + "   Esc " + W("暂停", "pause");
        return All(PieceAction.ClassicLeft) + " " + All(PieceAction.ClassicRight) + " " + W("移动", "move")
            + "   " + All(PieceAction.ClassicRotate) + " " + All(PieceAction.ClassicRotateBack) + " " + W("旋转", "rotate")
            + "\n" + All(PieceAction.ClassicDrop) + " " + W("落下", "drop")
            + "   Esc " + W("暂停", "pause");
    }
}
