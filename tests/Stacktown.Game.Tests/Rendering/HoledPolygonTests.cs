/*
 * Checks HoledPolygon.Triangulate on outlines with holes cut out of them. Each named shape is
 * triangulated, and the result is wrapped in a WaterSheet, whose geometry queries judge facing,
 * cracks and coverage. Expected values come from the small helpers here, which work on the input
 * polygons alone and so do not depend on the triangulation. A separate case covers input that must
 * be rejected.
 */
using System.Numerics;

namespace Stacktown.Game.Tests.Rendering;

public sealed class HoledPolygonTests
{
    /// <summary>
    /// Corners run counter-clockwise in (X, Y) as long as x0 &lt; x1 and y0 &lt; y1; reversing the
    /// array gives the clockwise form.
    /// </summary>
    private static Vector2[] Box(float x0, float y0, float x1, float y1) => new[] { new Vector2(x0, y0), new Vector2(x1, y0), new Vector2(x1, y1), new Vector2(x0, y1) };

    private static Vector2[] Poly(params float[] xy) => Enumerable.Range(0, xy.Length / 2).Select(i => new Vector2(xy[i * 2], xy[i * 2 + 1])).ToArray();

    public static TheoryData<string, Vector2[], Vector2[][]> Shapes() => new()
    {
        { "one square hole", Box(0, 0, 20, 20), new[] { Box(5, 5, 8, 8) } },
        // The western hole's cut east runs into the eastern hole's side.
        { "two holes side by side", Box(0, 0, 20, 20), new[] { Box(2, 2, 5, 5), Box(8, 2, 11, 5) } },
        // The western hole's cut east ends right on a corner of the eastern one.
        { "a cut onto a corner", Box(0, 0, 20, 20), new[] { Box(2, 2, 4, 4), Box(10, 2, 12, 6) } },
        { "a U and an L", Box(0, 0, 20, 20), new[] { Poly(2, 2, 8, 2, 8, 8, 6, 8, 6, 4, 4, 4, 4, 8, 2, 8), Poly(10, 10, 16, 10, 16, 12, 12, 12, 12, 16, 10, 16) } },
        // Clockwise outline, counter-clockwise hole: the windings are the caller's choice.
        { "either winding", Box(0, 0, 20, 20).Reverse().ToArray(), new[] { Box(3, 12, 9, 14).Reverse().ToArray() } },
        { "holes along a line", Box(0, 0, 30, 10), new[] { Box(2, 2, 6, 8), Box(8, 2, 12, 8), Box(14, 4, 18, 6), Box(20, 2, 24, 8) } },
    };

    /// <summary>
    /// Even-odd test: counts the edges crossed by a ray from p towards +X. The half-open Y
    /// comparison counts a corner shared by two edges once and skips level edges, so the division
    /// never meets a zero height.
    /// </summary>
    private static bool Inside(IReadOnlyList<Vector2> polygon, Vector2 p)
    {
        var inside = false;
        for (int i = 0, j = polygon.Count - 1; i < polygon.Count; j = i++)
        {
            var a = polygon[i];
            var b = polygon[j];
            if ((a.Y > p.Y) != (b.Y > p.Y) && p.X < (b.X - a.X) * (p.Y - a.Y) / (b.Y - a.Y) + a.X)
            {
                inside = !inside;
            }
        }

        return inside;
    }

    /// <summary>
    /// Shoelace formula; the absolute value makes it independent of winding.
    /// </summary>
    private static float Area(IReadOnlyList<Vector2> polygon) =>
        MathF.Abs(Enumerable.Range(0, polygon.Count).Sum(i => polygon[i].X * polygon[(i + 1) % polygon.Count].Y - polygon[(i + 1) % polygon.Count].X * polygon[i].Y)) * 0.5f;

    [Theory]
    [MemberData(nameof(Shapes))]
    public void TheTrianglesFillTheOutlineButTheHolesOnceEachWithoutCracks(string shape, Vector2[] outline, Vector2[][] holes)
    {
        var (corners, triangles) = HoledPolygon.Triangulate(outline, holes);

        // Counter-clockwise in (X, Y) is clockwise seen with Y as Z: turned over, the sheet's checks apply.
        var sheet = new WaterSheet(Enumerable.Range(0, triangles.Length / 3)
            .Select(t => (corners[triangles[t * 3]], corners[triangles[t * 3 + 2]], corners[triangles[t * 3 + 1]])));
        Assert.All(sheet.Triangles, t => Assert.True(WaterSheet.UpArea(t) > 0, $"{shape}: {t} is turned the wrong way or flat"));
        // Neither the area sum nor the point samples would notice a corner resting on a
        // neighbour's edge.
        Assert.Empty(sheet.TJunctions());
        // For one square hole this is 400 - 9 = 391.
        Assert.Equal(Area(outline) - holes.Sum(Area), sheet.Triangles.Sum(WaterSheet.UpArea), 3);

        // Only the outline's and the holes' corners, and one point on the outline per hole where it is joined.
        var given = outline.Concat(holes.SelectMany(h => h)).ToHashSet();
        // The set compares floats exactly, so input corners must come back unchanged.
        Assert.InRange(corners.Count(c => !given.Contains(c)), 0, holes.Length);

        // The uneven offsets keep samples off the shapes' edges and 45-degree diagonals, where
        // Cover would count no triangle.
        for (var x = outline.Min(p => p.X) + 0.1263f; x < outline.Max(p => p.X); x += 0.25f)
        {
            for (var y = outline.Min(p => p.Y) + 0.1257f; y < outline.Max(p => p.Y); y += 0.25f)
            {
                var p = new Vector2(x, y);
                var expected = holes.Any(h => Inside(h, p)) ? 0 : 1;
                Assert.True(sheet.Cover(p) == expected, $"{shape}: {p} covered {sheet.Cover(p)} times, not {expected}");
            }
        }
    }

    [Fact]
    public void AHoleOutsideTheOutlineIsRefused()
    {
        Assert.Throws<InvalidOperationException>(() => HoledPolygon.Triangulate(Box(0, 0, 10, 10), new[] { Box(12, 2, 14, 4) }));
    }
}
