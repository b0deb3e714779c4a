/*
 * Pins down the geometry of Box3: its constructors and derived measures, the order of its corners,
 * and its overlap, containment, snapping and segment tests. The yes-or-no tests share one unit box
 * from 0 to 1, so the numbers in their data rows can be read directly against its faces. Touching
 * counts as overlap and the surface counts as inside, and rows just past a face guard that limit.
 */
using System.Numerics;
using MeshVoxelizerProject;

namespace Stacktown.Game.Tests.Voxel;

public sealed class Box3Tests
{
    private static readonly Box3 Unit = new(0f, 1f);

    [Fact]
    public void DerivedMeasuresFollowTheCorners()
    {
        // The six numbers come as a minimum and maximum per axis, x then y then z, unlike the
        // two-vector form that takes one corner after the other.
        var box = new Box3(1f, 3f, -1f, 2f, 0f, 4f);
        Assert.Equal(new Vector3(1, -1, 0), box.Min);
        Assert.Equal(new Vector3(3, 2, 4), box.Max);
        Assert.Equal(new Vector3(2, 0.5f, 2), box.Center);
        Assert.Equal(new Vector3(2, 3, 4), box.Size);
        Assert.Equal((2f, 3f, 4f), (box.Width, box.Height, box.Depth));
        // Area is the product of the three sides, 2 × 3 × 4 = 24, while SurfaceArea is 2 × (6 + 8
        // + 12) = 52.
        Assert.Equal(24f, box.Area);
        Assert.Equal(52f, box.SurfaceArea);

        Assert.Equal(new Box3(new Vector3(-2), new Vector3(5)), new Box3(-2f, 5f));
        var copy = new Box3(box);
        Assert.Equal(box, copy);
    }

    [Fact]
    public void CornersComeInTheFixedOrder()
    {
        var box = new Box3(new Vector3(1, 2, 3), new Vector3(4, 5, 6));
        // The list already holds eight entries and must still hold eight afterwards, so GetCorners
        // has to overwrite them; appending would leave sixteen.
        var corners = new List<Vector3>(new Vector3[8]);
        box.GetCorners(corners);
        // The four corners at the lowest y come first, going round from minimum x and z, then the
        // four at the highest y in the same order.
        Assert.Equal(
            new[]
            {
                new Vector3(1, 2, 3), new Vector3(1, 2, 6), new Vector3(4, 2, 6), new Vector3(4, 2, 3),
                new Vector3(1, 5, 3), new Vector3(1, 5, 6), new Vector3(4, 5, 6), new Vector3(4, 5, 3),
            },
            corners);

        var points = new Vector4[8];
        box.GetCorners(points);
        for (var i = 0; i < 8; i++)
        {
            Assert.Equal(new Vector4(corners[i], 1f), points[i]);
        }
    }

    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 1.5f, 1.5f, 1.5f, true)] // overlap
    [InlineData(1f, 0f, 0f, 2f, 1f, 1f, true)] // shares only a face
    [InlineData(1f, 1f, 1f, 2f, 2f, 2f, true)] // shares only a corner
    [InlineData(0.25f, 0.25f, 0.25f, 0.75f, 0.75f, 0.75f, true)] // inside
    [InlineData(1.001f, 0f, 0f, 2f, 1f, 1f, false)] // just apart on x
    [InlineData(0f, 0f, -2f, 1f, 1f, -0.001f, false)] // just apart on z
    public void BoxesIntersectInclusively(float ax, float ay, float az, float bx, float by, float bz, bool expected)
    {
        var other = new Box3(new Vector3(ax, ay, az), new Vector3(bx, by, bz));
        Assert.Equal(expected, Unit.Intersects(other));
        // Swapping the boxes must not change the answer.
        Assert.Equal(expected, other.Intersects(Unit));
    }

    [Theory]
    [InlineData(0f, 0f, 0f, true)]
    [InlineData(1f, 1f, 1f, true)]
    [InlineData(0.5f, 1f, 0.2f, true)]
    [InlineData(0.5f, 1.0001f, 0.2f, false)]
    [InlineData(-0.0001f, 0.5f, 0.5f, false)]
    public void ContainsIncludesTheSurface(float x, float y, float z, bool expected) =>
        Assert.Equal(expected, Unit.Contains(new Vector3(x, y, z)));

    /// <summary>
    /// Even a point inside is not returned as it is: 0.49 goes to 0 and 0.5 goes to 1.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0.5f, 0.5f, 1f, 1f, 1f)] // the exact middle goes to Max
    [InlineData(0.49f, 0.51f, 0.1f, 0f, 1f, 0f)] // inside: the nearer face plane per axis
    [InlineData(-3f, 0.5f, 7f, 0f, 1f, 1f)] // outside: clamped per axis
    [InlineData(2f, -1f, 0.9f, 1f, 0f, 1f)]
    public void ClosestSnapsEachAxisToAFacePlane(float x, float y, float z, float ex, float ey, float ez) =>
        Assert.Equal(new Vector3(ex, ey, ez), Unit.Closest(new Vector3(x, y, z)));

    /// <summary>
    /// In the row past the corner, x and y each overlap the box, but x + y stays at 2.3 while the
    /// box reaches only 2. The row that cuts the corner has x + y = 1.9.
    /// </summary>
    [Theory]
    [InlineData(-1f, 0.5f, 0.5f, 2f, 0.5f, 0.5f, true)] // straight through
    [InlineData(0.2f, 0.2f, 0.2f, 0.8f, 0.8f, 0.8f, true)] // wholly inside
    [InlineData(-1f, 0.5f, 0.5f, 0f, 0.5f, 0.5f, true)] // ends on a face
    [InlineData(-1f, 1f, 0.5f, 2f, 1f, 0.5f, true)] // runs along a face
    [InlineData(-1f, 1.01f, 0.5f, 2f, 1.01f, 0.5f, false)] // parallel, just outside
    [InlineData(-1f, 0.5f, 0.5f, -0.01f, 0.5f, 0.5f, false)] // stops short
    [InlineData(0.8f, 1.5f, 0.5f, 1.5f, 0.8f, 0.5f, false)] // past the corner: only the cross-axis test rejects it
    [InlineData(0.7f, 1.2f, 0.5f, 1.2f, 0.7f, 0.5f, true)] // cuts the corner
    [InlineData(0.5f, 0.5f, 1.6f, 1.6f, 0.5f, 0.5f, false)] // past an edge in x-z
    public void SegmentsAreTestedBySeparatingAxes(float x1, float y1, float z1, float x2, float y2, float z2, bool expected)
    {
        var p1 = new Vector3(x1, y1, z1);
        var p2 = new Vector3(x2, y2, z2);
        Assert.Equal(expected, Unit.Intersects(p1, p2));
        Assert.Equal(expected, Unit.Intersects(p2, p1));
    }
}
