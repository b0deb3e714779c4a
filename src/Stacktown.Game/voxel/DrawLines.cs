using System.Numerics;
using Stacktown.Engine;

namespace MeshVoxelizerProject;

/// <summary>Wire boxes and segment lists pushed to the engine's immediate-mode line batch.</summary>
public static class DrawLines
{
    // Shared scratch for the corners of the box being drawn; locked while in use, as hosts in parallel tests
    // draw at once.
    private static readonly List<Vector4> m_corners = new(new Vector4[8]);

    /// <summary>The 12 edges of a box as corner pairs, in the corner order of <see cref="Box3.GetCorners(IList{Vector4})"/>.</summary>
    private static readonly int[] m_cube =
    {
        0, 1, 1, 2, 2, 3, 3, 0,
        4, 5, 5, 6, 6, 7, 7, 4,
        0, 4, 1, 5, 2, 6, 3, 7,
    };

    public static IReadOnlyList<int> CubeEdges => m_cube;

    /// <summary>Draws the 12 edges of <paramref name="bounds"/> transformed by <paramref name="localToWorld"/>.</summary>
    public static void DrawBounds(Camera? camera, Color color, Box3 bounds, Matrix4x4 localToWorld)
    {
        if (camera == null)
        {
            return;
        }

        lock (m_corners)
        {
            bounds.GetCorners(m_corners);
            for (var i = 0; i < 8; i++)
            {
                m_corners[i] = Vector4.Transform(m_corners[i], localToWorld);
            }

            DrawVerticesAsLines(camera, color, m_corners, m_cube);
        }
    }

    /// <summary>One segment per pair of indices; pairs that point outside the vertex list are skipped.</summary>
    public static void DrawVerticesAsLines(Camera? camera, Color color, IReadOnlyList<Vector4>? vertices, IReadOnlyList<int>? indices)
    {
        if (camera == null || vertices == null || indices == null)
        {
            return;
        }

        var lines = LineBatch.Of(camera.Host);
        var count = vertices.Count;
        var pairs = indices.Count / 2;
        for (var i = 0; i < pairs; i++)
        {
            var a = indices[2 * i];
            var b = indices[2 * i + 1];
            if (a < 0 || a >= count || b < 0 || b >= count)
            {
                continue;
            }

            var va = vertices[a];
            var vb = vertices[b];
            lines.Line(new Vector3(va.X, va.Y, va.Z), new Vector3(vb.X, vb.Y, vb.Z), color);
        }
    }
}
