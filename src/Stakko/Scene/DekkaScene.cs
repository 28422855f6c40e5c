/*
 * Builds the scene for the menu's second mode: a background, a title, a notice and one button
 * wired to `LoadStakkoGame`. Build assembles the whole tree under one canvas and switches it on as
 * its last step, while Add gives each child its place and size before the caller attaches an
 * image, text or button.
 */
using System.Numerics;
using Stakko.Engine;
using Stakko.Engine.Input;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;
using Stakko.Screens;

namespace Stakko.Scene;

/// <summary>The second scene the menu can load: a small screen that announces the mode and leads back.</summary>
public static class DekkaScene
{
    public const string Name = MainMenuController.DekkaGameScene;

    public static void Build(Runtime rt)
    {
        // Stays inactive while the tree is assembled, so the canvas does not go live before its
        // sprites, texts and click listener are set.
        var canvas = rt.CreateObject("Canvas", active: false);
        canvas.AddComponent<Canvas>();
        var background = Texture.FromFile(SceneContext.AssetPath(Path.Combine("Images", "background.png")));
        Add(rt, "Background", canvas, Vector3.Zero, ScreensLayout.FullScreen).AddComponent<UIImage>(i => i.sprite = new Sprite(background));

        var title = Add(rt, "Title", canvas, new Vector3(0f, 420f, 0f), new Vector2(900f, 200f));
        title.AddComponent<UIText>(t =>
        {
            t.text = "Dekka";
            t.fontSize = 150f;
            t.color = ScreensLayout.Accent;
        });
        var note = Add(rt, "Note", canvas, new Vector3(0f, 150f, 0f), new Vector2(900f, 200f));
        LocalText.Attach(note.AddComponent<UIText>(t =>
        {
            t.fontSize = 64f;
            t.color = ScreensLayout.TextLight;
        }), "新模式即将推出\n敬请期待");

        var back = Add(rt, "Back", canvas, new Vector3(0f, -250f, 0f), ScreensLayout.WideButton);
        var art = Texture.FromFile(SceneContext.AssetPath(Path.Combine("Images", "button.png")));
        back.AddComponent<UIImage>(i =>
        {
            i.sprite = new Sprite(art);
            i.color = ScreensLayout.PlayTint;
        });
        var button = back.AddComponent<UIButton>(b =>
        {
            b.hotkey = Key.Escape;
            b.hotkey2 = Key.Enter;
        });
        LocalText.Attach(Add(rt, "Label", back, new Vector3(0f, 4f, 0f), ScreensLayout.WideButton).AddComponent<UIText>(t =>
        {
            t.fontSize = 72f;
            t.color = ScreensLayout.TextDark;
        }), "返回");
        // The listener is bound to this component instance, so the loader has to exist before the
        // click can be connected.
        var loader = back.AddComponent<MainMenuController>();
        button.onClick.AddListener(loader.LoadStakkoGame);
        canvas.SetActive(true);
    }

    private static SceneObject Add(Runtime rt, string name, SceneObject parent, Vector3 position, Vector2 size)
    {
        // Positions are relative to the parent: the label at y 4 under the Back button at y -250
        // lands at y -246 on the canvas.
        var obj = rt.CreateObject(name, parent);
        obj.localPosition = position;
        obj.AddComponent<UIRect>(r => r.size = size);
        return obj;
    }
}
