using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Rendering;

/// <summary>
/// The water has holes under the land that is always there, and none of them shows: what the camera sees of
/// the water is the same as with a whole sheet.
/// </summary>
public sealed class WaterSheetTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public WaterSheetTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private MeshRenderer WaterRenderer() => session.Host.Scenes.FindObjectsOfType<MeshRenderer>().Single(r => r.Object.Name == "Water");

    private WaterSheet Water()
    {
        var renderer = WaterRenderer();
        return new WaterSheet(renderer.Mesh!, renderer.Transform);
    }

    /// <summary>The tiles' grass and earth that show from the start and that no locked tile grows in later.</summary>
    private List<MeshRenderer> AlwaysLand() => session.Host.Scenes.FindObjectsOfType<MeshRenderer>()
        .Where(r => r.Object.Name is "Earth" or "Grass" && r.Transform.Parent?.Object.Name == "Tile" && r.GetComponentInParent<TileBuilder>() == null)
        .ToList();

    private List<Vector2> LandTiles() => AlwaysLand().Where(r => r.Object.Name == "Earth")
        .Select(r => new Vector2(r.Transform.Position.X, r.Transform.Position.Z)).ToList();

    private List<(Vector3 Min, Vector3 Max)> LandBoxes() => AlwaysLand()
        .Select(r => (r.Transform.Position - r.Transform.LossyScale * 0.5f, r.Transform.Position + r.Transform.LossyScale * 0.5f)).ToList();

    [Fact]
    public void TheWaterCoversEveryPointButThoseDeepUnderLandThatIsAlwaysThere()
    {
        var sheet = Water();
        var tiles = LandTiles();
        Assert.True(tiles.Count > 30, $"only {tiles.Count} free tiles found");
        Assert.DoesNotContain(tiles, t => t.Y < IsletContent.ShoreZ);

        const float step = 0.25f;
        var wrong = new List<string>();
        var deep = 0;
        foreach (var (p, isDeep) in WaterSheet.Samples(tiles, GameScene.TileSize, WaterSurface.HoleMargin, step))
        {
            deep += isDeep ? 1 : 0;
            var cover = sheet.Cover(p);
            if (cover != (isDeep ? 0 : 1))
            {
                wrong.Add($"{p} covered {cover} times, deep under land: {isDeep}");
            }
        }

        // Far out the water is one layer too, out to the sheet's edge.
        const float half = WaterSurface.Size * 0.5f;
        for (var x = -half + 0.37f; x < half; x += 9.7f)
        {
            for (var z = -half + 0.41f; z < half; z += 9.7f)
            {
                var p = new Vector2(x, z);
                if (!WaterSheet.Deep(tiles, GameScene.TileSize, WaterSurface.HoleMargin, p) && sheet.Cover(p) != 1)
                {
                    wrong.Add($"{p} covered {sheet.Cover(p)} times");
                }
            }
        }

        Assert.True(wrong.Count == 0, string.Join("\n", wrong.Take(12)));
        Assert.True(deep > 0, "no point lies deep under land");

        // The holes' edges lie on half units, so the quarter-unit cells count the land's area exactly; with
        // that the sheet's area leaves no room for overlaps between the sample points either.
        var area = sheet.Triangles.Sum(WaterSheet.UpArea);
        Assert.Equal(WaterSurface.Size * WaterSurface.Size - deep * step * step, area, 1);
        Assert.Equal(GameScene.WaterLevel, sheet.Height);
    }

    [Fact]
    public void TheSheetIsAFewDozenTrianglesFacingUpWithNoCornerOnAnotherEdge()
    {
        var sheet = Water();
        Assert.All(sheet.Triangles, t => Assert.True(WaterSheet.UpArea(t) > 0, $"{t} faces down or has no area"));
        Assert.Empty(sheet.TJunctions().Distinct());
        Assert.InRange(sheet.Triangles.Count, 2, 60);
        Assert.Equal(new Vector2(WaterSurface.Size * 0.5f), new Vector2(sheet.Corners.Max(c => c.X), sheet.Corners.Max(c => c.Y)));
        Assert.Equal(new Vector2(-WaterSurface.Size * 0.5f), new Vector2(sheet.Corners.Min(c => c.X), sheet.Corners.Min(c => c.Y)));
    }

    /// <summary>
    /// From points just inside each hole's rim, rays back up towards every part of the view (the real camera's
    /// tilt and field of view, at the window shape given) to the camera's height: each must cross land on its
    /// way, or the camera standing there would see the missing water. A hole reaching too close to the shore
    /// shows through the gap under the earth (0.21 inside a south shore at the top of the view, 0.16 inside an
    /// east or west one at the corners of 16:9, 0.32 at 32:9).
    /// </summary>
    [Theory]
    [InlineData(WaterSurface.HoleMargin, 16f / 9f, false)]
    [InlineData(WaterSurface.HoleMargin, 21f / 9f, false)]
    [InlineData(WaterSurface.HoleMargin, 32f / 9f, false)]
    [InlineData(WaterSurface.HoleMargin, 4f / 3f, false)]
    [InlineData(0.25f, 16f / 9f, false)]
    [InlineData(0.15f, 16f / 9f, true)]
    [InlineData(0.25f, 32f / 9f, true)]
    [InlineData(0.05f, 4f / 3f, true)]
    public void NoRayFromTheCameraReachesTheWaterInAHoleWithoutCrossingLand(float margin, float aspect, bool shows)
    {
        var real = WaterRenderer();
        var sheet = margin == WaterSurface.HoleMargin ? Water() : new WaterSheet(WaterSurface.Build(WaterSurface.AlwaysLand(), margin), real.Transform);
        var boxes = LandBoxes();
        var camera = Camera.Main!;
        var view = camera.Transform;
        var controller = camera.GetComponent<CameraController>()!;

        // The camera has settled behind the character: its tilt is the one it keeps wherever he goes.
        var look = Vector3.Normalize(controller.rotOffset - controller.offset);
        Assert.True(Vector3.Dot(look, view.Forward) > 0.9999f, $"the camera looks along {view.Forward}, not {look}");
        var height = view.Position.Y;
        Assert.True(height > 10f, $"the camera stands only {height} high");

        var tan = MathF.Tan(camera.FieldOfView * 0.5f * MathF.PI / 180f);
        var directions = new List<Vector3>();
        for (var sx = -8; sx <= 8; sx++)
        {
            for (var sy = -4; sy <= 4; sy++)
            {
                directions.Add(Vector3.Normalize(view.Forward + view.Right * (sx / 8f * aspect * tan) + view.Up * (sy / 4f * tan)));
            }
        }

        var rims = Rim(sheet).ToList();
        Assert.True(rims.Count > 100, $"only {rims.Count} points inside the holes' rims");
        var leaks = new List<string>();
        foreach (var p in rims)
        {
            Assert.Equal(0, sheet.Cover(p));
            var target = new Vector3(p.X, sheet.Height, p.Y);
            var near = boxes.OrderBy(b => Vector2.Distance(new Vector2((b.Min.X + b.Max.X) * 0.5f, (b.Min.Z + b.Max.Z) * 0.5f), p)).ToList();
            foreach (var d in directions)
            {
                var from = target - d * ((height - target.Y) / -d.Y);
                if (!near.Any(b => Crosses(from, target, b.Min, b.Max)))
                {
                    leaks.Add($"water at {p} seen along {d}");
                    break;
                }
            }
        }

        if (shows)
        {
            Assert.NotEmpty(leaks);
        }
        else
        {
            Assert.True(leaks.Count == 0, string.Join("\n", leaks.Take(12)));
        }
    }

    /// <summary>Points just inside every hole's edge, every tenth of a unit along it, a little way in.</summary>
    private static IEnumerable<Vector2> Rim(WaterSheet sheet)
    {
        var edges = new HashSet<(Vector2, Vector2)>();
        foreach (var (a, b, c) in sheet.Triangles)
        {
            edges.Add((a, b));
            edges.Add((b, c));
            edges.Add((c, a));
        }

        const float half = WaterSurface.Size * 0.5f;
        foreach (var (p, q) in edges)
        {
            // An edge with no triangle on its other side borders a hole (or the sheet's own edge).
            if (edges.Contains((q, p)) || (p.X == q.X && MathF.Abs(p.X) == half) || (p.Y == q.Y && MathF.Abs(p.Y) == half))
            {
                continue;
            }

            // Up-facing triangles run clockwise in (X, Z): the hole lies to the left of each of their edges.
            var along = q - p;
            var length = along.Length();
            var inward = new Vector2(-along.Y, along.X) / length;
            for (var u = 0.05f; u < length; u += 0.1f)
            {
                foreach (var depth in new[] { 0.01f, 0.05f, 0.1f, 0.2f, 0.3f })
                {
                    yield return p + along * (u / length) + inward * depth;
                }
            }
        }
    }

    /// <summary>Whether the segment from <paramref name="a"/> to <paramref name="b"/> passes through the box.</summary>
    private static bool Crosses(Vector3 a, Vector3 b, Vector3 min, Vector3 max)
    {
        var d = b - a;
        float enter = 0f, leave = 1f;
        for (var axis = 0; axis < 3; axis++)
        {
            var o = a[axis];
            var v = d[axis];
            if (MathF.Abs(v) < 1e-9f)
            {
                if (o < min[axis] || o > max[axis])
                {
                    return false;
                }

                continue;
            }

            var t0 = (min[axis] - o) / v;
            var t1 = (max[axis] - o) / v;
            enter = MathF.Max(enter, MathF.Min(t0, t1));
            leave = MathF.Min(leave, MathF.Max(t0, t1));
            if (enter > leave)
            {
                return false;
            }
        }

        return true;
    }
}
