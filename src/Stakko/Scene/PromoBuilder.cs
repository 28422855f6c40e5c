using System.Numerics;
using Stakko.Engine;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Screens;
using Stakko.Services.Promo;

namespace Stakko.Scene;

/// <summary>Builds the promotion widget of the main menu and the promotion panel.</summary>
public static class PromoBuilder
{
    /// <summary>Seconds of game time before the menu's widget appears.</summary>
    public const float WidgetDelaySeconds = 1f;

    public static readonly Vector2 WidgetSize = new(240, 300);
    /// <summary>Bottom left of the menu, above the banner.</summary>
    public static readonly Vector3 WidgetPosition = new(-390, -610, 0);

    /// <summary>
    /// The menu's widget, revealed after <see cref="WidgetDelaySeconds"/>, and the promotion panel above
    /// the screens, which the menu's launch sequence may open.
    /// </summary>
    public static void Build(SceneContext ctx)
    {
        var holder = ctx.Runtime.CreateObject("Promotion", ctx.MainMenu);
        var widget = CreateWidget(ctx, holder, WidgetPosition, active: false);
        holder.AddComponent<LoadAppController>(c =>
        {
            c.timeToShowAppPromotion = WidgetDelaySeconds;
            c.app = widget.gameObject;
        });
        CreatePanel(ctx, ctx.ScreensCanvas);
    }

    /// <summary>
    /// The widget: icon and name (shown once an app is set up) and an invisible tap target over them
    /// with a small badge, which shows once a picture has loaded and the service allows it.
    /// </summary>
    public static AppPromotionController CreateWidget(SceneContext ctx, SceneObject parent, Vector3 position, bool active = true)
    {
        var rt = ctx.Runtime;
        var root = rt.CreateObject("App Promotion", parent, active);
        root.localPosition = position;
        root.AddComponent<UIRect>(r => r.size = WidgetSize);

        var content = rt.CreateObject("Content", root, active: false);
        var icon = Image(ctx, "Icon", content, new Vector3(0, 30, 0), new Vector2(200, 200), "promo_placeholder");
        var name = Label(rt, "Name", content, new Vector3(0, -115, 0), new Vector2(WidgetSize.X, 50), 36f);

        var button = rt.CreateObject("Button", root, active: false);
        button.AddComponent<UIRect>(r => r.size = WidgetSize);
        var tap = button.AddComponent<UIButton>();
        var badge = Image(ctx, "Badge", button, new Vector3(88, 118, 0), new Vector2(64, 64), "icon_promo");
        badge.raycastTarget = false;

        var widget = root.AddComponent<AppPromotionController>(w =>
        {
            w.content = content;
            w.icon = icon;
            w.textName = name;
            w.button = button;
        });
        tap.onClick.AddListener(widget.OnClick);
        return widget;
    }

    /// <summary>
    /// The panel: backdrop, frame with a title, the picture and the name (shown once an app is set up),
    /// an open button that shows once a picture has loaded, and a close button. Starts hidden.
    /// </summary>
    public static PanelPromotion CreatePanel(SceneContext ctx, SceneObject parent)
    {
        var rt = ctx.Runtime;
        var root = rt.CreateObject("Panel Promotion", parent, active: false);
        ctx.Layout.Stretch(root.AddComponent<UIRect>(r => r.size = new Vector2(Viewport.ReferenceWidth, Viewport.ReferenceHeight)));
        root.AddComponent<UIImage>(i =>
        {
            i.sprite = ctx.Sprite("backdrop");
            i.modal = true;
        });

        // the frame's picture slot, name line and button band, from its artwork
        var frame = Image(ctx, "Frame", root, Vector3.Zero, new Vector2(900, 1200), "promo_frame");
        var title = Label(rt, "Title", frame.gameObject, new Vector3(0, 525, 0), new Vector2(700, 100), 56f);
        LocalText.Attach(title, "推荐游戏");

        var content = rt.CreateObject("Content", frame.gameObject, active: false);
        var picture = Image(ctx, "Picture", content, new Vector3(0, 20, 0), new Vector2(780, 780), "promo_placeholder");
        var name = Label(rt, "Name", content, new Vector3(0, -430, 0), new Vector2(780, 80), 48f);

        var button = Image(ctx, "Button", frame.gameObject, new Vector3(0, -530, 0), new Vector2(400, 80), "button").gameObject;
        button.SetActive(false);
        var open = button.AddComponent<UIButton>(b => b.hotkey = Engine.Input.Key.Enter);
        var openLabel = Label(rt, "Label", button, Vector3.Zero, new Vector2(400, 80), 44f);
        LocalText.Attach(openLabel, "打开");
        openLabel.color = Color.Hex(0x141834);

        var close = Image(ctx, "Close", frame.gameObject, new Vector3(380, 525, 0), new Vector2(96, 96), "icon_close").gameObject;
        var shut = close.AddComponent<UIButton>(b => b.hotkey = Engine.Input.Key.Escape);

        var panel = root.AddComponent<PanelPromotion>(p =>
        {
            p.content = content;
            p.icon = picture;
            p.textName = name;
            p.button = button;
        });
        open.onClick.AddListener(panel.OnClick);
        shut.onClick.AddListener(panel.Close);
        return panel;
    }

    private static UIImage Image(SceneContext ctx, string name, SceneObject parent, Vector3 position, Vector2 size, string sprite)
    {
        var obj = ctx.Runtime.CreateObject(name, parent);
        obj.localPosition = position;
        obj.AddComponent<UIRect>(r => r.size = size);
        return obj.AddComponent<UIImage>(i =>
        {
            i.sprite = ctx.Sprite(sprite);
            i.preserveAspect = true;
        });
    }

    private static UIText Label(Runtime rt, string name, SceneObject parent, Vector3 position, Vector2 size, float fontSize)
    {
        var obj = rt.CreateObject(name, parent);
        obj.localPosition = position;
        obj.AddComponent<UIRect>(r => r.size = size);
        return obj.AddComponent<UIText>(t => t.fontSize = fontSize);
    }
}
