/*
 * Checks the interface texts in Chinese and English, from the raw table in UiTexts to what the
 * running screens hold. Tests that need live screens start a ScreensGame, often with a UI:Language
 * setting, and gather its text components through AllTexts; ChineseLeft narrows them to those
 * still holding Chinese characters. The other tests read the text table or call
 * UiLanguage.FromDesktop directly. Together they pin where the language comes from: a saved
 * choice, then the setting, then the desktop's locale variables.
 */
using Stakko.Core;
using Stakko.Engine.UI;
using Stakko.Screens;

namespace Stakko.Tests.Screens;

public sealed class LanguageTests
{
    /// <summary>
    /// Since "and" binds tighter than "or", this is two ranges: CJK punctuation through the
    /// ideographs, and the full-width forms. A full-width colon left in an English text therefore
    /// counts too.
    /// </summary>
    private static bool IsChinese(char c) => c is >= '\u3000' and <= '\u9fff' or >= '\uff00' and <= '\uffef';

    /// <summary>
    /// Inactive objects are included, so closed pop-ups and hidden panels are checked without being
    /// opened. Only the roots present at the time of the call are walked.
    /// </summary>
    private static List<UIText> AllTexts(ScreensGame g)
    {
        var texts = new List<UIText>();
        foreach (var root in g.Runtime.Scenes.Roots) root.GetComponentsInChildren(texts, includeInactive: true);
        return texts;
    }

    /// <summary>
    /// Returns name and text rather than a count, so a failing Assert.Empty shows which object was
    /// left untranslated.
    /// </summary>
    private static string[] ChineseLeft(ScreensGame g)
        => AllTexts(g).Where(t => t.text.Any(IsChinese)).Select(t => t.gameObject.name + ": " + t.text).ToArray();

    [Fact]
    public void Every_text_of_both_languages_is_in_the_game_font_and_no_English_text_holds_Chinese()
    {
        var glyphs = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Assets", "Fonts", "glyphs.txt"));
        // Characters below the space, such as line breaks, need no glyph and are skipped.
        var missing = UiTexts.All.SelectMany(e => e.Zh + e.En).Where(ch => ch >= ' ' && !glyphs.Contains(ch)).Distinct().ToArray();
        Assert.True(missing.Length == 0, "not in glyphs.txt: " + new string(missing));
        Assert.Empty(UiTexts.All.Where(e => e.En.Any(IsChinese)).Select(e => e.En));
        // The English side is blank here, so the Chinese text is what identifies the entry.
        Assert.Empty(UiTexts.All.Where(e => e.En.Trim().Length == 0).Select(e => e.Zh));
    }

    [Fact]
    public void With_UI_Language_en_no_screen_of_either_scene_shows_a_Chinese_character()
    {
        using var g = new ScreensGame(settings: new Dictionary<string, string?> { ["UI:Language"] = "en" });
        g.StartGame();
        // Switched on directly, so its score text can be checked without losing a game.
        Managers.UI.panelGameOver.gameObject.SetActive(true);
        g.Step(5);
        Assert.Empty(ChineseLeft(g));
        Assert.StartsWith("Score: ", Managers.UI.panelGameOver.textScore.text);
        Assert.Equal("Speed 1", Managers.UI.inGameUI.textLevel.text);

        g.Runtime.Scenes.LoadSceneNow("DekkaGame");
        g.Step(2);
        Assert.Empty(ChineseLeft(g));
    }

    [Fact]
    public void The_settings_switch_turns_every_text_to_English_and_back_and_the_choice_holds_at_the_next_launch()
    {
        // A directory of its own keeps the saved choice away from other runs while letting the two
        // launches below share it.
        var data = Path.Combine(Path.GetTempPath(), "stakko-lang-" + Guid.NewGuid().ToString("N"));
        try
        {
            using (var g = new ScreensGame(dataDirectory: data))
            {
                var ui = Managers.UI;
                g.StepUntil(() => ui.mainMenu.gameObject.activeSelf, 60);
                var before = AllTexts(g).Select(t => t.text).ToArray();
                // Proves that the game began in Chinese; otherwise the switch to English would
                // show nothing.
                Assert.Contains("开始游戏", before);
                g.Click(ui.mainMenu.gameObject.Find("Settings")!.GetComponent<UIButton>()!);
                var button = ui.popUps.settingsPopUp.Find("Language")!.GetComponent<UIButton>()!;

                g.Click(button);
                Assert.Empty(ChineseLeft(g));
                Assert.Equal("English", button.gameObject.GetComponentInChildren<UIText>()!.text);
                Assert.Equal("Play", ui.mainMenu.gameObject.GetComponent<ArrangeMenuOnShow>()!.playLabel!.text);

                g.Tap(Engine.Input.Key.L);
                // Compares the whole sequence, so one text that fails to return, or returns
                // changed, breaks it.
                Assert.Equal(before, AllTexts(g).Select(t => t.text).ToArray());

                // Third switch: English again, so this is the choice the next launch must find.
                g.Click(button);
                Assert.Equal("en", g.Runtime.Prefs.GetString(UiLanguage.PrefKey, ""));
            }
            // The setting asks for zh, so English here can only come from the saved preference,
            // which outranks it.
            using (var again = new ScreensGame(dataDirectory: data, settings: new Dictionary<string, string?> { ["UI:Language"] = "zh" }))
            {
                again.Step(2);
                Assert.True(UiLanguage.For(again.Runtime).IsEnglish);
                Assert.Empty(ChineseLeft(again));
            }
        }
        finally
        {
            Directory.Delete(data, recursive: true);
        }
    }

    /// <summary>
    /// A null code means the desktop decides. The expected value is then computed from the
    /// machine's own environment, so the test holds under any locale. Case does not matter: "EN" is
    /// taken as en without a warning.
    /// </summary>
    [Theory]
    [InlineData("fr", null, true)]
    [InlineData("EN", "en", false)]
    [InlineData("zh", "zh", false)]
    [InlineData("", null, false)]
    [InlineData("Auto", null, false)]
    public void The_setting_takes_auto_zh_or_en_and_anything_else_follows_the_desktop_with_a_warning(string value, string? code, bool warned)
    {
        using var g = new ScreensGame(settings: new Dictionary<string, string?> { ["UI:Language"] = value });
        Assert.Equal(code ?? UiLanguage.FromDesktop(Environment.GetEnvironmentVariable).Code, UiLanguage.For(g.Runtime).Code);
        Assert.Equal(warned, g.Harness.Logs.Contains("Setting UI:Language '" + value + "' is not auto, zh or en; using auto."));
    }

    /// <summary>
    /// LC_ALL goes before LC_MESSAGES, and that before LANG: en_GB, zh_CN, zh_CN gives en. Locales
    /// other than zh, such as de_DE, give en.
    /// </summary>
    [Theory]
    [InlineData(null, null, "zh_CN.UTF-8", "zh")]
    [InlineData(null, null, "en_US.UTF-8", "en")]
    [InlineData(null, null, "zh_TW", "zh")]
    [InlineData(null, "zh_CN.UTF-8", "en_US.UTF-8", "zh")]
    [InlineData("en_GB.UTF-8", "zh_CN.UTF-8", "zh_CN.UTF-8", "en")]
    [InlineData("", "", "zh_CN.UTF-8", "zh")]
    [InlineData(null, null, "C.UTF-8", "en")]
    [InlineData(null, null, "de_DE", "en")]
    public void The_desktop_language_is_the_first_locale_variable_set_and_Chinese_only_for_zh(string? all, string? messages, string? lang, string code)
    {
        var env = new Dictionary<string, string?> { ["LC_ALL"] = all, ["LC_MESSAGES"] = messages, ["LANG"] = lang };
        Assert.Equal(code, UiLanguage.FromDesktop(n => env.GetValueOrDefault(n)).Code);
    }

    [Theory]
    [InlineData("zh")]
    [InlineData("en")]
    public void No_text_of_either_scene_is_drawn_smaller_than_11_pixels_in_an_800x600_window(string language)
    {
        using var g = new ScreensGame(settings: new Dictionary<string, string?> { ["UI:Language"] = language });
        // The 1920 reference units of height fall on 600 pixels, a scale of 0.3125: a font of 36
        // at object scale 1 is drawn 11.25 pixels high and passes, one of 35 gives about 10.9 and
        // fails.
        var scale = 600f / 1920f;
        // Collected before the other scene loads, because AllTexts sees just the present roots.
        var texts = AllTexts(g);
        g.Runtime.Scenes.LoadSceneNow("DekkaGame");
        g.Step(2);
        texts.AddRange(AllTexts(g));
        // The object's full scale, parents included, counts towards the drawn size; Abs keeps a
        // mirrored object from passing as negative height.
        var small = texts.Where(t => t.fontSize * MathF.Abs(t.gameObject.lossyScale.Y) * scale < 11f)
            .Select(t => t.gameObject.name + " " + t.fontSize).Distinct().ToArray();
        Assert.Empty(small);
    }

    [Theory]
    [InlineData("zh", "截图已保存", "截图保存失败")]
    [InlineData("en", "Screenshot saved", "Screenshot not saved")]
    public void The_window_says_a_screenshot_was_saved_in_the_interface_language(string language, string saved, string failed)
    {
        using var g = new ScreensGame(settings: new Dictionary<string, string?> { ["UI:Language"] = language });
        var texts = g.Runtime.Services.Require<Engine.Hosting.IWindowTexts>();
        Assert.Equal((saved, failed), (texts.ScreenshotSaved, texts.ScreenshotFailed));
    }
}
