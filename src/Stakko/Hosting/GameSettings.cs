namespace Stakko.Hosting;

/// <summary>
/// Every setting of the game, declared once, and the values one run reads from them at start. The
/// README's settings table is checked against these declarations by a test. The "AdNetwork" section
/// belongs to the simulated ad network, which declares and reads its own keys.
/// </summary>
public sealed class GameSettings
{
    private static readonly List<Setting> Declared = new();

    public static readonly SizeSetting WindowSize = Add(new SizeSetting("Window:Size", (540, 960), 100, 10000,
        "the window's size in pixels; a larger one than the screen opens shrunk to fit"));
    public static readonly TextSetting WindowTitle = Add(new TextSetting("Window:Title", "Stakko",
        "the window's title, also the name reminders show"));
    public static readonly IntSetting WindowMaxFps = Add(new IntSetting("Window:MaxFps", 60, 0, 1000,
        "frame cap on top of vsync; 0 runs uncapped, for measuring"));
    public static readonly ChoiceSetting WindowPauseOnFocusLoss = Add(new ChoiceSetting("Window:PauseOnFocusLoss", "true", ["true", "false"],
        "pause a game in play when the window loses the focus or is minimised",
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["on"] = "true", ["off"] = "false", ["1"] = "true", ["0"] = "false" }));
    public static readonly ChoiceSetting UiLanguage = Add(new ChoiceSetting("UI:Language", "auto", ["auto", "zh", "en"],
        "interface language until the settings panel's choice is kept: `auto` follows the desktop's locale, `zh` Chinese, `en` English"));
    public static readonly TextSetting UiFallbackFont = Add(new TextSetting("UI:FallbackFont", "",
        "a font (`PATH`, or `PATH#FACE` in a collection) for characters the game font lacks, such as promoted apps' names; tried before the desktop's common Chinese fonts"));
    public static readonly ChoiceSetting InputType = Add(new ChoiceSetting("Input:Type", "Keyboard", ["Keyboard", "Mouse", "Touch"],
        "what steers the falling piece",
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase)
        {
            ["KeyboardInput"] = "Keyboard",
            ["MouseInput"] = "Mouse",
            ["TouchInput"] = "Touch",
            ["0"] = "Keyboard",
            ["1"] = "Mouse",
            ["2"] = "Touch",
        }));
    public static readonly NumberSetting InputTapInterval = Add(new NumberSetting("Input:TapInterval", 0.2, 0.01, 5,
        "longest press that counts as a tap, in seconds"));
    public static readonly ChoiceSetting InputHandling = Add(new ChoiceSetting("Input:Handling", "Classic", ["Classic", "Modern"],
        "the classic game's handling, until the settings panel's choice is kept"));
    public static readonly IntSetting InputRepeatDelay = Add(new IntSetting("Input:RepeatDelay", 170, 0, 1000,
        "modern handling: ms a held Left/Right waits before it repeats"));
    public static readonly IntSetting InputRepeatInterval = Add(new IntSetting("Input:RepeatInterval", 50, 0, 1000,
        "modern handling: ms between repeats; 0 goes straight to the wall"));
    public static readonly IntSetting InputLockResets = Add(new IntSetting("Input:LockResets", 15, 0, 100,
        "modern handling: moves or turns that restart a landed piece's lock wait"));
    public static readonly IntSetting SprintRows = Add(new IntSetting("Sprint:Rows", 30, 1, 1000,
        "rows a sprint clears"));
    public static readonly TextSetting DailyDate = Add(new TextSetting("Daily:Date", "",
        "the daily challenge's day as YYYY-MM-DD, as `--date` gives it (a recording keeps it so); empty is today in UTC"));
    public static readonly TextSetting RemoteConfigUrl = Add(new TextSetting("RemoteConfig:Url", "",
        "the configuration document: `http`, `https` or a local file; empty is an offline launch"));
    public static readonly NumberSetting RemoteConfigTimeout = Add(new NumberSetting("RemoteConfig:TimeoutSeconds", 10, 0.1, 600,
        "longest wait for the configuration document, opening a local file included"));
    public static readonly NumberSetting WebTimeout = Add(new NumberSetting("Web:TimeoutSeconds", 20, 0.1, 600,
        "longest wait for one download"));
    public static readonly IntSetting WebMaxBytes = Add(new IntSetting("Web:MaxBytes", 4 * 1024 * 1024, 1024, 64 * 1024 * 1024,
        "largest download"));
    public static readonly IntSetting WebMaxImageSize = Add(new IntSetting("Web:MaxImageSize", 2048, 16, 8192,
        "largest picture side, in pixels"));
    public static readonly ChoiceSetting WebAllowPrivateAddresses = Add(new ChoiceSetting("Web:AllowPrivateAddresses", "auto", ["auto", "true", "false"],
        "whether the configuration and pictures may come from addresses that are not public (loopback, private networks, link-local); `auto` allows them only when `RemoteConfig:Url` is itself local"));
    public static readonly TextSetting StorePackageId = Add(new TextSetting("Store:PackageId", "",
        "the game's id in the store; empty opens no store page"));
    public static readonly TextSetting StoreWebUrlTemplate = Add(new TextSetting("Store:WebUrlTemplate", "",
        "the web page a store link opens, `{0}` standing for the app's id; empty opens none"));
    public static readonly TextSetting StudioSocialPage = Add(new TextSetting("Studio:SocialPageUrl", "",
        "the studio's community page; empty shows no button"));
    public static readonly TextSetting StudioSecondSocialPage = Add(new TextSetting("Studio:SecondSocialPageUrl", "",
        "the studio's news page; empty shows no button"));
    public static readonly TextSetting StudioDeveloperPage = Add(new TextSetting("Studio:DeveloperPageUrl", "",
        "the studio's page of more games; empty shows no button"));
    public static readonly ChoiceSetting NotificationsDesktopTimers = Add(new ChoiceSetting("Notifications:DesktopTimers", "auto", ["auto", "on", "off", "none"],
        "arm reminders as desktop timers: `auto` in a window, not headless; every start but `none` removes the game's earlier timers",
        new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase) { ["true"] = "on", ["false"] = "off" }));
    public static readonly LevelSetting LogLevelDefault = Add(new LevelSetting("Logging:LogLevel:Default", "Information",
        "what the log file shows, and the console within its own level"));
    public static readonly LevelSetting LogLevelCategory = Add(new LevelSetting("Logging:LogLevel:CATEGORY", "",
        "the level of one category and those under it (`Stakko.Web`, `Stakko.RemoteConfig`, `Stakko.AdNetwork`, ...)"));
    public static readonly LevelSetting ConsoleLevelDefault = Add(new LevelSetting("Logging:Console:LogLevel:Default", "Warning",
        "what the console shows of that; `Information` shows every line the log file has"));
    public static readonly LevelSetting ConsoleLevelCategory = Add(new LevelSetting("Logging:Console:LogLevel:CATEGORY", "",
        "the console's level of one category and those under it"));
    public static readonly IntSetting LogFileMaxBytes = Add(new IntSetting("Logging:File:MaxBytes", 1024 * 1024, 16 * 1024, 256 * 1024 * 1024,
        "size at which `stakko.log` is rotated"));
    public static readonly AdIdSettings Ads = new("Ads", "stakko-house", "the running game's ad service");
    public static readonly AdIdSettings Ads2 = new("Ads2", "stakko-house-2", "the alternate ad service");

    private readonly Dictionary<Setting, object> _values = new();

    /// <summary>Reads and checks every setting; a bad value is told once through the config's warning.</summary>
    public GameSettings(GameConfig config)
    {
        foreach (var s in Declared) _values[s] = s.ReadValue(config);
    }

    /// <summary>Every declaration, in the order of the README's table.</summary>
    public static IReadOnlyList<Setting> All => Declared;

    /// <summary>The defaults, for a runtime made without settings.</summary>
    public static GameSettings Defaults { get; } = new(GameConfig.FromPairs([]));

    /// <summary>The settings of <paramref name="runtime"/>, or the defaults when it was made without any.</summary>
    public static GameSettings Of(Stakko.Engine.Runtime runtime) => runtime.Services.Get<GameSettings>() ?? Defaults;

    public T Get<T>(Setting<T> setting) where T : notnull => (T)_values[setting];

    internal static T Add<T>(T setting) where T : Setting
    {
        Declared.Add(setting);
        return setting;
    }
}

/// <summary>The identifiers one ad service hands the network; the defaults are house placeholders.</summary>
public sealed class AdIdSettings
{
    public AdIdSettings(string section, string prefix, string what)
    {
        AppId = GameSettings.Add(new TextSetting(section + ":AppId", "stakko-house-app", what + ": app id"));
        BannerId = GameSettings.Add(new TextSetting(section + ":BannerId", prefix + "-banner", what + ": banner unit"));
        InterstitialId = GameSettings.Add(new TextSetting(section + ":InterstitialId", prefix + "-interstitial", what + ": interstitial unit"));
        RewardedVideoId = GameSettings.Add(new TextSetting(section + ":RewardedVideoId", prefix + "-rewarded", what + ": rewarded video unit"));
        NativeId = GameSettings.Add(new TextSetting(section + ":NativeId", prefix + "-native", what + ": native ad unit"));
    }

    public TextSetting AppId { get; }
    public TextSetting BannerId { get; }
    public TextSetting InterstitialId { get; }
    public TextSetting RewardedVideoId { get; }
    public TextSetting NativeId { get; }
}
