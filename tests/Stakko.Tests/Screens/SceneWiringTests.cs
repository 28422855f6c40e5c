/*
 * Looks over the loaded scenes for gaps that would otherwise show only when a screen is opened.
 * One test uses reflection to find public reference fields left null on screen and ad placement
 * components. The other gathers the characters of the text objects in both scenes and compares
 * them with the font's glyph list. Both walk the scene roots with inactive objects included, since
 * most screens are hidden at the start.
 */
using System.Reflection;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.UI;
using Stakko.Screens;

namespace Stakko.Tests.Screens;

public sealed class SceneWiringTests
{
    // empty by design until something happens (a pop-up opens, an ad is drawn, the button is first shown)
    private static readonly HashSet<string> EmptyUntilUsed = ["UIManager.activePopUp", "PanelNativeAd.adNative", "ButtonShowInterstitial.button"];

    [Fact]
    public void Every_scene_reference_of_the_screens_and_placements_is_set()
    {
        using var g = new ScreensGame();
        var components = new List<Component>();
        foreach (var root in g.Runtime.Scenes.Roots) root.GetComponentsInChildren(components, includeInactive: true);
        var checkedTypes = new HashSet<string>();
        foreach (var c in components)
        {
            var ns = c.GetType().Namespace;
            // The namespace decides what is checked, so a component moved elsewhere drops out
            // silently unless the list of type names below holds it.
            if (ns is not ("Stakko.Screens" or "Stakko.Services.Ads.Placements")) continue;
            checkedTypes.Add(c.GetType().Name);
            foreach (var f in c.GetType().GetFields(BindingFlags.Instance | BindingFlags.Public))
            {
                // Value types cannot be null. Exceptions are matched as type name, dot, field
                // name, so renaming either one ends the exception.
                if (f.FieldType.IsValueType || EmptyUntilUsed.Contains(c.GetType().Name + "." + f.Name)) continue;
                var value = f.GetValue(c);
                Assert.True(value != null, $"{c.GetType().Name}.{f.Name} on '{c.gameObject.name}' is not set");
                if (value is Array array)
                    foreach (var item in array) Assert.True(item != null, $"{c.GetType().Name}.{f.Name} on '{c.gameObject.name}' has an empty entry");
            }
        }
        // The first set must be contained in the second. This keeps the test from passing because
        // the walk or the namespace filter found nothing.
        Assert.Superset(new HashSet<string> { "UIManager", "MainMenu", "InGameUI", "PanelGameOver", "PanelRate", "PopUp", "SettingsMenu", "StatsUI",
            "ContinuePopup", "GameOverPopUp", "PopupNative", "PanelNativeAd", "ButtonShowInterstitial", "AutoVisible", "IngamePause" }, checkedTypes);
        Assert.Same(Managers.UI.popUps.gameOverPopUp, Managers.UI.inGameUI.gameOverPopUp);
    }

    [Fact]
    public void Every_text_the_screens_show_is_in_the_game_font()
    {
        using var g = new ScreensGame();
        var glyphs = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "glyphs.txt"));
        var texts = new List<UIText>();
        foreach (var root in g.Runtime.Scenes.Roots) root.GetComponentsInChildren(texts, includeInactive: true);
        g.Runtime.Scenes.LoadSceneNow("DekkaGame");
        foreach (var root in g.Runtime.Scenes.Roots) root.GetComponentsInChildren(texts, includeInactive: true);
        // The added strings are put on screen by code during play, so walking the scenes would not
        // find them in full.
        var shown = texts.Select(t => t.text).Concat(["速度0123456789", "Speed\nMAX", PanelGameOver.ScorePrefix, PanelGameOver.BestPrefix]);
        // Characters below the space, such as the line break in the speed text, need no glyph and
        // are skipped.
        var missing = shown.SelectMany(t => t).Where(ch => ch >= ' ' && !glyphs.Contains(ch)).Distinct().ToArray();
        Assert.True(missing.Length == 0, "not in glyphs.txt: " + new string(missing));
    }
}
