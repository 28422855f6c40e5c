using Stakko.Core;
using Stakko.Data;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Hosting;

namespace Stakko.Screens;

/// <summary>The settings panel: the sound switch and the buttons that open the studio's pages and the store page.</summary>
public sealed class SettingsMenu : GameComponent, ILocalized
{
    public const string VolumeKey = "VOLUME";
    public const string StorePagePrefix = "market://details?id=";

    public SceneObject soundCross = null!;
    public SceneObject sound = null!;
    public Engine.UI.UIText? handlingLabel;
    public Engine.UI.UIText? fullScreenLabel;
    private bool _shownFullScreen;

    protected override void OnEnable()
    {
        soundCross.SetActive(DataManager.GetFloat(VolumeKey, 1f) == 0f);
        Retext();
    }

    /// <summary>The handling switch's label: the handling in use.</summary>
    public static string HandlingText(bool modern) => modern ? "现代" : "经典";

    public void Retext()
    {
        if (handlingLabel != null)
            handlingLabel.text = UiLanguage.For(Runtime).Text(HandlingText(Handling.InputHandling.For(Runtime).IsModern));
        _shownFullScreen = Window?.FullScreen == true;
        if (fullScreenLabel != null) fullScreenLabel.text = UiLanguage.For(Runtime).Text(OnOffText(_shownFullScreen));
    }

    /// <summary>A switch's label: whether it is on.</summary>
    public static string OnOffText(bool on) => on ? "开" : "关";

    private Engine.Hosting.IWindowControl? Window => Runtime.Services.Get<Engine.Hosting.IWindowControl>();

    // F11 may switch while the panel is open: the label follows the window
    protected override void Update()
    {
        if ((Window?.FullScreen == true) != _shownFullScreen) Retext();
    }

    /// <summary>Full screen on or off, as F11; the window keeps it for the next launch.</summary>
    public void OnClickFullScreen()
    {
        Managers.Audio.PlayUIClick();
        var window = Window;
        if (window == null)
        {
            Log.Info("Full screen needs a window");
            return;
        }
        window.SetFullScreen(!window.FullScreen);
    }

    /// <summary>Classic handling to modern and back; the choice is kept for the next launch.</summary>
    public void OnClickHandling()
    {
        Managers.Audio.PlayUIClick();
        var handling = Handling.InputHandling.For(Runtime);
        handling.Toggle();
        // the hold slot and the later pieces belong to the modern handling: they go with it
        if (!handling.IsModern) Managers.Grid.ReturnSidePieces();
        Retext();
        // the menu under the panel names the keys of the handling now in use
        Managers.UI.mainMenu.GetComponentInChildren<HandlingKeysHint>(includeInactive: true)?.Retext();
    }

    /// <summary>Off to on and on to off; a stored value other than 0 or 1 is left alone.</summary>
    public void TurnUpDownSound()
    {
        var volume = DataManager.GetFloat(VolumeKey, 1f);
        var audio = Managers.Audio;
        if (volume == 0f)
        {
            sound.SetActive(true);
            soundCross.SetActive(false);
            audio.soundSource.volume = 0.5f;
            audio.musicSource.volume = 0.2f;
            audio.PlayUIClick();
            DataManager.SetFloat(VolumeKey, 1f);
            DataManager.Save();
        }
        else if (volume == 1f)
        {
            sound.SetActive(false);
            soundCross.SetActive(true);
            audio.soundSource.volume = 0f;
            audio.musicSource.volume = 0f;
            DataManager.SetFloat(VolumeKey, 0f);
            DataManager.Save();
        }
    }

    /// <summary>Chinese to English and back; the choice is kept for the next launch.</summary>
    public void OnClickLanguage()
    {
        Managers.Audio.PlayUIClick();
        UiLanguage.For(Runtime).Toggle();
    }

    public void OpenFacebookPage() => OpenSetting(GameSettings.StudioSocialPage);

    public void OpenTwitterPage() => OpenSetting(GameSettings.StudioSecondSocialPage);

    public void OpenContact() => OpenSetting(GameSettings.StudioDeveloperPage);

    public void RateAsset() => OpenStorePage(Runtime);

    /// <summary>Opens this game's store page; tells whether a page was opened.</summary>
    public static bool OpenStorePage(Runtime runtime)
    {
        var id = GameSettings.Of(runtime).Get(GameSettings.StorePackageId);
        if (id.Length == 0)
        {
            runtime.Log.Warn("The setting " + GameSettings.StorePackageId.Key + " is empty; the store page is not opened.");
            return false;
        }
        return runtime.UrlOpener.Open(StorePagePrefix + id);
    }

    private void OpenSetting(TextSetting page)
    {
        var url = GameSettings.Of(Runtime).Get(page);
        if (url.Length == 0)
        {
            Log.Warn("The setting " + page.Key + " is empty; no page is opened.");
            return;
        }
        Runtime.UrlOpener.Open(url);
    }
}
