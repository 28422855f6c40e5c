/*
 * Pins down how settings are stored: their defaults, keys, type sections, and which writes reach
 * the disk without a save. The constructor binds the static DataManager to a store in a new
 * folder, and xUnit builds a new instance for each case, so each starts with nothing saved. Tests
 * write through DataManager, then look at the same values through _store or, with OnDisk, in the
 * file itself.
 */
using System.Text.Json;
using Microsoft.Extensions.Logging.Abstractions;
using Stakko.Data;
using Stakko.Engine.Prefs;

namespace Stakko.Tests.Data;

public sealed class DataManagerTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "stakko-prefs-" + Guid.NewGuid().ToString("N"));
    private readonly Preferences _store;

    public DataManagerTests()
    {
        _store = new Preferences(_dir, NullLogger.Instance);
        DataManager.Bind(_store);
    }

    public void Dispose()
    {
        // Tests that save nothing may leave no folder behind, and deleting a missing one would
        // throw.
        if (Directory.Exists(_dir)) Directory.Delete(_dir, recursive: true);
    }

    // immediate saves go through the background writer: wait for it, as a reader after a moment would
    private JsonElement OnDisk()
    {
        // Flush returns false if the writer is not done in time, which fails here instead of
        // reading an old file.
        Assert.True(_store.Flush(TimeSpan.FromSeconds(30)));
        using var doc = JsonDocument.Parse(File.ReadAllText(Path.Combine(_dir, Preferences.FileName)));
        // The clone outlives the document, which is disposed on return; an element taken straight
        // from it could no longer be read.
        return doc.RootElement.Clone();
    }

    /// <summary>
    /// Each default is written in the property's own type, 1.0f for a float setting and 1 for an
    /// int one, since both sides are compared as objects.
    /// </summary>
    public static TheoryData<string, object> FreshInstall => new()
    {
        { nameof(DataManager.SpeedUp), 0.2f },
        { nameof(DataManager.DelayAd), 1.0f },
        { nameof(DataManager.NumberBomb), 0 },
        { nameof(DataManager.NumberSlowDown), 0 },
        { nameof(DataManager.NumberLevelSlowDown), 5 },
        { nameof(DataManager.ShowCross), 0 },
        { nameof(DataManager.ShowAd), 1 },
        { nameof(DataManager.ShowAdChildren), 1 },
        { nameof(DataManager.PercentShowStart), 0f },
        { nameof(DataManager.PercentShowCross), 0f },
        { nameof(DataManager.DelayFullBannerStart), 3.0f },
        { nameof(DataManager.TypeShowFullBanner), 0 },
        { nameof(DataManager.IsFirstTimePlay), true },
        { nameof(DataManager.ShowRate), true },
        { nameof(DataManager.ShowPanelRate), 0 },
        { nameof(DataManager.ScoreRate), 500 },
        { nameof(DataManager.ShowMusicIngame), 0 },
        { nameof(DataManager.TypeRate), 1 },
        { nameof(DataManager.StarRate), 4 },
        { nameof(DataManager.NumberGameOver), 0 },
        { nameof(DataManager.ShowNativeAd), 0 },
        { nameof(DataManager.AppPromotionData), "" },
    };

    [Theory]
    [MemberData(nameof(FreshInstall))]
    public void AFreshInstallReadsTheDefaults(string property, object expected)
    {
        // The properties are static, so reflection needs no instance and null is passed.
        var value = typeof(DataManager).GetProperty(property)!.GetValue(null);
        Assert.Equal(expected, value);
    }

    /// <summary>
    /// These two have no property of their own. The caller supplies the default, so each place that
    /// reads them has to pass the same one.
    /// </summary>
    [Fact]
    public void TheLiteralKeysReadTheirDefaults()
    {
        Assert.Equal(1f, DataManager.GetFloat("VOLUME", 1f));
        Assert.Equal(0, DataManager.GetInt("H_Score", 0));
    }

    // property, a value to write, the key it must land under, and that key's type section on disk
    public static TheoryData<string, object, string, string> Keys => new()
    {
        { nameof(DataManager.SpeedUp), 0.3f, "SPEED_UP", "float" },
        { nameof(DataManager.DelayAd), 2f, "DELAY_AD", "float" },
        { nameof(DataManager.NumberBomb), 2, "NUMBER_BOMB", "int" },
        { nameof(DataManager.NumberSlowDown), 2, "NUMBER_SLOW_DOWN", "int" },
        { nameof(DataManager.NumberLevelSlowDown), 3, "NUMBER_LEVEL_SLOW_DOWN", "int" },
        { nameof(DataManager.ShowCross), 1, "SHOW_CROSS", "int" },
        { nameof(DataManager.ShowAd), 0, "SHOW_AD", "int" },
        { nameof(DataManager.ShowAdChildren), 1, "CHILDREN_AD", "int" },
        { nameof(DataManager.PercentShowStart), 0.5f, "PERCENT_SHOW_START", "float" },
        { nameof(DataManager.PercentShowCross), 0.5f, "PERCENT_SHOW_CROSS", "float" },
        { nameof(DataManager.DelayFullBannerStart), 5f, "DELAY_FULLBANNER_START", "float" },
        { nameof(DataManager.TypeShowFullBanner), 1, "TYPE_SHOW_FULL_BANNER", "int" },
        { nameof(DataManager.IsFirstTimePlay), false, "FIRST_TIME_PLAY", "int" },
        { nameof(DataManager.ShowRate), false, "SHOW_RATE", "int" },
        { nameof(DataManager.ShowPanelRate), 1, "NUMBER_PLAY", "int" },
        { nameof(DataManager.ScoreRate), 900, "SCORE_RATE", "int" },
        { nameof(DataManager.ShowMusicIngame), 1, "SHOW_MUSIC_INGAME", "int" },
        { nameof(DataManager.TypeRate), 2, "TYPE_RATE", "int" },
        { nameof(DataManager.StarRate), 5, "STAR_RATE", "int" },
        { nameof(DataManager.NumberGameOver), 7, "NUMBER_GAMEOVER", "int" },
        { nameof(DataManager.ShowNativeAd), 1, "SHOW_NATIVE", "int" },
        { nameof(DataManager.AppPromotionData), "[]", "APP_PROMOTION_DATA", "string" },
    };

    /// <summary>
    /// Keys cannot be worked out from the property names: ShowPanelRate is stored as NUMBER_PLAY
    /// and ShowAdChildren as CHILDREN_AD. Changing a key or its section would make players' saved
    /// values unreachable.
    /// </summary>
    [Theory]
    [MemberData(nameof(Keys))]
    public void EachPropertyIsStoredUnderItsKeyWithItsType(string property, object value, string key, string section)
    {
        typeof(DataManager).GetProperty(property)!.SetValue(null, value);
        // Most setters change memory alone, so the test saves before it looks at the file.
        _store.Save();

        // Asks for the key and not its value, because ShowAdChildren does not store what it is
        // given.
        Assert.True(OnDisk().GetProperty(section).TryGetProperty(key, out _), key + " not in the " + section + " section");
    }

    /// <summary>
    /// On disk 0 stands for true and 1 for false. Code that reads the raw key has to turn the value
    /// round.
    /// </summary>
    [Theory]
    [InlineData(nameof(DataManager.IsFirstTimePlay), "FIRST_TIME_PLAY")]
    [InlineData(nameof(DataManager.ShowRate), "SHOW_RATE")]
    public void TheTwoBooleansAreStoredInverted(string property, string key)
    {
        var p = typeof(DataManager).GetProperty(property)!;

        p.SetValue(null, false);
        // The fallback of -1 is a value neither setting stores, so a missing key cannot pass for a
        // stored one.
        Assert.Equal(1, _store.GetInt(key, -1));
        Assert.Equal(false, p.GetValue(null));

        p.SetValue(null, true);
        Assert.Equal(0, _store.GetInt(key, -1));
        Assert.Equal(true, p.GetValue(null));

        // 5 reads as false just like 1, so the test is for zero, not for one.
        _store.SetInt(key, 5);
        Assert.Equal(false, p.GetValue(null));
    }

    [Fact]
    public void ShowAdChildrenStoresZeroWhateverIsAssigned()
    {
        DataManager.ShowAdChildren = 1;

        // With -1 as the fallback, a 0 here was really written. A fresh install reads 1, so
        // assigning even 1 turns the setting to 0.
        Assert.Equal(0, _store.GetInt("CHILDREN_AD", -1));
        Assert.Equal(0, DataManager.ShowAdChildren);
    }

    [Fact]
    public void HighScoreSoundAndPromotionTextReachTheDiskAtOnceOtherWritesWaitForASave()
    {
        DataManager.NumberGameOver = 4;
        // The game-over count is still in memory alone, and no file exists yet.
        Assert.False(File.Exists(Path.Combine(_dir, Preferences.FileName)));

        DataManager.SetInt("H_Score", 1500);
        Assert.Equal(1500, OnDisk().GetProperty("int").GetProperty("H_Score").GetInt32());

        // Left unsaved on purpose: the volume write that follows saves the whole store, so this
        // value reaches the disk along with it.
        DataManager.NumberGameOver = 5;
        DataManager.SetFloat("VOLUME", 0f);
        Assert.Equal(0f, OnDisk().GetProperty("float").GetProperty("VOLUME").GetSingle());
        Assert.Equal(5, OnDisk().GetProperty("int").GetProperty("NUMBER_GAMEOVER").GetInt32());

        // The same with the promotion text, whose save carries the pending TypeRate.
        DataManager.TypeRate = 3;
        DataManager.AppPromotionData = "[{\"id\":\"a\"}]";
        Assert.Equal("[{\"id\":\"a\"}]", OnDisk().GetProperty("string").GetProperty("APP_PROMOTION_DATA").GetString());
        Assert.Equal(3, OnDisk().GetProperty("int").GetProperty("TYPE_RATE").GetInt32());

        DataManager.StarRate = 2;
        // OnDisk waits for saves already under way but starts none, so the last write is still
        // missing from the file.
        Assert.False(OnDisk().GetProperty("int").TryGetProperty("STAR_RATE", out _));
    }
}
