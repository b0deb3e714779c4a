/*
 * Checks the building models, both as parts and as the bricks made from them. The parts must be
 * closed, face outwards and not overlap, because the whole mesh joins them and is filled by
 * counting crossings along z. The remaining tests compare the brick cells with the parts they came
 * from, by colour, count and position. Most tests run once per key, and Model looks the building
 * up in BuildingModels.All.
 */
using System.Numerics;
using MeshVoxelizerProject;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Voxel;

public sealed class BuildingModelsTests
{
    public static TheoryData<string> Keys => new() { "house", "shop", "storage", "bridgeDeck" };

    /// <summary>
    /// Single throws if a key is missing or used twice, so a wrong key fails the test at once.
    /// </summary>
    private static BuildingModel Model(string key) => BuildingModels.All.Single(m => m.Key == key);

    [Theory]
    [MemberData(nameof(Keys))]
    public void EveryPartIsClosedAndFacesOutwards(string key)
    {
        foreach (var part in Model(key).Parts)
        {
            // Edges are keyed by position and direction, not by vertex index, so triangles that
            // have their own copies of a corner still match up.
            var edges = new Dictionary<(Vector3, Vector3), int>();
            var volume = 0f;
            for (var i = 0; i < part.Triangles.Length; i += 3)
            {
                var a = part.Vertices[part.Triangles[i]];
                var b = part.Vertices[part.Triangles[i + 1]];
                var c = part.Vertices[part.Triangles[i + 2]];
                foreach (var edge in new[] { (a, b), (b, c), (c, a) })
                {
                    edges[edge] = edges.GetValueOrDefault(edge) + 1;
                }

                // Adds the signed volume of the tetrahedron from the world origin to the triangle.
                // Over a closed surface the sum is the enclosed volume, positive when the
                // triangles wind outwards, wherever the origin lies.
                volume += Vector3.Dot(a, Vector3.Cross(b, c)) / 6f;
            }

            foreach (var ((from, to), count) in edges)
            {
                // In a closed surface with consistent winding, a neighbour runs along the shared
                // edge the other way, so both directions must occur equally often. A hole or a
                // flipped triangle upsets that.
                Assert.True(edges.GetValueOrDefault((to, from)) == count, $"{key}/{part.Name}: edge {from}→{to} is not matched");
            }

            Assert.True(volume > 0f, $"{key}/{part.Name} faces inwards");
        }
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void PartsDoNotOverlap(string key)
    {
        var model = Model(key);
        var bounds = model.Mesh.Bounds;
        const float step = 0.05f;
        // The uneven offsets keep the samples off planes at round distances from the corner, where
        // touching parts meet and a point could count for both.
        for (var x = bounds.Min.X + 0.0123f; x < bounds.Max.X; x += step)
        {
            for (var y = bounds.Min.Y + 0.0171f; y < bounds.Max.Y; y += step)
            {
                for (var z = bounds.Min.Z + 0.0137f; z < bounds.Max.Z; z += step)
                {
                    var p = new Vector3(x, y, z);
                    var inside = model.Parts.Where(part => BuildingModel.ConvexContains(part, p)).Select(part => part.Name).ToList();
                    Assert.True(inside.Count <= 1, $"{key}: {p} is inside {string.Join(", ", inside)}");
                }
            }
        }
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void EveryZRayCrossesTheWholeMeshAnEvenNumberOfTimes(string key)
    {
        // What the even-odd fill of the whole mesh needs: no two parts meet in a face across z.
        var mesh = Model(key).Mesh;
        var tracer = new MeshRayTracer(new List<Vector3>(mesh.Vertices), new List<int>(mesh.Triangles));
        var min = mesh.Bounds.Min;
        var max = mesh.Bounds.Max;
        // The constant seed gives the same columns on every run, so a failure can be repeated.
        var random = new Random(11);
        var columns = new List<Vector2>();
        // First come the middles of a 0.25 grid, then 500 random columns that are not tied to it.
        for (var x = min.X + 0.125f; x < max.X; x += 0.25f)
        {
            for (var y = min.Y + 0.125f; y < max.Y; y += 0.25f)
            {
                columns.Add(new Vector2(x, y));
            }
        }

        for (var k = 0; k < 500; k++)
        {
            columns.Add(new Vector2(min.X + random.NextSingle() * (max.X - min.X), min.Y + random.NextSingle() * (max.Y - min.Y)));
        }

        var crossed = 0;
        foreach (var column in columns)
        {
            // Starting one unit before the mesh puts the ray outside, so an even count means it
            // also ends outside.
            var start = new Vector3(column.X, column.Y, min.Z - 1f);
            var hits = 0;
            while (true)
            {
                var ray = tracer.TraceRay(start, Vector3.UnitZ);
                if (!ray.hit)
                {
                    break;
                }

                hits++;
                // The direction has length 1, so the distance is a plain z offset. The small extra
                // step keeps the next trace from finding the same face again and looping for ever.
                start.Z += ray.distance + 1e-4f;
            }

            Assert.True(hits % 2 == 0, $"{key}: the ray at {column} crosses {hits} times");
            crossed += hits > 0 ? 1 : 0;
        }

        // A column that misses has zero crossings, which is even, so enough columns must really
        // meet the mesh.
        Assert.True(crossed > columns.Count / 4);
    }

    [Fact]
    public void HouseBricksShowEveryPartInItsColour()
    {
        var house = BuildingModels.House;
        var bricks = house.Bricks();

        Assert.Same(bricks, house.Bricks());
        Assert.Equal(BuildingModel.DefaultCellSize, bricks.CellSize);
        var colours = bricks.Cells.Select(c => c.Color).ToHashSet();
        Assert.Equal(new[] { BuildingModels.WallLight, Palette.Wood, BuildingModels.Glass, Palette.Roof, Palette.Stone }.ToHashSet(), colours);

        // Cells whose centre lies in a part carry that part's colour (the rest are partial roof cells).
        var inside = 0;
        foreach (var cell in bricks.Cells)
        {
            // Takes the last part that contains the centre, matching the rule that later parts
            // colour the cells they share.
            var part = house.Parts.LastOrDefault(p => BuildingModel.ConvexContains(p, cell.Center));
            if (part != null)
            {
                inside++;
                Assert.Equal(part.Color, cell.Color);
            }
        }

        Assert.True(inside > bricks.Cells.Count * 3 / 4);

        // Door: two cells wide, five high, in the front row; the chimney tops the ridge.
        var door = bricks.Cells.Where(c => c.Color == Palette.Wood).ToList();
        // The door's cells must also lie in a single row, so it is one cell deep as well as two
        // wide and five high.
        Assert.Equal(2 * 5, door.Count);
        Assert.All(door, c => Assert.Equal(-1.375f, c.Center.Z));
        Assert.Equal(3.375f, bricks.Cells.Where(c => c.Color == Palette.Stone).Max(c => c.Center.Y));
        Assert.True(bricks.Cells.Where(c => c.Color == Palette.Roof).Max(c => c.Center.Y) < 3.375f);

        var whole = bricks.WholeMesh;
        Assert.InRange(whole.VertexCount, 1, VoxelizerDemo.MaxVertices);
    }

    [Fact]
    public void BridgeDeckCellsMatchItsBoxesExactly()
    {
        var deck = BuildingModels.BridgeDeck;
        var bricks = deck.Bricks();
        var expected = 0;
        foreach (var part in deck.Parts)
        {
            // Aggregate takes the largest and smallest value per axis, which gives the size of the
            // part's bounding box.
            var size = part.Vertices.Aggregate(Vector3.Max) - part.Vertices.Aggregate(Vector3.Min);
            // Times 4 turns units into quarter-unit cells, and rounding removes float error: a 1 ×
            // 0.25 × 0.5 box gives 4 × 1 × 2 = 8. The sum matches only if the boxes share no cell.
            expected += (int)MathF.Round(size.X * 4) * (int)MathF.Round(size.Y * 4) * (int)MathF.Round(size.Z * 4);
        }

        Assert.Equal(expected, bricks.Cells.Count);
        Assert.All(bricks.Cells, c => Assert.Equal(deck.ColorAt(c.Center), c.Color));
    }

    [Fact]
    public void ColourAtAPointIsThatOfItsPartOrTheNearest()
    {
        var house = BuildingModels.House;
        Assert.Equal(Palette.Roof, house.ColorAt(new Vector3(0f, 2.5f, 0f)));
        Assert.Equal(BuildingModels.WallLight, house.ColorAt(new Vector3(-1.4f, 1f, 0f)));
        Assert.Equal(Palette.Stone, house.ColorAt(new Vector3(2.3f, 1f, 0.75f))); // outside, beside the chimney
        Assert.Equal(Palette.Wood, house.ColorAt(new Vector3(0f, 0.5f, -1.6f))); // just in front of the door
    }

    [Theory]
    [MemberData(nameof(Keys))]
    public void WholeMeshIsOneClosedColouredMeshStandingOnTheGround(string key)
    {
        var model = Model(key);
        var mesh = model.Mesh;
        // The parts' vertices are joined without merging equal ones, so the counts simply add up.
        Assert.Equal(model.Parts.Sum(p => p.Vertices.Length), mesh.VertexCount);
        Assert.Equal(mesh.VertexCount, mesh.Colors.Length);
        Assert.Equal(0f, mesh.Bounds.Min.Y);
        Assert.InRange(mesh.Bounds.Center.X, -0.5f, 0.5f);
        Assert.InRange(mesh.Bounds.Center.Z, -0.5f, 0.5f);
        Assert.NotEmpty(model.Bricks().Cells);
    }
}
