/*
 * Builds the basic shapes as triangle meshes and holds one shared copy of the common ones. The
 * generator methods compute positions, normals and indices and return a new mesh on each call,
 * while the properties hand out a single lazily built instance. Changing a mesh obtained from a
 * property therefore changes it for whoever else uses it, so clone it before writing into it.
 * Triangles are wound so that the cross product of their first two edges points outward, which
 * agrees with how Mesh.RecalculateNormals derives a face's direction.
 */
using System.Numerics;

namespace Stacktown.Engine;

/// <summary>Built-in meshes, generated once and shared. All are centred on the origin with size 1.</summary>
public static class Primitives
{
    /// <summary>
    /// The factory runs at the first read of the value, so a shape nobody asks for is never
    /// generated.
    /// </summary>
    private static readonly Lazy<Mesh> cube = new(() => Box(Vector3.One, "Cube"));
    // Round shapes come with coarser stand-ins for when they are small on screen: each is drawn while its
    // outline strays less than about 3/4 of a pixel from the finer one's (a radius r on screen with n sides
    // strays r (1 - cos(pi / n))).
    private static readonly Lazy<Mesh> sphere = new(() => Sphere(0.5f, 12, 16, "Sphere")
        .WithCoarser(Sphere(0.5f, 6, 12, "Sphere 12").WithCoarser(Sphere(0.5f, 4, 8, "Sphere 8").WithCoarser(Sphere(0.5f, 3, 6, "Sphere 6"), 5.6f), 9.8f), 22f));
    private static readonly Lazy<Mesh> cylinder = new(() => Cylinder(0.5f, 1f, 16, "Cylinder"));
    // A capsule's outline is round only across its length, so its levels go by its radius on screen.
    private static readonly Lazy<Mesh> capsule = new(() => Capsule(0.5f, 2f, 8, 16, "Capsule")
        .WithCoarser(Capsule(0.5f, 2f, 3, 12, "Capsule 12").WithCoarser(Capsule(0.5f, 2f, 2, 8, "Capsule 8").WithCoarser(Capsule(0.5f, 2f, 1, 6, "Capsule 6"), 5.6f), 9.8f), 22f)
        .ByWidth());
    private static readonly Lazy<Mesh> quad = new(() => Quad("Quad"));

    public static Mesh Cube => cube.Value;

    private static Mesh ByWidth(this Mesh mesh)
    {
        mesh.LevelByWidth = true;
        return mesh;
    }
    /// <summary>Radius 0.5, with coarser stand-ins for when it is small on screen (see <see cref="Mesh.Coarser"/>).</summary>
    public static Mesh Sphere1 => sphere.Value;
    public static Mesh Cylinder1 => cylinder.Value;

    /// <summary>Radius 0.5, height 2, standing on the Y axis, with coarser stand-ins like <see cref="Sphere1"/>'s.</summary>
    public static Mesh Capsule1 => capsule.Value;

    /// <summary>A 1×1 quad in the XZ plane facing up.</summary>
    public static Mesh Quad1 => quad.Value;

    /// <summary>A box with hard edges (four vertices per face).</summary>
    public static Mesh Box(Vector3 size, string name = "Box")
    {
        // Half extents: the products below are per component, so each face's centre and edge
        // vectors pick up the size of their own axis.
        var h = size * 0.5f;
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        void Face(Vector3 n, Vector3 u, Vector3 v)
        {
            var c = n * h;
            var du = u * h;
            var dv = v * h;
            // Taken before the corners are added, so the indices below refer to this face's own
            // four vertices.
            var i = verts.Count;
            verts.Add(c - du - dv);
            verts.Add(c + du - dv);
            verts.Add(c + du + dv);
            verts.Add(c - du + dv);
            for (var k = 0; k < 4; k++) norms.Add(n);
            // With u × v pointing against n, as in the calls below, the order 0, 2, 1 makes the
            // triangle face along n. A new call must keep that relation or its face turns inside
            // out.
            tris.AddRange(new[] { i, i + 2, i + 1, i, i + 3, i + 2 });
        }

        Face(Vector3.UnitX, Vector3.UnitZ, Vector3.UnitY);
        Face(-Vector3.UnitX, -Vector3.UnitZ, Vector3.UnitY);
        Face(Vector3.UnitY, Vector3.UnitX, Vector3.UnitZ);
        Face(-Vector3.UnitY, -Vector3.UnitX, Vector3.UnitZ);
        Face(Vector3.UnitZ, -Vector3.UnitX, Vector3.UnitY);
        Face(-Vector3.UnitZ, Vector3.UnitX, Vector3.UnitY);
        // Each assignment runs a Mesh setter that raises Version and recomputes the bounds, so the
        // mesh leaves here with its bounds already set and Version at 3.
        return new Mesh(name) { Vertices = verts.ToArray(), Normals = norms.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>
    /// Needs at least one ring and one segment, since both are divisors of the angles. With 12
    /// rings and 16 segments it makes 13 × 17 = 221 vertices and 384 triangles.
    /// </summary>
    public static Mesh Sphere(float radius, int rings, int segments, string name = "Sphere")
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        for (var r = 0; r <= rings; r++)
        {
            // Runs from 0 at the +Y pole to π at the -Y pole.
            var phi = MathF.PI * r / rings;
            // The inclusive bound repeats the first column at the end, so the index arithmetic
            // below needs no wrap-around.
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius);
                norms.Add(n);
            }
        }

        for (var r = 0; r < rings; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                // A row holds segments + 1 vertices, so b lies directly below a. In the first and
                // last rows one triangle of each pair collapses at the pole.
                var a = r * (segments + 1) + s;
                var b = a + segments + 1;
                tris.AddRange(new[] { a, a + 1, b, b, a + 1, b + 1 });
            }
        }

        return new Mesh(name) { Vertices = verts.ToArray(), Normals = norms.ToArray(), Triangles = tris.ToArray() };
    }

    public static Mesh Cylinder(float radius, float height, int segments, string name = "Cylinder")
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        var hh = height * 0.5f;
        for (var s = 0; s <= segments; s++)
        {
            var theta = MathF.Tau * s / segments;
            var n = new Vector3(MathF.Cos(theta), 0, MathF.Sin(theta));
            // Bottom and top vertices alternate, so column s owns indices 2s and 2s + 1.
            verts.Add(n * radius + new Vector3(0, -hh, 0));
            norms.Add(n);
            verts.Add(n * radius + new Vector3(0, hh, 0));
            norms.Add(n);
        }

        for (var s = 0; s < segments; s++)
        {
            var a = s * 2;
            tris.AddRange(new[] { a, a + 1, a + 2, a + 2, a + 1, a + 3 });
        }

        // The caps get their own rim vertices because their normals point along Y while the side's
        // point outward; sharing them would smooth the hard edge.
        foreach (var (y, ny) in new[] { (hh, 1f), (-hh, -1f) })
        {
            var centre = verts.Count;
            verts.Add(new Vector3(0, y, 0));
            norms.Add(new Vector3(0, ny, 0));
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                verts.Add(new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius));
                norms.Add(new Vector3(0, ny, 0));
            }

            for (var s = 0; s < segments; s++)
            {
                // Rim vertex s sits at centre + s + 1. The bottom cap reverses the order so that
                // it faces down.
                tris.AddRange(ny > 0 ? new[] { centre, centre + s + 2, centre + s + 1 } : new[] { centre, centre + s + 1, centre + s + 2 });
            }
        }

        return new Mesh(name) { Vertices = verts.ToArray(), Normals = norms.ToArray(), Triangles = tris.ToArray() };
    }

    public static Mesh Capsule(float radius, float height, int rings, int segments, string name = "Capsule")
    {
        var verts = new List<Vector3>();
        var norms = new List<Vector3>();
        var tris = new List<int>();
        // Half the length of the straight part, clamped so that a height below twice the radius
        // yields a plain sphere. Radius 0.5 and height 2 give 0.5.
        var half = MathF.Max(0, height * 0.5f - radius);
        // Each half has its own number of bands equal to rings, plus one for the straight side.
        var total = rings * 2 + 1;
        for (var r = 0; r <= total; r++)
        {
            var top = r <= rings;
            // The equator appears twice: row rings ends the upper half at π/2 and row rings + 1
            // starts the lower half at π/2 again. With 8 rings these are rows 8 and 9, and the
            // band between them forms the side.
            var phi = top ? MathF.PI * 0.5f * r / rings : MathF.PI * 0.5f + MathF.PI * 0.5f * (r - rings - 1) / rings;
            var offset = top ? half : -half;
            for (var s = 0; s <= segments; s++)
            {
                var theta = MathF.Tau * s / segments;
                var n = new Vector3(MathF.Sin(phi) * MathF.Cos(theta), MathF.Cos(phi), MathF.Sin(phi) * MathF.Sin(theta));
                verts.Add(n * radius + new Vector3(0, offset, 0));
                norms.Add(n);
            }
        }

        for (var r = 0; r < total; r++)
        {
            for (var s = 0; s < segments; s++)
            {
                var a = r * (segments + 1) + s;
                var b = a + segments + 1;
                tris.AddRange(new[] { a, a + 1, b, b, a + 1, b + 1 });
            }
        }

        return new Mesh(name) { Vertices = verts.ToArray(), Normals = norms.ToArray(), Triangles = tris.ToArray() };
    }

    /// <summary>A flat disc in the XZ plane facing up, centred on the origin: a fan of <paramref name="segments"/> triangles.</summary>
    public static Mesh Disc(float radius, int segments, string name = "Disc")
    {
        // One centre vertex, left at the origin by default, plus the rim. No seam column is needed
        // because the last triangle wraps around.
        var verts = new Vector3[segments + 1];
        var norms = new Vector3[segments + 1];
        var tris = new int[segments * 3];
        norms[0] = Vector3.UnitY;
        for (var s = 0; s < segments; s++)
        {
            var theta = MathF.Tau * s / segments;
            verts[s + 1] = new Vector3(MathF.Cos(theta) * radius, 0, MathF.Sin(theta) * radius);
            norms[s + 1] = Vector3.UnitY;
            tris[s * 3] = 0;
            // The modulo closes the fan: with 8 segments, s = 7 gives 8 % 8 + 1 = 1, the first rim
            // vertex. Naming the next rim vertex before the current one makes the disc face up.
            tris[s * 3 + 1] = (s + 1) % segments + 1;
            tris[s * 3 + 2] = s + 1;
        }

        return new Mesh(name) { Vertices = verts, Normals = norms, Triangles = tris };
    }

    public static Mesh Quad(string name = "Quad")
    {
        return new Mesh(name)
        {
            Vertices = new[] { new Vector3(-0.5f, 0, -0.5f), new Vector3(0.5f, 0, -0.5f), new Vector3(0.5f, 0, 0.5f), new Vector3(-0.5f, 0, 0.5f) },
            Normals = new[] { Vector3.UnitY, Vector3.UnitY, Vector3.UnitY, Vector3.UnitY },
            Triangles = new[] { 0, 2, 1, 0, 3, 2 },
        };
    }
}
