using Stakko.Engine.Rendering;
using Stakko.Engine.UI;

namespace Stakko.Engine;

/// <summary>Ordered lists of what the frame visits, rebuilt only when the hierarchy changes.</summary>
internal sealed class HierarchyCache
{
    // sized for a full board and all screens up front: a stack higher than ever before must not grow them in play
    public readonly List<Component> Updatables = new(512);
    public readonly List<SpriteRenderer> Sprites = new(1024);
    public readonly List<Canvas> Canvases = new(32);
    public readonly List<List<Component>> CanvasElements = new(32);
    public readonly List<HorizontalLayoutGroup> Layouts = new(32);
    private int _canvasListsUsed;

    /// <summary>Changes with every rebuild, so orders kept from the last lists know to start again.</summary>
    public int Version { get; private set; }

    public void Rebuild(IReadOnlyList<SceneObject> roots)
    {
        Version++;
        Updatables.Clear();
        Sprites.Clear();
        Canvases.Clear();
        Layouts.Clear();
        CanvasElements.Clear();
        _canvasListsUsed = 0;
        for (var i = 0; i < roots.Count; i++) Visit(roots[i], null);
        // stable by sortingOrder: insertion sort keeps hierarchy order among equals
        for (var i = 1; i < Canvases.Count; i++)
        {
            var c = Canvases[i];
            var e = CanvasElements[i];
            var j = i - 1;
            while (j >= 0 && Canvases[j].sortingOrder > c.sortingOrder)
            {
                Canvases[j + 1] = Canvases[j];
                CanvasElements[j + 1] = CanvasElements[j];
                j--;
            }
            Canvases[j + 1] = c;
            CanvasElements[j + 1] = e;
        }
    }

    private void Visit(SceneObject obj, List<Component>? uiList)
    {
        if (!obj.activeSelf || obj.isDestroyed) return;
        var comps = obj.components;
        UIButton? button = null;
        UIImage? image = null;
        for (var i = 0; i < comps.Count; i++)
        {
            var c = comps[i];
            if (c.isDestroyed) continue;
            if (c is UIButton b) button ??= b;
            else if (c is UIImage img) image ??= img;
            if (c.HasUpdate) Updatables.Add(c);
            switch (c)
            {
                case SpriteRenderer sr:
                    Sprites.Add(sr);
                    break;
                case Canvas canvas:
                    Canvases.Add(canvas);
                    uiList = NextCanvasList();
                    CanvasElements.Add(uiList);
                    break;
                case HorizontalLayoutGroup h:
                    Layouts.Add(h);
                    break;
            }
        }
        if (image != null) image.button = button;
        if (uiList != null)
        {
            for (var i = 0; i < comps.Count; i++)
                if (comps[i] is UIGraphic or UIButton && !comps[i].isDestroyed) uiList.Add(comps[i]);
        }
        var kids = obj.children;
        for (var i = 0; i < kids.Count; i++) Visit(kids[i], uiList);
    }

    private List<Component> NextCanvasList()
    {
        // a canvas may get another canvas's list on the next walk, so every list has room for the largest
        if (_canvasListsUsed == _spare.Count) _spare.Add(new List<Component>(256));
        var list = _spare[_canvasListsUsed++];
        list.Clear();
        return list;
    }

    private readonly List<List<Component>> _spare = new(32);
}
