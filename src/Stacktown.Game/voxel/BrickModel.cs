using System.Numerics;
using MeshVoxelizerProject;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>One filled cell of a brick model: grid index, centre in model space, colour.</summary>
public readonly record struct BrickCell(int X, int Y, int Z, Vector3 Center, Color Color);

/// <summary>A closed solid to voxelize, with the colour its cells take.</summary>
public sealed record BrickPart(string Name, Vector3[] Vertices, int[] Triangles, Color Color);

/// <summary>
/// A building mesh turned into cubic cells once: the cell list (the bricks a site drops one by one) and
/// the whole-object mesh of the same cells (the finished look). Models are cached by key, so every site
/// showing the same building shares one voxelization and one mesh.
/// </summary>
/// <remarks>
/// The grid starts at the mesh's low corner and is a whole number of cells on every axis, and the column
/// rays run through the middle of each column. A whole mesh is voxelized as it is: where a face lies exactly
/// on a cell boundary across z, the stretch that leaves through it fills the cell beyond as well. Built from
/// parts, each part is voxelized on its own (so parts may touch or overlap) after being shrunk towards its
/// centre by 1 % of a cell, which keeps boundary-aligned faces of boxes and prisms out of the next cell;
/// pass convex parts for that to be exact.
/// </remarks>
public sealed class BrickModel
{
    /// <summary>How far each solid is pulled in before voxelizing, as a fraction of a cell.</summary>
    public const float InsetCells = 0.01f;

    private static readonly Dictionary<string, BrickModel> cache = new(StringComparer.Ordinal);
    private static readonly object cacheLock = new();

    private readonly Color[,,] cellColors;
    private readonly List<BrickCell> cells;
    private Mesh? wholeMesh;

    private BrickModel(string key, float cellSize, Vector3 origin, int[,,] voxels, Color[,,] cellColors, List<BrickCell> cells)
    {
        Key = key;
        CellSize = cellSize;
        Origin = origin;
        Voxels = voxels;
        this.cellColors = cellColors;
        this.cells = cells;
    }

    public string Key { get; }

    /// <summary>Edge length of every cell, in model units.</summary>
    public float CellSize { get; }

    /// <summary>The grid's low corner in model space.</summary>
    public Vector3 Origin { get; }

    /// <summary>[x, y, z]: 1 for a filled cell.</summary>
    public int[,,] Voxels { get; }

    public int SizeX => Voxels.GetLength(0);

    public int SizeY => Voxels.GetLength(1);

    public int SizeZ => Voxels.GetLength(2);

    /// <summary>The filled cells, bottom layer first, then by z, then by x.</summary>
    public IReadOnlyList<BrickCell> Cells => cells;

    /// <summary>The outer faces of all cells as one mesh with per-vertex colours; built on first use and shared.</summary>
    public Mesh WholeMesh => wholeMesh ??= VoxelSurface.Build(Voxels, new Vector3(CellSize), Origin, cellColors);

    /// <summary>The cached model under <paramref name="key"/>, voxelizing the mesh the first time the key is asked for.</summary>
    public static BrickModel GetOrCreate(string key, Mesh mesh, float cellSize, Func<Vector3, Color> colorAt) =>
        GetOrCreate(key, () => Create(key, mesh, cellSize, colorAt));

    /// <inheritdoc cref="GetOrCreate(string, Mesh, float, Func{Vector3, Color})"/>
    public static BrickModel GetOrCreate(string key, Vector3[] vertices, int[] triangles, float cellSize, Func<Vector3, Color> colorAt) =>
        GetOrCreate(key, () => Create(key, vertices, triangles, cellSize, colorAt));

    /// <summary>The cached model under <paramref name="key"/>; each cell takes the colour of the last part that fills it.</summary>
    public static BrickModel GetOrCreate(string key, IReadOnlyList<BrickPart> parts, float cellSize) =>
        GetOrCreate(key, () => Create(key, parts, cellSize));

    public static bool TryGet(string key, out BrickModel? model)
    {
        lock (cacheLock)
        {
            return cache.TryGetValue(key, out model);
        }
    }

    public static void ClearCache()
    {
        lock (cacheLock)
        {
            cache.Clear();
        }
    }

    /// <summary>Voxelizes without caching.</summary>
    public static BrickModel Create(string key, Mesh mesh, float cellSize, Func<Vector3, Color> colorAt) =>
        Create(key, mesh.Vertices, mesh.Triangles, cellSize, colorAt);

    /// <summary>Voxelizes without caching; the colour of each cell is asked for at its centre.</summary>
    public static BrickModel Create(string key, Vector3[] vertices, int[] triangles, float cellSize, Func<Vector3, Color> colorAt)
    {
        var solid = new BrickPart(key, vertices, triangles, Color.White);
        return Build(key, new[] { solid }, cellSize, colorAt, inset: false);
    }

    /// <summary>Voxelizes without caching; each part is filled on its own and gives its cells its colour.</summary>
    public static BrickModel Create(string key, IReadOnlyList<BrickPart> parts, float cellSize) => Build(key, parts, cellSize, null, inset: true);

    /// <summary>Adds one child per cell under <paramref name="root"/>: a coloured cube the size of a cell, in the given order.</summary>
    public void BuildBricks(SceneObject root, PosSortOrder order = PosSortOrder.FromBot)
    {
        var sorted = SortedCells(order);
        var scale = new Vector3(CellSize);
        for (var i = 0; i < sorted.Count; i++)
        {
            var cell = sorted[i];
            var brick = root.CreateChild("Brick", cell.Center);
            brick.Transform.LocalScale = scale;
            var renderer = brick.AddComponent<MeshRenderer>();
            renderer.Mesh = Primitives.Cube;
            renderer.Color = cell.Color;

            // A brick waits in the air, drops and is then drawn by its building's settled mesh.
            renderer.Mergeable = false;
        }
    }

    /// <summary>Gives <paramref name="root"/> a renderer showing <see cref="WholeMesh"/>.</summary>
    public void BuildWhole(SceneObject root)
    {
        var renderer = root.AddComponent<MeshRenderer>();
        renderer.Mesh = WholeMesh;
    }

    /// <summary>A template whose direct children are the bricks, in build order.</summary>
    public ObjectTemplate BricksTemplate(string name, PosSortOrder order = PosSortOrder.FromBot) => new(name, root => BuildBricks(root, order));

    /// <summary>A template of the finished model as one object.</summary>
    public ObjectTemplate WholeTemplate(string name) => new(name, BuildWhole);

    /// <summary>
    /// The cells in a chunk ordering, compared in model space around the model's origin with +z as forward.
    /// </summary>
    public List<BrickCell> SortedCells(PosSortOrder order)
    {
        var comparer = new ChunkSorter.TransformComparer(order, Vector3.Zero);
        var sorted = new List<BrickCell>(cells);
        sorted.Sort((a, b) => comparer.Compare(a.Center, b.Center));
        return sorted;
    }

    private static BrickModel GetOrCreate(string key, Func<BrickModel> create)
    {
        lock (cacheLock)
        {
            if (!cache.TryGetValue(key, out var model))
            {
                model = create();
                cache.Add(key, model);
            }

            return model;
        }
    }

    private static BrickModel Build(string key, IReadOnlyList<BrickPart> parts, float cellSize, Func<Vector3, Color>? colorAt, bool inset)
    {
        if (!(cellSize > 0f) || float.IsInfinity(cellSize))
        {
            throw new ArgumentOutOfRangeException(nameof(cellSize), cellSize, "The cell size must be a positive number.");
        }

        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var part in parts)
        {
            foreach (var v in part.Vertices)
            {
                min = Vector3.Min(min, v);
                max = Vector3.Max(max, v);
            }
        }

        if (!(min.X <= max.X))
        {
            return new BrickModel(key, cellSize, Vector3.Zero, new int[0, 0, 0], new Color[0, 0, 0], new List<BrickCell>());
        }

        var size = max - min;
        // A hair of slack so a size that is a whole number of cells does not round up to one more.
        var nx = Math.Max(1, (int)MathF.Ceiling(size.X / cellSize - 1e-3f));
        var ny = Math.Max(1, (int)MathF.Ceiling(size.Y / cellSize - 1e-3f));
        var nz = Math.Max(1, (int)MathF.Ceiling(size.Z / cellSize - 1e-3f));
        var gridSize = new Vector3(nx, ny, nz) * cellSize;

        // Voxelized in a unit grid box, where the rays run through the middle of each column.
        var voxels = new int[nx, ny, nz];
        var colors = new Color[nx, ny, nz];
        var voxelizer = new MeshVoxelizer(nx, ny, nz);
        var unitBox = new Box3(0f, 1f);
        var margin = new Vector3(InsetCells / nx, InsetCells / ny, InsetCells / nz);
        foreach (var part in parts)
        {
            var vertices = new List<Vector3>(part.Vertices.Length);
            foreach (var v in part.Vertices)
            {
                vertices.Add((v - min) / gridSize);
            }

            if (inset)
            {
                ShrinkTowardsCentre(vertices, margin);
            }

            voxelizer.Voxelize(vertices, new List<int>(part.Triangles), unitBox);
            var filled = voxelizer.Voxels;
            for (var x = 0; x < nx; x++)
            {
                for (var y = 0; y < ny; y++)
                {
                    for (var z = 0; z < nz; z++)
                    {
                        if (filled[x, y, z] == 1)
                        {
                            voxels[x, y, z] = 1;
                            colors[x, y, z] = part.Color;
                        }
                    }
                }
            }
        }

        var cells = new List<BrickCell>();
        for (var y = 0; y < ny; y++)
        {
            for (var z = 0; z < nz; z++)
            {
                for (var x = 0; x < nx; x++)
                {
                    if (voxels[x, y, z] != 1)
                    {
                        continue;
                    }

                    var centre = min + (new Vector3(x, y, z) + new Vector3(0.5f)) * cellSize;
                    if (colorAt != null)
                    {
                        colors[x, y, z] = colorAt(centre);
                    }

                    cells.Add(new BrickCell(x, y, z, centre, colors[x, y, z]));
                }
            }
        }

        return new BrickModel(key, cellSize, min, voxels, colors, cells);
    }

    /// <summary>Scales the solid about its box centre so every box face moves in by <paramref name="inset"/>.</summary>
    private static void ShrinkTowardsCentre(List<Vector3> vertices, Vector3 inset)
    {
        if (vertices.Count == 0)
        {
            return;
        }

        var lo = new Vector3(float.PositiveInfinity);
        var hi = new Vector3(float.NegativeInfinity);
        foreach (var v in vertices)
        {
            lo = Vector3.Min(lo, v);
            hi = Vector3.Max(hi, v);
        }

        var centre = (lo + hi) * 0.5f;
        var half = (hi - lo) * 0.5f;
        var scale = new Vector3(
            half.X > inset.X ? (half.X - inset.X) / half.X : 1f,
            half.Y > inset.Y ? (half.Y - inset.Y) / half.Y : 1f,
            half.Z > inset.Z ? (half.Z - inset.Z) / half.Z : 1f);
        for (var i = 0; i < vertices.Count; i++)
        {
            vertices[i] = centre + (vertices[i] - centre) * scale;
        }
    }
}
