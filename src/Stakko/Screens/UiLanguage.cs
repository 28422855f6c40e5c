using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Hosting;

namespace Stakko.Screens;

/// <summary>
/// The interface language of one runtime: "zh" or "en". The choice made on the settings panel is kept
/// in the preferences and wins; the setting UI:Language gives the language until then, and its
/// default "auto" follows the desktop's locale.
/// </summary>
public sealed class UiLanguage
{
    public const string PrefKey = "UI_LANGUAGE";
    public const string Chinese = "zh";
    public const string English = "en";
    public const string Auto = "auto";

    private readonly Runtime _runtime;
    private readonly List<Component> _walk = new();

    private UiLanguage(Runtime runtime, string code)
    {
        _runtime = runtime;
        Code = code;
    }

    public string Code { get; private set; }

    public bool IsEnglish => Code == English;

    /// <summary>Raised after a switch, once every text of the scenes is rewritten.</summary>
    public event Action? Changed;

    /// <summary>The runtime's language, read from the preferences and the settings on first use.</summary>
    public static UiLanguage For(Runtime runtime)
    {
        var lang = runtime.Services.Get<UiLanguage>();
        if (lang != null) return lang;
        lang = new UiLanguage(runtime, Initial(runtime));
        runtime.Services.Set(lang);
        return lang;
    }

    private static string Initial(Runtime runtime)
    {
        var saved = runtime.Prefs.GetString(PrefKey, "");
        if (IsKnown(saved)) return saved;
        if (saved.Length > 0) runtime.Log.Warn("The preference " + PrefKey + " holds '" + saved + "', not zh or en; it is ignored.");
        var set = GameSettings.Of(runtime).Get(GameSettings.UiLanguage);
        if (IsKnown(set)) return set;
        var (code, from) = FromDesktop(Environment.GetEnvironmentVariable);
        runtime.Log.Info("Language " + code + " (" + from + ")");
        return code;
    }

    /// <summary>
    /// The desktop's language: the first of LC_ALL, LC_MESSAGES and LANG that is set (on Windows the
    /// user's interface language); Chinese when it starts with "zh", else English. Also says where it came from.
    /// </summary>
    public static (string Code, string From) FromDesktop(Func<string, string?> environment)
    {
        foreach (var name in (string[])["LC_ALL", "LC_MESSAGES", "LANG"])
        {
            var value = environment(name);
            if (string.IsNullOrEmpty(value)) continue;
            return (value.StartsWith("zh", StringComparison.OrdinalIgnoreCase) ? Chinese : English, name + "=" + value);
        }
        if (OperatingSystem.IsWindows())
        {
            // the primary language of the user's interface language; 0x04 is Chinese
            var id = GetUserDefaultUILanguage();
            return ((id & 0x3FF) == 0x04 ? Chinese : English, "the Windows interface language " + id.ToString("X4", System.Globalization.CultureInfo.InvariantCulture));
        }
        return (English, "no locale set");
    }

    [System.Runtime.InteropServices.DllImport("kernel32.dll")]
    private static extern ushort GetUserDefaultUILanguage();

    private static bool IsKnown(string code) => code is Chinese or English;

    /// <summary>A text of the table in the current language (the key is its Chinese form).</summary>
    public string Text(string zh) => IsEnglish ? UiTexts.ToEnglish(zh) : zh;

    /// <summary>A count of rows with its word: "1 row", "30 rows", "1 行".</summary>
    public string Rows(int count) =>
        count.ToString(System.Globalization.CultureInfo.InvariantCulture) + " " + (IsEnglish && count == 1 ? "row" : Text("行"));

    /// <summary>Changes the language, keeps the choice, and rewrites every text of the loaded scenes.</summary>
    public void Switch(string code)
    {
        if (!IsKnown(code) || code == Code) return;
        Code = code;
        _runtime.Prefs.SetString(PrefKey, code);
        _runtime.Prefs.Save();
        _runtime.Log.Info("Language " + code);
        _walk.Clear();
        foreach (var root in _runtime.Scenes.Roots) root.GetComponentsInChildren(_walk, includeInactive: true);
        // fixed texts first, then the components that own a changing text and may write over one
        foreach (var c in _walk)
            if (c is LocalText t) t.Retext();
        foreach (var c in _walk)
            if (c is ILocalized l and not LocalText) l.Retext();
        _walk.Clear();
        Changed?.Invoke();
    }

    public void Toggle() => Switch(IsEnglish ? Chinese : English);
}
