/*
 * Checks the draw list the host collects in a step: which sprites are in it, in what order, and
 * where they lie in reference pixels. The scene is a turned and scaled holder with a child sprite,
 * plus a sprite outside the holder. The list is read anew after each step, because changes to the
 * scene show up only there.
 */
using System.Numerics;
using Stakko.Engine.Rendering;

namespace Stakko.Engine.Tests;

public class SpriteDrawTests
{
    [Fact]
    public void SpritesAreDrawnWhereTheirWorldTransformPutsThemInOrderAndOnlyWhileActiveAndEnabled()
    {
        using var kit = new TestKit();
        var rt = kit.Runtime;
        var cam = rt.CreateObject("cam");
        rt.MainCamera = cam.AddComponent<Camera>(c => c.orthographicSize = 16);
        var sprite = new Sprite(Texture.FromPixels("px", 1, 1, [255, 255, 255, 255]), 1);
        var holder = rt.CreateObject("holder");
        holder.localPosition = new Vector3(2, 1, 0);
        holder.localRotation = 90;
        holder.localScale = new Vector3(2, 2, 1);
        var child = rt.CreateObject("child", holder);
        child.localPosition = new Vector3(1, 0, 0);
        child.localRotation = 45;
        var front = child.AddComponent<SpriteRenderer>(s => { s.sprite = sprite; s.sortingOrder = 5; });
        var back = rt.CreateObject("back").AddComponent<SpriteRenderer>(s => { s.sprite = sprite; s.sortingOrder = 1; });
        kit.Host.CollectDraws = true;

        kit.Host.Step();
        // The camera's size of 16 is half its height, so 32 world units fill the reference height:
        // 1920 / 32 = 60 pixels per unit.
        var k = Viewport.ReferenceHeight / 32f;
        var drawn = kit.Host.DrawList.Items.ToArray();
        Assert.Equal(2, drawn.Length);
        Assert.Equal(new Vector2(540, 960), drawn[0].Center);
        var p = child.position;
        Assert.Equal(new Vector2(p.X * k + 540, p.Y * k + 960), drawn[1].Center);
        Assert.Equal(child.rotation, drawn[1].Rotation);
        // The sprite is one unit wide and the holder doubles it: 2 * 60 = 120 pixels.
        Assert.Equal(2 * k, drawn[1].Size.X, 3);
        Assert.Equal(2 * k, drawn[1].Size.Y, 3);

        // a new order is drawn the next frame; a disabled sprite or an inactive parent is not drawn
        back.sortingOrder = 9;
        kit.Host.Step();
        // Order 9 now beats the child's 5, so the sprite at the centre moves from index 0 to 1.
        Assert.Equal(new Vector2(540, 960), kit.Host.DrawList.Items[1].Center);
        front.enabled = false;
        kit.Host.Step();
        Assert.Equal(1, kit.Host.DrawList.Count);
        front.enabled = true;
        holder.SetActive(false);
        kit.Host.Step();
        // The one left is the sprite outside the holder.
        Assert.Equal(1, kit.Host.DrawList.Count);

        // placements read through a parent follow it when it moves between frames, two levels down too
        holder.SetActive(true);
        var grandchild = rt.CreateObject("grandchild", child);
        grandchild.localPosition = new Vector3(0, 1, 0);
        grandchild.AddComponent<SpriteRenderer>(s => { s.sprite = sprite; s.sortingOrder = 7; });
        // Two moves in a row, so a placement kept from the first step would fail in the second.
        foreach (var at in new[] { new Vector3(-3, 2, 0), new Vector3(4, -1, 0) })
        {
            holder.localPosition = at;
            holder.localRotation += 30;
            kit.Host.Step();
            var items = kit.Host.DrawList.Items;
            Assert.Equal(3, items.Length);
            // Sorting orders 5, 7 and 9 put the child at 0, the grandchild at 1 and the sprite
            // outside the holder at 2.
            foreach (var (o, i) in new[] { (child, 0), (grandchild, 1) })
            {
                var w = o.position;
                Assert.Equal(w.X * k + 540, items[i].Center.X, 3);
                Assert.Equal(w.Y * k + 960, items[i].Center.Y, 3);
                Assert.Equal(o.rotation, items[i].Rotation, 3);
            }
        }
    }
}
