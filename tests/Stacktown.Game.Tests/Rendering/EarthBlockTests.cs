using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Rendering;

public sealed class EarthBlockTests
{
    // Area of a triangle's shadow on the ground, signed by which way it faces (up positive).
    private static float UpArea(Vector3 a, Vector3 b, Vector3 c) => Vector3.Cross(b - a, c - a).Y * 0.5f;

    [Fact]
    public void ATilesEarthIsAClosedBoxSaveWhereTheGrassCoversItsTop()
    {
        var earth = GameScene.EarthBlock;
        var v = earth.Vertices;
        var t = earth.Triangles;
        float up = 0, down = 0;
        for (var i = 0; i < t.Length; i += 3)
        {
            var area = UpArea(v[t[i]], v[t[i + 1]], v[t[i + 2]]);
            up += MathF.Max(0, area);
            down += MathF.Max(0, -area);
        }

        // The grass is TileSize wide on earth TileSize + EarthOverlap wide: only the rim between them is left on top.
        var grass = GameScene.TileSize / (GameScene.TileSize + GameScene.EarthOverlap);
        Assert.Equal(1f - grass * grass, up, 4);
        Assert.Equal(1f, down, 4);

        // The sides are the cube's, facing the same ways.
        var sides = Enumerable.Range(0, t.Length / 3).Count(f => MathF.Abs(earth.Normals[t[f * 3]].Y) < 0.5f);
        Assert.Equal(8, sides);
        Assert.True(Vector3.Distance(earth.Bounds.Extents, new Vector3(0.5f)) < 1e-5f);
    }
}
