using Stakko.Engine;
using Stakko.Engine.UI;

namespace Stakko.Screens;

/// <summary>Keeps a fixed label in the interface language; its key is the label's Chinese text.</summary>
public sealed class LocalText : Component, ILocalized
{
    public string key = "";

    public void Retext()
    {
        var t = GetComponent<UIText>();
        if (t != null) t.text = UiLanguage.For(Runtime).Text(key);
    }

    /// <summary>Puts the text in the current language and keeps it so; a text without an entry is left as it is.</summary>
    public static void Attach(UIText text, string zh)
    {
        if (!UiTexts.Contains(zh)) return;
        text.gameObject.AddComponent<LocalText>(l => l.key = zh);
        text.text = UiLanguage.For(text.Runtime).Text(zh);
    }
}
