/*
 * Checks the arithmetic of world and local placement in the object hierarchy. One test turns a
 * parent about a pivot and watches its child; the other moves a child between parents and then to
 * none. Neither steps the host, because positions are computed when read.
 */
using System.Numerics;

namespace Stakko.Engine.Tests;

public class TransformTests
{
    [Fact]
    public void QuarterTurnsLandOnWholeNumbers()
    {
        using var kit = new TestKit();
        var piece = kit.Runtime.CreateObject("piece");
        piece.position = new Vector3(5, 19, 0);
        var block = kit.Runtime.CreateObject("block", piece);
        block.localPosition = new Vector3(2, 1, 0);
        // The block starts at world (7, 20), which is (1.5, 0.5) from this pivot. Two turns take
        // it to (-1.5, -0.5), so (4, 19), and four bring it back.
        var pivot = new Vector3(5.5f, 19.5f, 0);
        var seen = new List<Vector3>();
        for (var i = 0; i < 4; i++)
        {
            piece.RotateAround(pivot, -90);
            seen.Add(block.position);
        }
        // These comparisons have no tolerance, so the tiny error of a floating-point sine or
        // cosine at 90 degrees would fail if it reached the position.
        Assert.All(seen, p =>
        {
            Assert.Equal(MathF.Round(p.X), p.X);
            Assert.Equal(MathF.Round(p.Y), p.Y);
        });
        Assert.Equal(new Vector3(7, 20, 0), block.position);
        // Four turns of -90 must read back as 0, not -360.
        Assert.Equal(0f, piece.rotation);
    }

    [Fact]
    public void ReparentingKeepsTheWorldPlacement()
    {
        using var kit = new TestKit();
        var preview = kit.Runtime.CreateObject("preview");
        preview.position = new Vector3(14, 17, 0);
        preview.localScale = new Vector3(0.5f, 0.5f, 1);
        var holder = kit.Runtime.CreateObject("holder");
        holder.position = new Vector3(1, 1, 0);
        holder.rotation = 90;
        var block = kit.Runtime.CreateObject("block", preview);
        block.localPosition = new Vector3(2, 0, 0);
        // The preview's scale halves the local offset of 2, so the block stands at 14 + 1 = 15.
        Assert.Equal(new Vector3(15, 17, 0), block.position);

        block.SetParent(holder);
        Assert.Equal(new Vector3(15, 17, 0), block.position);
        Assert.Equal(0f, block.rotation);
        Assert.Equal(0.5f, block.lossyScale.X, 5);

        // With worldPositionStays false the local values are kept and, with no parent left, serve
        // as the world values.
        block.SetParent(null, worldPositionStays: false);
        Assert.Equal(block.localPosition, block.position);
    }
}
