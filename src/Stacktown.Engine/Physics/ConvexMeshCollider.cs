using System.Numerics;
using Jitter2.Collision.Shapes;
using Jitter2.LinearMath;

namespace Stacktown.Engine;

/// <summary>
/// The convex hull of a set of points in the object's local frame (for example a mesh's vertices).
/// Points that do not enclose a volume (fewer than four, or all in one plane) give no shape; an error
/// line says so.
/// </summary>
public sealed class ConvexMeshCollider : Collider
{
    /// <summary>Hulls with more points than this are sampled down; the support search stays cheap.</summary>
    private const int MaxHullPoints = 300;

    private Vector3[] points = Array.Empty<Vector3>();

    /// <summary>The hull's points in local space. Assign a new array (or call <see cref="SetPoints(ReadOnlySpan{Vector3})"/>) to change them.</summary>
    public Vector3[] Points
    {
        get => points;
        set { points = value ?? Array.Empty<Vector3>(); ShapeChanged(); }
    }

    /// <summary>Takes the hull from a mesh's vertices.</summary>
    public void SetPoints(Mesh mesh) => Points = (Vector3[])mesh.Vertices.Clone();

    public void SetPoints(ReadOnlySpan<Vector3> source) => Points = source.ToArray();

    internal override RigidBodyShape? CreateShape(Vector3 scale)
    {
        if (points.Length < 4)
        {
            Log.Error($"The convex collider on {Object.Name} needs at least four points.");
            return null;
        }

        var scaled = new JVector[points.Length];
        for (var i = 0; i < points.Length; i++)
        {
            scaled[i] = points[i] * scale;
        }

        try
        {
            if (scaled.Length > MaxHullPoints)
            {
                var sampled = ShapeHelper.SampleHull(scaled, 3);
                return new PointCloudShape(sampled);
            }

            return new PointCloudShape(scaled);
        }
        catch (Exception e) when (e is ArgumentException or InvalidOperationException)
        {
            Log.Error($"The convex collider on {Object.Name} does not enclose a volume: {e.Message}");
            return null;
        }
    }

    internal override Bounds ComputeWorldBounds(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (points.Length == 0)
        {
            return new Bounds { Center = position };
        }

        var min = new Vector3(float.PositiveInfinity);
        var max = new Vector3(float.NegativeInfinity);
        foreach (var p in points)
        {
            var w = ToWorld(p, position, rotation, scale);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        return Bounds.FromMinMax(min, max);
    }
}
