/*
 * Places a row of children in two passes: the first adds up their scaled widths, the second sets
 * each local X and keeps Y and Z. Inactive children and those without a UIRect take no space.
 */
namespace Stakko.Engine.UI;

/// <summary>Lines up its active children from left to right, centred in its rect.</summary>
public sealed class HorizontalLayoutGroup : Component
{
    public float spacing;
    public float paddingLeft;
    public float paddingRight;

    internal void Arrange()
    {
        var own = gameObject.GetComponent<UIRect>();
        var width = own?.size.X ?? 0f;
        float total = 0;
        var count = 0;
        var kids = gameObject.children;
        for (var i = 0; i < kids.Count; i++)
        {
            if (!kids[i].activeSelf) continue;
            var r = kids[i].GetComponent<UIRect>();
            if (r == null) continue;
            total += r.size.X * kids[i].localScale.X;
            count++;
        }
        if (count == 0) return;
        total += spacing * (count - 1);
        var available = width - paddingLeft - paddingRight;
        // Half the spare width goes on each side: width 400, no padding, two children of 100 and
        // spacing 20 make total 220, so x starts at -110 and the centres land at -60 and 60. A row
        // wider than the space sticks out equally at both ends.
        var x = -width / 2f + paddingLeft + (available - total) / 2f;
        for (var i = 0; i < kids.Count; i++)
        {
            var k = kids[i];
            if (!k.activeSelf) continue;
            var r = k.GetComponent<UIRect>();
            if (r == null) continue;
            var w = r.size.X * k.localScale.X;
            var p = k.localPosition;
            k.localPosition = new System.Numerics.Vector3(x + w / 2f, p.Y, p.Z);
            x += w + spacing;
        }
    }
}
