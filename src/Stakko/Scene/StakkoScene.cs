/*
 * Assembles the game scene in code and wakes it only once it is wired. Build passes one
 * SceneContext through the builders in turn, and they share the objects they make through it. The
 * screens' canvas is created inactive and queued in ActivateAfterManagers, so the components under
 * it wait until the manager object has been switched on. The camera and the bare screen roots are
 * made here, and the screens are handed to the UIManager.
 */
using Stakko.Engine;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Screens;

namespace Stakko.Scene;

/// <summary>Builds the scene "StakkoGame" in code.</summary>
public static class StakkoScene
{
    public const string Name = "StakkoGame";

    public static void Build(Runtime rt)
    {
        var ctx = new SceneContext(rt);
        // Comes before the screens because CreateScreenObjects fetches the UIManager from the
        // context and writes the screens into it.
        ManagerObjectBuilder.Build(ctx);
        CreateCamera(ctx);
        CreateScreenObjects(ctx);
        BoardBuilder.Build(ctx);
        AdsBuilder.Build(ctx);
        PlayfieldBuilder.Build(ctx);
        PromoBuilder.Build(ctx);
        ScreensBuilder.Build(ctx);

        // every scene field is set: creation steps run from here, the registry's first
        ctx.ManagerObject.SetActive(true);
        foreach (var root in ctx.ActivateAfterManagers) root.SetActive(true);
    }

    private static void CreateCamera(SceneContext ctx)
    {
        var cam = ctx.Runtime.CreateObject("Main Camera");
        cam.localPosition = SceneLayout.CameraPosition;
        ctx.Camera = cam.AddComponent<Camera>(c =>
        {
            c.orthographicSize = SceneLayout.CameraSize;
            c.backgroundColor = SceneLayout.CameraBackground;
        });
    }

    // The screens the states switch between; the screens builder fills them in.
    private static void CreateScreenObjects(SceneContext ctx)
    {
        var rt = ctx.Runtime;
        // Inactive, so nothing below it wakes while Build is still wiring. Of the four screen
        // objects made under it here, only MainMenu is left active itself, so that is the one that
        // appears when the canvas is switched on.
        var canvas = rt.CreateObject("Canvas", active: false);
        canvas.AddComponent<Canvas>(c => c.sortingOrder = SceneLayout.ScreensCanvasOrder);
        ctx.ScreensCanvas = canvas;
        ctx.ActivateAfterManagers.Add(canvas);

        var menu = rt.CreateObject("MainMenu", canvas);
        var title = rt.CreateObject("Title", menu);
        title.localPosition = SceneLayout.MenuTitlePosition;
        title.AddComponent<UIRect>(r => r.size = SceneLayout.MenuTitleSize);
        title.AddComponent<UIText>(t => { t.text = "Stakko"; t.fontSize = SceneLayout.MenuTitleFontSize; });
        var subtitle = rt.CreateObject("Subtitle", menu);
        subtitle.localPosition = SceneLayout.MenuSubtitlePosition;
        subtitle.AddComponent<UIRect>(r => r.size = SceneLayout.MenuSubtitleSize);
        subtitle.AddComponent<UIText>(t => { t.text = "开始游戏"; t.fontSize = SceneLayout.MenuSubtitleFontSize; });
        ctx.MainMenu = menu;

        var hud = rt.CreateObject("InGameUI", canvas, active: false);
        var badge = rt.CreateObject("imageHiScore", hud, active: false);
        ctx.InGameUI = hud;

        var panel = rt.CreateObject("panel", canvas, active: false);
        ctx.Layout.Stretch(panel.AddComponent<UIRect>(r => r.size = SceneLayout.FullScreen));
        panel.AddComponent<UIImage>(i => { i.color = SceneLayout.BackdropColor; i.modal = true; });
        // Held as an object of its own so pop-ups can share it: ContinuePopup and GameOverPopUp
        // both switch it on through Managers.UI.panel.
        ctx.Panel = panel;

        var gameOver = rt.CreateObject("PanelGameOver", canvas, active: false);
        ctx.PanelGameOver = gameOver;

        var ui = ctx.Manager<UIManager>();
        ui.mainMenu = menu.AddComponent<MainMenu>();
        // The badge is set in the initialiser because InGameUI.Awake hides it without a null
        // check.
        ui.inGameUI = hud.AddComponent<InGameUI>(h => h.imageHiScore = badge);
        ui.panel = panel;
        ui.panelGameOver = gameOver.AddComponent<PanelGameOver>();
    }
}
