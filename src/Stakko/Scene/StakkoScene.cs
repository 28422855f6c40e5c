using System.Numerics;
using Stakko.Engine;
using Stakko.Engine.Rendering;
using Stakko.Engine.UI;

namespace Stakko.Scene;

/// <summary>Builds the scene "StakkoGame" in code.</summary>
public static class StakkoScene
{
    public const string Name = "StakkoGame";

    public static void Build(Runtime rt)
    {
        var cam = rt.CreateObject("Main Camera");
        cam.localPosition = new Vector3(5f, 9f, -10f);
        cam.AddComponent<Camera>(c => c.orthographicSize = 16f);

        var canvas = rt.CreateObject("Canvas");
        canvas.AddComponent<Canvas>();
        var title = rt.CreateObject("Title", canvas);
        title.localPosition = new Vector3(0, 820, 0);
        title.AddComponent<UIRect>(r => r.size = new Vector2(1000, 120));
        title.AddComponent<UIText>(t => { t.text = "Stakko 速度 分数: 0"; t.fontSize = 72; });
        var frame = rt.CreateObject("Board Frame", canvas);
        frame.AddComponent<UIRect>(r => r.size = new Vector2(11 * 60 + 20, 19 * 60 + 20));
        frame.AddComponent<UIImage>(i => i.color = new Color(0.3f, 0.4f, 0.8f));
        var inner = rt.CreateObject("Board", frame);
        inner.AddComponent<UIRect>(r => r.size = new Vector2(11 * 60, 19 * 60));
        inner.AddComponent<UIImage>(i => i.color = Color.Hex(0x0B0F1E));
    }
}
