using Stakko.Engine.Rendering;
using Stakko.Engine.UI;

namespace Stakko.Engine;

/// <summary>
/// Ordered lists of what the frame visits. Each root keeps its own share of them, walked again only
/// when something under that root changed; the frame's lists join the shares in root order.
/// </summary>
internal sealed class HierarchyCache
{
    // sized for a full board and all screens up front: a stack higher than ever before must not grow them in play
    public readonly List<Component> Updatables = new(512);
    public readonly List<SpriteRenderer> Sprites = new(1024);
    public readonly List<Canvas> Canvases = new(32);
    public readonly List<List<Component>> CanvasElements = new(32);
    public readonly List<HorizontalLayoutGroup> Layouts = new(32);

    /// <summary>Changes with every rebuild, so orders kept from the last lists know to start again.</summary>
    public int Version { get; private set; }

    /// <summary>Objects visited by the walks so far (a root whose objects did not change is not walked).</summary>
    public long ObjectsWalked { get; private set; }

    /// <summary>When set, every root is walked at the next rebuild.</summary>
    public bool AllDirty { get; set; } = true;

    public void Rebuild(IReadOnlyList<SceneObject> roots)
    {
        Version++;
        Updatables.Clear();
        Sprites.Clear();
        Canvases.Clear();
        Layouts.Clear();
        CanvasElements.Clear();
        for (var i = 0; i < roots.Count; i++)
        {
            var root = roots[i];
            var seg = root.CacheSegment ??= new Segment(root);
            if (seg.Dirty || AllDirty)
            {
                seg.Dirty = false;
                ObjectsWalked += seg.Walk(root);
            }
            Updatables.AddRange(seg.Updatables);
            Sprites.AddRange(seg.Sprites);
            Canvases.AddRange(seg.Canvases);
            CanvasElements.AddRange(seg.CanvasElements);
            Layouts.AddRange(seg.Layouts);
        }
        AllDirty = false;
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

    /// <summary>One root's share of the lists, in hierarchy order.</summary>
    internal sealed class Segment
    {
        // room for a piece's blocks even in a root made empty (pooled objects are moved in later)
        private const int MinimumRoom = 8;
        public bool Dirty = true;
        public readonly List<Component> Updatables;
        public readonly List<SpriteRenderer> Sprites;
        public readonly List<Canvas> Canvases;
        public readonly List<List<Component>> CanvasElements;
        public readonly List<HorizontalLayoutGroup> Layouts;
        private readonly List<List<Component>> _spare;
        private readonly int _elementRoom;
        private int _canvasListsUsed;
        private int _visited;

        /// <summary>
        /// Sized for everything under the root, the inactive part included, so switching parts of it on
        /// in play never grows the lists.
        /// </summary>
        public Segment(SceneObject root)
        {
            var room = new Room();
            room.Count(root);
            Updatables = new(Math.Max(MinimumRoom, room.Updatables));
            Sprites = new(Math.Max(MinimumRoom, room.Sprites));
            Canvases = new(room.Canvases);
            CanvasElements = new(room.Canvases);
            _spare = new(room.Canvases);
            Layouts = new(room.Layouts);
            _elementRoom = room.Elements;
        }

        private struct Room
        {
            public int Updatables, Sprites, Canvases, Layouts, Elements;

            public void Count(SceneObject obj)
            {
                var comps = obj.components;
                for (var i = 0; i < comps.Count; i++)
                {
                    var c = comps[i];
                    if (c.HasUpdate) Updatables++;
                    if (c is SpriteRenderer) Sprites++;
                    else if (c is Canvas) Canvases++;
                    else if (c is HorizontalLayoutGroup) Layouts++;
                    if (c is UIGraphic or UIButton) Elements++;
                }
                var kids = obj.children;
                for (var i = 0; i < kids.Count; i++) Count(kids[i]);
            }
        }

        /// <summary>Fills the lists from the root down; returns how many objects it visited.</summary>
        public int Walk(SceneObject root)
        {
            Updatables.Clear();
            Sprites.Clear();
            Canvases.Clear();
            CanvasElements.Clear();
            Layouts.Clear();
            _canvasListsUsed = 0;
            _visited = 0;
            Visit(root, null);
            return _visited;
        }

        private void Visit(SceneObject obj, List<Component>? uiList)
        {
            if (!obj.activeSelf || obj.isDestroyed) return;
            _visited++;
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
            // a canvas may get another canvas's list on the next walk, so every list has room for all
            if (_canvasListsUsed == _spare.Count) _spare.Add(new List<Component>(_elementRoom));
            var list = _spare[_canvasListsUsed++];
            list.Clear();
            return list;
        }
    }
}
