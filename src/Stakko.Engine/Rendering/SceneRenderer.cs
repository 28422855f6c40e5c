/*
 * Turns the runtime's cached component lists into draw commands, relying on list order for what
 * lies over what. Collect takes a new pass number, then CollectWorld appends the sprites
 * SortSprites has ordered, CollectUI appends each enabled canvas, and the focus drawing comes
 * last. Nothing here rebuilds the cache or lays out the UI, so Collect belongs after Runtime.Tick,
 * which ends with both, and before EndFrame, which may load another scene. The sort order is the
 * one state kept between calls.
 */
using System.Numerics;
using Stakko.Engine.UI;

namespace Stakko.Engine.Rendering;

/// <summary>Reads the scene once and fills the frame's draw list: world sprites by order, then the UI.</summary>
public sealed class SceneRenderer
{
    // sprite indices in drawing order, kept from frame to frame and re-sorted only when out of order
    // as many as the scene's sprite list holds up front, so a higher stack never grows it in play
    private int[] _order = new int[1024];
    /// <summary>
    /// A count is never -1, so the first SortSprites fills the order before anything reads it.
    /// </summary>
    private int _orderCount = -1;
    private int _orderVersion = -1;

    public void Collect(Runtime runtime, DrawList list) => Collect(runtime, list, over: false);

    /// <summary>As <see cref="Collect(Runtime, DrawList)"/>; <paramref name="over"/> draws on what the list holds, keeping its background.</summary>
    public void Collect(Runtime runtime, DrawList list, bool over)
    {
        var cache = runtime.Cache;
        var cam = runtime.MainCamera;
        if (!over)
        {
            list.Clear();
            list.Background = cam?.backgroundColor ?? Color.Black;
        }
        // World and UI share this one number. A second Collect in the same frame gets its own, so
        // it does not take placements kept under the earlier one.
        var pass = ++runtime.RenderPass;
        // With no active camera the world is left out, but the UI is still drawn.
        if (cam != null && cam.isActiveAndEnabled) CollectWorld(cache, cam, list, pass);
        CollectUI(cache, list, pass);
        runtime.UI.Focus.Draw(list);
    }

    /// <summary>
    /// Entries index cache.Sprites, so a new cache version or count makes them meaningless and they
    /// restart as 0..n-1. Otherwise last frame's order is the starting point, and changed
    /// sortingOrder values cost only the moves they need. Orders 5, 0, 5 give indices 1, 0, 2.
    /// </summary>
    private void SortSprites(HierarchyCache cache)
    {
        var sprites = cache.Sprites;
        var n = sprites.Count;
        if (_orderVersion != cache.Version || _orderCount != n)
        {
            // The old entries need no copying, as the loop below rewrites the first n. From 1024,
            // 1500 sprites give 2048 and 3000 give 3000.
            if (_order.Length < n) _order = new int[Math.Max(n, _order.Length * 2)];
            for (var i = 0; i < n; i++) _order[i] = i;
            _orderVersion = cache.Version;
            _orderCount = n;
        }
        // insertion sort by (sortingOrder, hierarchy index): one pass when nothing changed
        for (var i = 1; i < n; i++)
        {
            var idx = _order[i];
            var order = sprites[idx].sortingOrder;
            var j = i - 1;
            if (Before(sprites, _order[j], idx, order)) continue;
            while (j >= 0 && !Before(sprites, _order[j], idx, order))
            {
                _order[j + 1] = _order[j];
                j--;
            }
            _order[j + 1] = idx;
        }
    }

    /// <summary>
    /// Equal orders fall back to the index, so ties keep hierarchy order and do not flicker between
    /// frames.
    /// </summary>
    private static bool Before(List<SpriteRenderer> sprites, int a, int b, int orderB)
    {
        var orderA = sprites[a].sortingOrder;
        return orderA != orderB ? orderA < orderB : a < b;
    }

    private void CollectWorld(HierarchyCache cache, Camera cam, DrawList list, int pass)
    {
        var sprites = cache.Sprites;
        SortSprites(cache);
        var n = sprites.Count;
        var k = cam.PixelsPerUnit;
        var camPos = cam.gameObject.position;
        for (var i = 0; i < n; i++)
        {
            var s = sprites[_order[i]];
            var sp = s.sprite;
            // Every test comes before AddCleared, so a skipped sprite leaves no blank command in
            // the list.
            if (sp == null || !s.enabled || s.isDestroyed || !s.gameObject.TryGetActiveWorld(pass, out var m, out var rotation)) continue;
            var scale = m.Scale;
            ref var cmd = ref list.AddCleared();
            cmd.Kind = DrawKind.Image;
            cmd.Texture = sp.texture;
            cmd.SrcX = sp.X;
            cmd.SrcY = sp.Y;
            cmd.SrcW = sp.Width;
            cmd.SrcH = sp.Height;
            // Offset from the camera in world units, scaled to pixels about the UI centre: at k =
            // 100, a sprite 2 units right of the camera lands 200 right of CenterX.
            cmd.Center = new Vector2((m.Tx - camPos.X) * k + UISpace.CenterX, (m.Ty - camPos.Y) * k + UISpace.CenterY);
            cmd.Size = new Vector2(sp.WorldWidth * scale.X * k, sp.WorldHeight * scale.Y * k);
            cmd.Rotation = rotation;
            cmd.Color = s.color;
            cmd.World = true;
        }
    }

    private static void CollectUI(HierarchyCache cache, DrawList list, int pass)
    {
        for (var c = 0; c < cache.Canvases.Count; c++)
        {
            // the lists were just brought up to date: all they hold is on active objects
            if (!cache.Canvases[c].EnabledInFreshLists) continue;
            // CanvasElements runs parallel to Canvases: the same index is the same canvas.
            var elements = cache.CanvasElements[c];
            for (var i = 0; i < elements.Count; i++)
            {
                var e = elements[i];
                if (!e.EnabledInFreshLists) continue;
                switch (e)
                {
                    case UIImage img:
                        AddImage(img, list, pass);
                        break;
                    case UIText txt when txt.Length > 0:
                        {
                            var r = txt.rect;
                            txt.gameObject.GetPlacement(pass, out var at, out _, out var scale);
                            // Abs keeps the font size positive under a mirrored scale: 40 at -0.5
                            // gives 20.
                            list.Add(new DrawCommand
                            {
                                Kind = DrawKind.Text,
                                Characters = txt.Characters,
                                Center = UIRect.CenterAt(at),
                                Size = r.SizeAt(scale),
                                FontSize = txt.fontSize * MathF.Abs(scale.Y),
                                Color = txt.color,
                                Align = txt.alignment,
                            });
                            break;
                        }
                }
            }
        }
    }

    private static void AddImage(UIImage img, DrawList list, int pass)
    {
        var r = img.rect;
        img.gameObject.GetPlacement(pass, out var at, out var rotation, out var scale);
        var size = r.SizeAt(scale);
        var color = img.color;
        var button = img.button;
        // Only the button's target graphic takes the tint, and before the alpha test, so a tint
        // that fades it out also drops the command.
        if (button != null && button.targetGraphic == img) color *= button.CurrentTint;
        if (color.a <= 0f) return;
        if (img.sprite == null)
        {
            list.Rect(UIRect.CenterAt(at), size, color);
            return;
        }
        var sp = img.sprite;
        if (img.preserveAspect && sp.Width > 0 && sp.Height > 0)
        {
            var aspect = (float)sp.Width / sp.Height;
            // Shrinks one side to fit inside the box, about the same centre. A 200×100 sprite has
            // aspect 2: a 300×100 box becomes 200×100, a 100×100 box 100×50.
            if (size.X / size.Y > aspect) size.X = size.Y * aspect;
            else size.Y = size.X / aspect;
        }
        list.Add(new DrawCommand
        {
            Kind = DrawKind.Image,
            Texture = sp.texture,
            SrcX = sp.X,
            SrcY = sp.Y,
            SrcW = sp.Width,
            SrcH = sp.Height,
            Center = UIRect.CenterAt(at),
            Size = size,
            Rotation = rotation,
            Color = color,
        });
    }
}
