using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// An authored building: convex closed parts (boxes and prisms) that touch but never overlap, each with
/// its colour. Model space: standing on y = 0, the body centred on the origin, the front facing −z.
/// </summary>
public sealed class BuildingModel
{
    /// <summary>The brick size the game builds these models with.</summary>
    public const float DefaultCellSize = 0.25f;

    private Mesh? mesh;

    public BuildingModel(string key, IReadOnlyList<BrickPart> parts)
    {
        Key = key;
        Parts = parts;
    }

    public string Key { get; }

    public IReadOnlyList<BrickPart> Parts { get; }

    /// <summary>All parts as one closed triangle mesh with flat faces and per-vertex part colours.</summary>
    public Mesh Mesh => mesh ??= BuildMesh();

    /// <summary>The colour of the part containing <paramref name="point"/>, else of the part whose box is nearest.</summary>
    public Color ColorAt(Vector3 point)
    {
        for (var i = Parts.Count - 1; i >= 0; i--)
        {
            if (ConvexContains(Parts[i], point))
            {
                return Parts[i].Color;
            }
        }

        var best = Parts.Count - 1;
        var bestDistance = float.PositiveInfinity;
        for (var i = Parts.Count - 1; i >= 0; i--)
        {
            var d = BoxDistanceSquared(Parts[i], point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = i;
            }
        }

        return best >= 0 ? Parts[best].Color : Color.White;
    }

    /// <summary>The shared brick model of this building at <paramref name="cellSize"/>.</summary>
    public BrickModel Bricks(float cellSize = DefaultCellSize) =>
        BrickModel.GetOrCreate(Key + "@" + cellSize.ToString("R", System.Globalization.CultureInfo.InvariantCulture), Parts, cellSize);

    /// <summary>Whether the point lies inside (or on) a convex part: behind every face plane.</summary>
    public static bool ConvexContains(BrickPart part, Vector3 point)
    {
        var v = part.Vertices;
        var t = part.Triangles;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var a = v[t[i]];
            var n = Vector3.Cross(v[t[i + 1]] - a, v[t[i + 2]] - a);
            if (Vector3.Dot(point - a, n) > 1e-5f * n.Length())
            {
                return false;
            }
        }

        return t.Length > 0;
    }

    private static float BoxDistanceSquared(BrickPart part, Vector3 point)
    {
        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var v in part.Vertices)
        {
            min = Vector3.Min(min, v);
            max = Vector3.Max(max, v);
        }

        return Vector3.DistanceSquared(point, Vector3.Clamp(point, min, max));
    }

    private Mesh BuildMesh()
    {
        var vertices = new List<Vector3>();
        var colors = new List<Color>();
        var triangles = new List<int>();
        foreach (var part in Parts)
        {
            var first = vertices.Count;
            vertices.AddRange(part.Vertices);
            for (var i = 0; i < part.Vertices.Length; i++)
            {
                colors.Add(part.Color);
            }

            foreach (var index in part.Triangles)
            {
                triangles.Add(first + index);
            }
        }

        var result = new Mesh(Key)
        {
            Vertices = vertices.ToArray(),
            Colors = colors.ToArray(),
            Triangles = triangles.ToArray(),
        };
        result.RecalculateNormals();
        result.RecalculateBounds();
        return result;
    }
}
