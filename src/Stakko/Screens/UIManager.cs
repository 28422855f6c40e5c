using System.Collections;
using Stakko.Classic;
using Stakko.Core;
using Stakko.Engine;
using Stakko.Engine.Diagnostics;
using Stakko.Engine.Sequences;
using Stakko.Engine.UI;

namespace Stakko.Screens;

/// <summary>
/// Holds every screen of the scene, switches between the menu and the heads-up display with a short
/// real-time delay, and runs the 3-2-1 countdown that ends a pause.
/// </summary>
public sealed class UIManager : GameComponent
{
    /// <summary>Real seconds between hiding one screen and showing the next.</summary>
    public const float SwitchSeconds = 0.3f;
    public const int CountDownFrom = 3;

    private static readonly string[] CountDownTexts = ["0", "1", "2", "3"];

    public MainMenu mainMenu = null!;
    public InGameUI inGameUI = null!;
    public IngamePause ingamePause = null!;
    public PanelGameOver panelGameOver = null!;
    public PanelRate panelRate = null!;
    public PopUp popUps = null!;
    public SceneObject? activePopUp;
    public SceneObject panel = null!;
    public UIText textCountDown = null!;
    public SceneObject panelCountDown = null!;

    public void ActivateUI(Menus menutype)
    {
        switch (menutype)
        {
            case Menus.MAIN:
                StartCoroutine(ActivateMainMenu());
                break;
            case Menus.INGAME:
                StartCoroutine(ActivateInGameUI());
                break;
        }
    }

    public IEnumerator ActivateMainMenu()
    {
        inGameUI.gameObject.SetActive(false);
        yield return new WaitForSecondsRealtime(SwitchSeconds);
        // a game started within the switch time keeps the menu (and its keys) away
        if (Managers.Game.State is not MenuState) yield break;
        mainMenu.gameObject.SetActive(true);
    }

    public IEnumerator ActivateInGameUI()
    {
        mainMenu.gameObject.SetActive(false);
        yield return new WaitForSecondsRealtime(SwitchSeconds);
        inGameUI.gameObject.SetActive(true);
    }

    /// <summary>A pop-up is up (settings, statistics, an older pop-up behind the backdrop, or the rating prompt).</summary>
    public bool IsPopUpOpen => panel.activeSelf || panelRate.gameObject.activeSelf;

    private Coroutine? _countDown;

    public void ResumeFromPause() => _countDown = StartCoroutine(IECountDown());

    /// <summary>
    /// The player went to another window: a game in play, or counting down back to play, stops
    /// behind the pause screen, as the pause button leaves it (without its click and its ad).
    /// </summary>
    public void PauseForFocusLoss()
    {
        if (Managers.Game.State is not GamePlayState || !inGameUI.gameObject.activeSelf) return;
        if (ingamePause.gameObject.activeSelf || panelGameOver.gameObject.activeSelf || IsPopUpOpen) return;
        var counting = panelCountDown.activeSelf;
        // frozen for another reason (a full-screen ad over the game): nothing runs that could be lost
        if (Time.TimeScale == 0f && !counting) return;
        if (counting)
        {
            StopCoroutine(_countDown);
            _countDown = null;
            panelCountDown.SetActive(false);
        }
        ingamePause.gameObject.SetActive(true);
        inGameUI.gameObject.SetActive(false);
        Time.TimeScale = 0f;
        Log.Info(FocusPause.Line);
    }

    /// <summary>The game stays frozen (time scale 0) for the whole countdown, about 3 s of real time.</summary>
    public IEnumerator IECountDown()
    {
        panelCountDown.SetActive(true);
        for (var i = 0; i < CountDownFrom; i++)
        {
            textCountDown.text = CountDownTexts[CountDownFrom - i];
            yield return new WaitForSecondsRealtime(1f);
        }
        panelCountDown.SetActive(false);
        _countDown = null;
        Time.TimeScale = 1f;
    }

    /// <summary>Closer buttons and the restart button while a game is in progress; wider spacing without.</summary>
    public void MainMenuArrange()
    {
        var inProgress = Managers.Game.isGameActive;
        var layout = mainMenu.layout;
        if (layout != null)
        {
            layout.spacing = inProgress ? 20f : 50f;
            layout.paddingLeft = 30f;
            layout.paddingRight = 30f;
        }
        mainMenu.restartButton.SetActive(inProgress);
    }

    /// <summary>
    /// While the primary button is held outside the pop-up's rectangle, or a press of this frame began
    /// there: closes the pop-up, its container and the backdrop. A press inside does nothing.
    /// </summary>
    public void HideIfClickedOutside(SceneObject outsidePanel)
    {
        if (!outsidePanel.activeSelf) return;
        var rect = outsidePanel.GetComponent<UIRect>();
        if (rect == null) return;
        var input = InputState;
        var outside = input.GetMouseButton(0) && !rect.Contains(Runtime.UI.ScreenToReference(input.mousePosition));
        // a tap of a touchpad is pressed and released within one frame: its press counts where it was
        for (var i = 0; !outside && i < input.pointerEventCount; i++)
        {
            var e = input.GetPointerEvent(i);
            outside = e.Down && !rect.Contains(Runtime.UI.ScreenToReference(e.Position));
        }
        if (!outside) return;
        outsidePanel.SetActive(false);
        outsidePanel.parent?.SetActive(false);
        panel.SetActive(false);
        activePopUp = null;
    }
}
