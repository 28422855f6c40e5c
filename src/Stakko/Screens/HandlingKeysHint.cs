using Stakko.Board.Modern;
using Stakko.Engine;
using Stakko.Engine.UI;

namespace Stakko.Screens;

/// <summary>The menu's key hint: the keys of the handling in use, in the interface language.</summary>
public sealed class HandlingKeysHint : Component, ILocalized
{
    public const string ClassicKeys = "← → 移动   ↑ A D 旋转\n↓ 落下   Esc 暂停";
    public const string ModernKeys = "← → 移动   ↑ Z 旋转   C 暂存\n↓ 软降   空格 硬降   Esc 暂停";

    protected override void OnEnable() => Retext();

    public void Retext()
    {
        var label = GetComponent<UIText>();
        if (label == null) return;
        var keys = InputHandling.For(Runtime).IsModern ? ModernKeys : ClassicKeys;
        label.text = UiLanguage.For(Runtime).Text(keys);
    }
}
