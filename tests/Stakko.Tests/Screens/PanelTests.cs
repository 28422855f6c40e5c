/*
 * Checks the panels around the game: settings, statistics, rating prompt, in-game display and
 * version text. The tests open a panel through the menu, a pop-up method or SetActive, step the
 * game, then click or tap keys and read back both the widgets and the stored state. Preferences,
 * analytics and opened addresses are inspected as well, because a panel can look right while the
 * wrong value is kept. Each ScreensGame is built before Managers is used, and values given to its
 * constructor stand for what an earlier run or the configuration had set.
 */
using Stakko.Core;
using Stakko.Data;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Screens;

namespace Stakko.Tests.Screens;

public sealed class PanelTests
{
    /// <summary>
    /// 59.9996 rounds to 60.000 seconds and so carries into the minute, while 0.4 stays 0 because
    /// whole seconds are cut, not rounded. 90061 is 25 * 3600 + 60 + 1: hours do not wrap at 24 and
    /// may outgrow two digits. Negative time reads as zero.
    /// </summary>
    [Theory]
    [InlineData(0.4f, "00:00:00")]
    [InlineData(59.9996f, "00:01:00")]
    [InlineData(3723f, "01:02:03")]
    [InlineData(90061f, "25:01:01")]
    [InlineData(86400f, "24:00:00")]
    [InlineData(3600000f, "1000:00:00")]
    [InlineData(-100f, "00:00:00")]
    public void SecondsToHMS_rounds_to_the_millisecond_and_counts_every_hour_played(float seconds, string text)
        => Assert.Equal(text, TimeUtil.SecondsToHMS(seconds));

    [Fact]
    public void With_VOLUME_never_written_the_settings_show_sound_on_and_the_toggle_switches_it_off_and_on_again_stored_at_once()
    {
        using var g = new ScreensGame();
        var ui = Managers.UI;
        var audio = Managers.Audio;
        // The key must be absent at the start: this is the case where sound counts as on without a
        // stored value.
        Assert.False(g.Runtime.Prefs.HasKey("VOLUME"));
        g.StepUntil(() => ui.mainMenu.gameObject.activeSelf, 60);
        g.Click(ui.mainMenu.gameObject.Find("Settings")!.GetComponent<UIButton>()!);
        var settings = ui.popUps.settingsPopUp.GetComponent<SettingsMenu>()!;
        Assert.False(settings.soundCross.activeSelf);
        Assert.True(settings.sound.activeSelf);
        var toggle = ui.popUps.settingsPopUp.Find("Sound")!.GetComponent<UIButton>()!;
        var onDisk = Path.Combine(g.DataDirectory, "prefs.json");

        g.Click(toggle);
        // The default of -1 tells a stored 0 apart from a key that was never written.
        Assert.Equal(0f, g.Runtime.Prefs.GetFloat("VOLUME", -1f));
        // Flush waits for the pending write, up to 30 seconds, so the file read next holds the new
        // value.
        Assert.True(g.Runtime.Prefs.Flush(TimeSpan.FromSeconds(30)));
        Assert.Contains("\"VOLUME\": 0", File.ReadAllText(onDisk));
        Assert.True(settings.soundCross.activeSelf);
        Assert.False(settings.sound.activeSelf);
        // One switch governs both sources. Switching it on again restores their separate levels,
        // 0.5 for sounds and 0.2 for music.
        Assert.Equal((0f, 0f), (audio.soundSource.volume, audio.musicSource.volume));

        // The S key does the same as the button, so the way back is tested through the keyboard.
        g.Tap(Engine.Input.Key.S);
        Assert.Equal(1f, g.Runtime.Prefs.GetFloat("VOLUME", -1f));
        Assert.True(g.Runtime.Prefs.Flush(TimeSpan.FromSeconds(30)));
        Assert.Contains("\"VOLUME\": 1", File.ReadAllText(onDisk));
        Assert.False(settings.soundCross.activeSelf);
        Assert.True(settings.sound.activeSelf);
        Assert.Equal((0.5f, 0.2f), (audio.soundSource.volume, audio.musicSource.volume));
        // Switching the sound on leaves the click sound as the source's clip.
        Assert.Same(audio.uiClick, audio.soundSource.clip);
    }

    [Theory]
    [InlineData(Engine.Input.Key.Enter, true)]
    [InlineData(Engine.Input.Key.Space, false)]
    public void Enter_and_Space_on_the_settings_never_touch_the_sound_and_Enter_closes_the_panel(Engine.Input.Key key, bool closes)
    {
        using var g = new ScreensGame();
        var ui = Managers.UI;
        g.StepUntil(() => ui.mainMenu.gameObject.activeSelf, 60);
        g.Click(ui.mainMenu.gameObject.Find("Settings")!.GetComponent<UIButton>()!);
        var settings = ui.popUps.settingsPopUp.GetComponent<SettingsMenu>()!;
        // Taken before the key, so the comparison holds whatever the starting levels are.
        var volumes = (Managers.Audio.soundSource.volume, Managers.Audio.musicSource.volume);

        g.Tap(key);

        // The key must still be absent; even storing the default would count as touching the
        // sound.
        Assert.False(g.Runtime.Prefs.HasKey("VOLUME"));
        Assert.Equal(volumes, (Managers.Audio.soundSource.volume, Managers.Audio.musicSource.volume));
        Assert.False(settings.soundCross.activeSelf);
        // Enter closes the panel and Space leaves it open.
        Assert.Equal(!closes, ui.popUps.settingsPopUp.activeSelf);
        // nothing behind the panel took the key either: the menu is still there, no game started
        Assert.True(ui.mainMenu.gameObject.activeSelf);
        Assert.Null(Managers.Game.currentShape);
    }

    [Fact]
    public void The_settings_offer_a_button_for_each_page_with_an_address_and_it_opens_that_address()
    {
        // Only two addresses are configured, so the buttons for the other two pages must not exist
        // at all, rather than be there and do nothing.
        using var g = new ScreensGame(settings: new Dictionary<string, string?>
        {
            ["Studio:SocialPageUrl"] = "https://social.example/stakko",
            ["Store:PackageId"] = "org.example.stakko",
        });
        var popUp = Managers.UI.popUps.settingsPopUp;
        Assert.Null(popUp.Find("SecondSocialPage"));
        Assert.Null(popUp.Find("Contact"));
        Managers.UI.popUps.ActivateSettingsPopUp();
        g.Step();

        g.Click(popUp.Find("SocialPage")!.GetComponent<UIButton>()!);
        g.Click(popUp.Find("RateAsset")!.GetComponent<UIButton>()!);

        // The package id becomes a market address, and the list keeps the order of the clicks.
        Assert.Equal(["https://social.example/stakko", "market://details?id=org.example.stakko"], g.Opened.Urls);
    }

    [Fact]
    public void A_stored_sound_switch_other_than_0_or_1_is_left_alone()
    {
        // 0.5 is neither on nor off, so the toggle has no opposite to switch to and must leave
        // preference, volumes and icon as they are.
        using var g = new ScreensGame(prefs: p => p.SetFloat("VOLUME", 0.5f));
        var settings = Managers.UI.popUps.settingsPopUp.GetComponent<SettingsMenu>()!;
        Managers.UI.popUps.ActivateSettingsPopUp();
        g.Step();
        var volumes = (Managers.Audio.soundSource.volume, Managers.Audio.musicSource.volume);
        settings.TurnUpDownSound();
        Assert.Equal(0.5f, g.Runtime.Prefs.GetFloat("VOLUME", -1f));
        Assert.Equal(volumes, (Managers.Audio.soundSource.volume, Managers.Audio.musicSource.volume));
        Assert.False(settings.soundCross.activeSelf);
    }

    [Fact]
    public void The_statistics_show_the_record_and_ClearStats_zeroes_it_but_keeps_the_stored_best()
    {
        // The best score lives in two places: H_Score in the preferences (420) and highScore in
        // the statistics (900). Different numbers show which of them each display reads and which
        // one the reset clears.
        using var g = new ScreensGame(prefs: p => p.SetInt("H_Score", 420));
        var stats = Managers.Game.stats;
        stats.highScore = 900;
        stats.totalScore = 12345;
        stats.timeSpent = 3723f;
        stats.numberOfGames = 17;
        var ui = Managers.UI;
        g.StepUntil(() => ui.mainMenu.gameObject.activeSelf, 60);
        g.Click(ui.mainMenu.gameObject.Find("Statistics")!.GetComponent<UIButton>()!);
        var panel = ui.popUps.playerStatsPopUp.GetComponent<StatsUI>()!;
        // 3723 seconds is 1 hour, 2 minutes and 3 seconds.
        Assert.Equal(("900", "12345", "01:02:03", "17"), (panel.highScore.text, panel.totalScore.text, panel.timeSpent.text, panel.numberOfGames.text));

        // the reset asks first; "no" keeps every figure
        var popUp = ui.popUps.playerStatsPopUp;
        g.Click(popUp.Find("Clear")!.GetComponent<UIButton>()!);
        var confirm = popUp.Find("ClearConfirm")!;
        Assert.True(confirm.activeInHierarchy);
        Assert.Equal("清除统计？", confirm.Find("Box/Question")!.GetComponent<UIText>()!.text);
        g.Click(confirm.Find("Box/No")!.GetComponent<UIButton>()!);
        Assert.False(confirm.activeSelf);
        Assert.Equal(("900", "12345", "01:02:03", "17"), (panel.highScore.text, panel.totalScore.text, panel.timeSpent.text, panel.numberOfGames.text));
        // The figures behind the panel are checked too, since unchanged text alone would not prove
        // that nothing was cleared.
        Assert.Equal(17, stats.numberOfGames);

        g.Click(popUp.Find("Clear")!.GetComponent<UIButton>()!);
        g.Click(confirm.Find("Box/Yes")!.GetComponent<UIButton>()!);
        Assert.False(confirm.activeSelf);
        Assert.Equal(("0", "0", "00:00:00", "0"), (panel.highScore.text, panel.totalScore.text, panel.timeSpent.text, panel.numberOfGames.text));
        // The reset zeroes the statistics only: the stored best survives, and the in-game display
        // still shows 420 while the panel shows 0.
        Assert.Equal(420, g.Runtime.Prefs.GetInt("H_Score", 0));
        Assert.Equal("420", ui.inGameUI.highScore.text);

        g.Tap(Engine.Input.Key.Escape);
        Assert.False(ui.popUps.playerStatsPopUp.activeSelf);
        // Closing the pop-up must also take down the shared panel object, not just the pop-up
        // itself.
        Assert.False(ui.panel.activeSelf);
    }

    /// <summary>
    /// Escape and N mean no, Enter and Y mean yes. The one English row checks that the question
    /// follows the configured language.
    /// </summary>
    [Theory]
    [InlineData("zh", Engine.Input.Key.Escape, false)]
    [InlineData("zh", Engine.Input.Key.N, false)]
    [InlineData("en", Engine.Input.Key.Enter, true)]
    [InlineData("zh", Engine.Input.Key.Y, true)]
    public void The_statistics_reset_by_key_asks_first_and_only_yes_clears(string language, Engine.Input.Key answer, bool clears)
    {
        using var g = new ScreensGame(settings: new Dictionary<string, string?> { ["UI:Language"] = language });
        var stats = Managers.Game.stats;
        // Set before the panel opens; both figures are non-zero so that a clear can be told from
        // no change.
        stats.totalScore = 500;
        stats.numberOfGames = 4;
        Managers.UI.popUps.ActivatePlayerStatsPopUp();
        g.Step();
        var popUp = Managers.UI.popUps.playerStatsPopUp;
        var confirm = popUp.Find("ClearConfirm")!;

        g.Tap(Engine.Input.Key.C);
        Assert.True(confirm.activeInHierarchy);
        Assert.Equal(language == "en" ? "Clear statistics?" : "清除统计？", confirm.Find("Box/Question")!.GetComponent<UIText>()!.text);
        Assert.Equal(4, stats.numberOfGames);
        // while it asks, the panel's own keys wait: C again does not answer
        g.Tap(Engine.Input.Key.C);
        Assert.Equal(4, stats.numberOfGames);

        g.Tap(answer);
        Assert.False(confirm.activeSelf);
        // Yes turns (500, 4) into (0, 0); no leaves both numbers untouched.
        Assert.Equal(clears ? (0, 0) : (500, 4), (stats.totalScore, stats.numberOfGames));
        // the answer closes the question only; the panel stays until its own close
        Assert.True(popUp.activeInHierarchy);
        // The same Escape that answered no in the first row now closes the panel, because no
        // question is open any more.
        g.Tap(Engine.Input.Key.Escape);
        Assert.False(popUp.activeInHierarchy);
    }

    /// <summary>
    /// StarRate is 4, so 3 stars fall short, 4 just reach it and 5 pass. The last row has enough
    /// stars but no package id, hence no page to open.
    /// </summary>
    [Theory]
    [InlineData(3, "org.example.stakko", false)]
    [InlineData(4, "org.example.stakko", true)]
    [InlineData(5, "org.example.stakko", true)]
    [InlineData(5, "", false)]
    public void Rating_logs_the_stars_opens_the_store_page_from_StarRate_on_thanks_and_stops_the_prompt_for_good(int stars, string packageId, bool opens)
    {
        using var g = new ScreensGame([("StarRate", 4)], settings: new Dictionary<string, string?> { ["Store:PackageId"] = packageId });
        var rate = Managers.UI.panelRate;
        rate.gameObject.SetActive(true);
        g.Step();
        Assert.False(rate.buttonRate.interactable);
        // the rate button takes no click before a star is chosen
        g.Click(rate.buttonRate);
        Assert.True(rate.gameObject.activeSelf);

        // Adding to Digit0 relies on the digit keys following one another in the enum, so 3 stars
        // press Digit3.
        g.Tap(Engine.Input.Key.Digit0 + stars);
        Assert.Equal(stars, rate.currentStar);
        Assert.True(rate.buttonRate.interactable);
        // The chosen star and all before it are white: for 3, indexes 0 to 2 are white and 3 and 4
        // black.
        for (var i = 0; i < rate.btnStars.Length; i++)
            Assert.Equal(i < stars ? Color.White : Color.Black, rate.btnStars[i].targetGraphic!.color);
        g.Click(rate.buttonRate);

        // The event must be in the file right after the click, as no step or flush comes between.
        Assert.Contains("\"name\":\"Rate_" + stars + "\"", File.ReadAllText(Path.Combine(g.DataDirectory, "analytics.jsonl")));
        Assert.Equal(opens ? ["market://details?id=org.example.stakko"] : Array.Empty<string>(), g.Opened.Urls);
        // Rating ends the prompt whatever the number of stars, also when no page opens.
        Assert.False(DataManager.ShowRate);
        // the thanks say a page was opened only when one was
        Assert.True(rate.thanks!.activeSelf);
        Assert.False(rate.ask!.activeSelf);
        Assert.Equal(opens ? PanelRate.ThanksStoreText : PanelRate.ThanksText, rate.textThanks!.text);
        // A tenth of a second past the set time, so that step rounding cannot leave the thanks up.
        g.StepSeconds(PanelRate.ThanksSeconds + 0.1);
        Assert.False(rate.gameObject.activeSelf);

        // the next showing asks again, and Enter closes the thanks at once
        rate.gameObject.SetActive(true);
        g.Step();
        Assert.True(rate.ask.activeSelf);
        Assert.False(rate.thanks.activeSelf);
        // One star is enough to enable the rate button, so the first Enter submits and the second
        // dismisses the thanks.
        g.Tap(Engine.Input.Key.Digit1);
        g.Tap(Engine.Input.Key.Enter);
        Assert.True(rate.thanks.activeSelf);
        g.Tap(Engine.Input.Key.Enter);
        Assert.False(rate.gameObject.activeSelf);
    }

    [Fact]
    public void The_star_sweep_lights_the_stars_one_by_one_in_game_time_then_darkens_them_from_the_last()
    {
        using var g = new ScreensGame();
        var rate = Managers.UI.panelRate;
        // Writes the row as text, a lit star as * and a dark one as a dot, so a failure shows the
        // whole pattern.
        string Lit() => string.Concat(rate.btnStars.Select(s => s.targetGraphic!.color == Color.White ? "*" : "."));
        rate.gameObject.SetActive(true);
        var t0 = g.Clock.Time;
        (double At, string Stars)[] expected = [(0.05, "....."), (0.25, "**..."), (0.55, "*****"), (0.75, "*****"), (0.85, "****."), (1.25, ".....")];
        // The times must ascend, because the clock only moves forward. On the way up about one
        // star lights each tenth of a second: two at 0.25, all five by 0.55. They hold until 0.75
        // and are dark again by 1.25. Sampling between the tenths leaves room for a step that
        // overshoots.
        foreach (var (at, stars) in expected)
        {
            while (g.Clock.Time < t0 + at) g.Step();
            Assert.Equal(stars, Lit());
        }
    }

    [Fact]
    public void Later_keeps_the_prompt_eligible_and_never_stops_it()
    {
        using var g = new ScreensGame();
        var rate = Managers.UI.panelRate;
        rate.gameObject.SetActive(true);
        g.Step();
        // Escape stands for "later": the panel closes but ShowRate stays true.
        g.Tap(Engine.Input.Key.Escape);
        Assert.False(rate.gameObject.activeSelf);
        Assert.True(DataManager.ShowRate);

        rate.gameObject.SetActive(true);
        g.Step();
        // Never closes the panel in the same way but turns ShowRate off.
        g.Click(rate.gameObject.Find("Frame/Never")!.GetComponent<UIButton>()!);
        Assert.False(rate.gameObject.activeSelf);
        Assert.False(DataManager.ShowRate);
    }

    [Fact]
    public void The_praise_picture_shows_for_multi_row_clears_and_hides_itself_after_its_time()
    {
        using var g = new ScreensGame();
        g.StartGame();
        var hud = Managers.UI.inGameUI;
        var audio = Managers.Audio;

        // Zero plays the sound that three rows play, but shows no picture.
        hud.ShowScore(0);
        Assert.False(hud.objectScore.gameObject.activeSelf);
        Assert.Same(audio.soundAmazing, audio.soundSource.clip);

        hud.ShowScore(3);
        Assert.True(hud.objectScore.gameObject.activeSelf);
        // The number of rows is used directly as the index into spriteScore.
        Assert.Same(hud.spriteScore[3], hud.objectScore.sprite);
        Assert.Same(audio.soundAmazing, audio.soundSource.clip);
        hud.ShowScore(1);
        Assert.Same(audio.soundCool, audio.soundSource.clip);

        // No game time passes between the ShowScore calls and here, so the picture must last
        // longer than 1.1 seconds and be gone by about 1.3.
        g.StepSeconds(1.1);
        Assert.True(hud.objectScore.gameObject.activeSelf);
        g.StepSeconds(0.2);
        Assert.False(hud.objectScore.gameObject.activeSelf);
    }

    /// <summary>
    /// 19 + 0 + 1 = 20 still reads as a number, and 20 + 0 + 1 = 21 reads MAX. The bonus counts
    /// before the limit is applied: 22 - 3 + 1 = 20 is a number again although the level alone is
    /// above 20.
    /// </summary>
    [Theory]
    [InlineData(19, 0, "速度20")]
    [InlineData(20, 0, "Speed\nMAX")]
    [InlineData(22, -3, "速度20")]
    public void The_speed_shown_is_level_plus_bonus_plus_one_and_reads_MAX_above_20(int level, int bonus, string text)
    {
        using var g = new ScreensGame();
        Managers.Grid.level = level;
        Managers.Grid.speedBonus = bonus;
        Managers.UI.inGameUI.UpdateLevel();
        Assert.Equal(text, Managers.UI.inGameUI.textLevel.text);
    }

    /// <summary>
    /// What follows the plus sign is cut to 7 characters, a shorter suffix is kept whole, and an
    /// empty one drops the brackets as well.
    /// </summary>
    [Theory]
    [InlineData("1.0.0+3e9dd4c82641028d968eafb6f79e7b7748df6241", "1.0.0 (3e9dd4c)")]
    [InlineData("1.2.3", "1.2.3")]
    [InlineData("1.0.0+abc", "1.0.0 (abc)")]
    [InlineData("1.0.0+", "1.0.0")]
    public void The_settings_panel_shows_the_version_with_the_commit_it_was_built_from(string informational, string shown)
    {
        Assert.Equal(shown, Stakko.Hosting.BuildVersion.Shorten(informational));
        using var g = new ScreensGame();
        g.Step();
        var texts = new List<UIText>();
        // Inactive children are included because this test never opens the settings.
        Managers.UI.popUps.settingsPopUp.GetComponentsInChildren(texts, includeInactive: true);
        Assert.Contains(texts, t => t.text == Stakko.Hosting.BuildVersion.Text && t.gameObject.name == "Version");
        // The running build's own text must be three numbers, optionally followed by exactly 7
        // lower-case hex digits in brackets; a shorter suffix such as (abc) would fail here.
        Assert.Matches(@"^\d+\.\d+\.\d+( \([0-9a-f]{7}\))?$", Stakko.Hosting.BuildVersion.Text);
    }
}
