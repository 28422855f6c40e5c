using System.Numerics;
using Stakko.Board.Autoplay;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Screens;
using Stakko.Services.Promo;

namespace Stakko.Scene;

/// <summary>
/// Fills the screen objects of the scene: main menu, heads-up display, pause screen, game-over panel,
/// the four pop-ups, the rating prompt and the countdown overlay, and wires every control.
/// Runs after the promotion builder, whose panel the menu's launch sequence may open.
/// </summary>
public static partial class ScreensBuilder
{
    public static void Build(SceneContext ctx)
    {
        var ui = ctx.Manager<UIManager>();
        var canvas = ctx.ScreensCanvas;

        BuildMenu(ctx, ui);
        BuildHud(ctx, ui);
        BuildGameOverPanel(ctx, ui);

        // drawn in this order above the screens the scene already holds
        ui.ingamePause = BuildPause(ctx, canvas);
        ui.popUps = BuildPopUps(ctx, canvas);
        ui.panelRate = BuildRatePrompt(ctx, canvas);
        BuildCountDown(ctx, ui, canvas);

        // panels that come up on their own at the end of a game, under the player's play keys
        GuardPresses(ctx.PanelGameOver);
        GuardPresses(ui.panelRate.gameObject);
        GuardPresses(ui.popUps.continuePopup);
        GuardPresses(ui.popUps.gameOverPopUp);

        ui.inGameUI.gameOverPopUp = ui.popUps.gameOverPopUp;
        AddAutoplayChoices(ctx);
        ui.mainMenu.panelPromotion = canvas.GetComponentInChildren<PanelPromotion>(includeInactive: true)?.gameObject;
    }

    /// <summary>
    /// The buttons of a panel take only presses that begin once they have been on screen a moment, so a
    /// hard drop or a key still being pressed for play at the end of a game does not pick a choice.
    /// </summary>
    internal static void GuardPresses(SceneObject root)
    {
        var buttons = new List<UIButton>();
        root.GetComponentsInChildren(buttons, includeInactive: true);
        foreach (var b in buttons) b.readyDelay = ScreensLayout.PanelReadySeconds;
    }

    /// <summary>With --autoplay, the built-in player also answers the game-over panel.</summary>
    private static void AddAutoplayChoices(SceneContext ctx)
    {
        foreach (var root in ctx.ActivateAfterManagers)
        {
            var player = root.GetComponent<AutoPlayer>();
            if (player == null) continue;
            root.AddComponent<AutoplayScreens>(a => a.player = player);
            return;
        }
    }

    // ---- small kit for the screens (the sprint's scene builds with it too) ----

    internal static SceneObject Node(SceneContext ctx, string name, SceneObject parent, Vector3 position, bool active = true)
    {
        var obj = ctx.Runtime.CreateObject(name, parent, active);
        obj.localPosition = position;
        return obj;
    }

    internal static UIImage Image(SceneContext ctx, string name, SceneObject parent, Vector3 position, Vector2 size, string? sprite, Color color, bool raycast = false, bool active = true)
    {
        var obj = Node(ctx, name, parent, position, active);
        obj.AddComponent<UIRect>(r => r.size = size);
        var s = sprite == null ? null : ctx.Sprite(sprite);
        return obj.AddComponent<UIImage>(i =>
        {
            i.sprite = s;
            i.color = color;
            i.raycastTarget = raycast;
        });
    }

    internal static UIText Text(SceneContext ctx, string name, SceneObject parent, Vector3 position, Vector2 size, string text, float fontSize, Color color, TextAlign align = TextAlign.Center)
    {
        var obj = Node(ctx, name, parent, position);
        obj.AddComponent<UIRect>(r => r.size = size);
        var label = obj.AddComponent<UIText>(t =>
        {
            t.text = text;
            t.fontSize = fontSize;
            t.color = color;
            t.alignment = align;
        });
        LocalText.Attach(label, text);
        return label;
    }

    /// <summary>A full-screen backdrop that takes the pointer and keeps shortcut keys from what lies beneath.</summary>
    internal static UIImage Backdrop(SceneContext ctx, SceneObject parent, Color color)
    {
        var image = Image(ctx, "Backdrop", parent, Vector3.Zero, ScreensLayout.FullScreen, null, color, raycast: true);
        image.modal = true;
        ctx.Layout.Stretch(image.rect);
        return image;
    }

    /// <summary>A labelled button on the light button art, tinted.</summary>
    internal static UIButton Button(SceneContext ctx, string name, SceneObject parent, Vector3 position, Vector2 size, string label, Color tint, float fontSize, Action? onClick, Key hotkey = Key.None, Key hotkey2 = Key.None)
    {
        var image = Image(ctx, name, parent, position, size, "button", tint, raycast: true);
        var obj = image.gameObject;
        var button = obj.AddComponent<UIButton>(b =>
        {
            b.hotkey = hotkey;
            b.hotkey2 = hotkey2;
        });
        Text(ctx, "Label", obj, new Vector3(0f, 4f, 0f), size, label, fontSize, ScreensLayout.TextDark);
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A round button with a white icon.</summary>
    internal static UIButton IconButton(SceneContext ctx, string name, SceneObject parent, Vector3 position, Vector2 size, Vector2 iconSize, string icon, Color tint, Action? onClick, Key hotkey = Key.None, Key hotkey2 = Key.None, bool active = true)
    {
        var image = Image(ctx, name, parent, position, size, "button_round", tint, raycast: true, active: active);
        var obj = image.gameObject;
        var button = obj.AddComponent<UIButton>(b =>
        {
            b.hotkey = hotkey;
            b.hotkey2 = hotkey2;
        });
        Image(ctx, "Icon", obj, new Vector3(0f, 3f, 0f), iconSize, icon, Color.White);
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>Puts the handler component on the button's object and binds one of its operations to the click.</summary>
    private static T Bind<T>(UIButton button, Func<T, Action> handler) where T : Component, new()
    {
        var component = button.gameObject.AddComponent<T>();
        button.onClick.AddListener(handler(component));
        return component;
    }

    /// <summary>A close button in a pop-up's corner, also on Escape.</summary>
    private static UIButton CloseButton(SceneContext ctx, SceneObject parent, Vector3 position, Action? onClick)
        => IconButton(ctx, "Close", parent, position, ScreensLayout.CloseButton, new Vector2(60f, 60f), "icon_close", ScreensLayout.DangerTint, onClick, Key.Escape);

    /// <summary>A shortcut without a control of its own, for a second key of a screen's button (it sits off screen).</summary>
    private static void ExtraKey(SceneContext ctx, SceneObject parent, Key key, Action onClick)
    {
        var obj = Node(ctx, "Key " + key, parent, new Vector3(-4000f, -4000f, 0f));
        obj.AddComponent<UIRect>(r => r.size = Vector2.Zero);
        obj.AddComponent<UIButton>(b => b.hotkey = key).onClick.AddListener(onClick);
    }

    /// <summary>A pop-up window: the panel art with a title, inside its own container.</summary>
    private static SceneObject Window(SceneContext ctx, string name, SceneObject parent, Vector3 position, Vector2 size, string title, bool active = false)
    {
        var frame = Image(ctx, name, parent, position, size, "panel", Color.White, raycast: true, active: active);
        Text(ctx, "Title", frame.gameObject, new Vector3(0f, size.Y / 2f - 110f, 0f), new Vector2(size.X - 220f, 110f), title, ScreensLayout.TitleFont, ScreensLayout.Accent);
        return frame.gameObject;
    }
}
