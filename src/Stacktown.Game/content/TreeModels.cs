/*
 * Builds tree and stump meshes from a handful of measurements. Tree lays down the trunk first,
 * then one of two crowns, while Stump uses the same trunk code with a closed top. Both work on a
 * fresh FacetBuilder that the private helpers fill with coloured faces and that Build finally
 * turns into the mesh, so no state is kept between calls. Triangle corners are ordered so that (b
 * - a) × (c - a) points out of the solid, and new faces must follow that order.
 */
using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Low-poly, flat-shaded tree models in one mesh each (trunk and crown with vertex colours). Every face
/// owns its vertices and is split into coplanar pieces, so it looks faceted at rest and still bends
/// smoothly when a lattice pulls the tree.
/// </summary>
public static class TreeModels
{
    /// <summary>
    /// Pines step through this array by seed and round crowns draw from it at random, so changing
    /// its length or order recolours existing trees.
    /// </summary>
    public static readonly Color[] Greens =
    {
        Color.FromHex("#2E7D32"), // deep green
        Color.FromHex("#388E3C"),
        Color.FromHex("#43A047"),
        Color.FromHex("#2F6B2C"),
    };

    public static readonly Color BarkDark = Color.FromHex("#8E5E37");
    public static readonly Color CutWood = Color.FromHex("#D9B07A");

    public enum Crown
    {
        /// <summary>Three stacked cones.</summary>
        Pine = 0,

        /// <summary>A lumpy faceted ball.</summary>
        Round = 1,
    }

    /// <summary>The shape of one tree; all lengths in the tree's local units, base at the origin.</summary>
    public readonly record struct TreeShape(Crown Crown, float TrunkHeight, float TrunkRadius, float CrownRadius, float CrownHeight, int Seed)
    {
        /// <summary>
        /// Exact for a pine. A round crown's lumps move its top: with trunk 1 and crown 2 this
        /// gives 3, while the top lies between 2.88 and 3.08.
        /// </summary>
        public float Height => TrunkHeight + CrownHeight;
    }

    public static Mesh Tree(TreeShape shape)
    {
        var builder = new FacetBuilder();
        // Seeded from the shape, so equal shapes give equal trees. Adding, removing or reordering
        // draws in a crown method changes the trees that existing seeds produce.
        var random = new Random(shape.Seed);
        // The trunk runs on through the lowest 30% of the crown's height, which hides its open top
        // and leaves no gap below a lumpy round crown.
        Trunk(builder, shape.TrunkRadius, shape.TrunkRadius * 0.7f, shape.TrunkHeight + shape.CrownHeight * 0.3f, 7, 5, Palette.Wood, BarkDark);
        if (shape.Crown == Crown.Pine)
        {
            PineCrown(builder, shape, random);
        }
        else
        {
            RoundCrown(builder, shape, random);
        }

        return builder.Build("Tree");
    }

    /// <summary>A short cut trunk with a light top.</summary>
    public static Mesh Stump(float radius, float height)
    {
        var builder = new FacetBuilder();
        Trunk(builder, radius * 1.15f, radius, height, 7, 1, Palette.Wood, BarkDark, capColor: CutWood);
        return builder.Build("Stump");
    }

    /// <summary>
    /// Stacks rings of quads whose radius runs linearly from bottom to top. Without capColor the
    /// top stays open.
    /// </summary>
    private static void Trunk(FacetBuilder b, float bottomRadius, float topRadius, float height, int segments, int rings, Color bark, Color barkDark,
        Color? capColor = null)
    {
        for (var r = 0; r < rings; r++)
        {
            var y0 = height * r / rings;
            var y1 = height * (r + 1) / rings;
            var r0 = bottomRadius + (topRadius - bottomRadius) * r / rings;
            var r1 = bottomRadius + (topRadius - bottomRadius) * (r + 1) / rings;
            for (var s = 0; s < segments; s++)
            {
                var a0 = Ring(s, segments, r0, y0);
                var a1 = Ring(s + 1, segments, r0, y0);
                var b0 = Ring(s, segments, r1, y1);
                var b1 = Ring(s + 1, segments, r1, y1);
                // With an odd segment count the first and last strips are neighbours of the same
                // colour; with 7, strips 6 and 0 are both bark.
                var color = s % 2 == 0 ? bark : barkDark;
                b.Quad(a0, b0, b1, a1, color, 1);
            }
        }

        if (capColor is { } cap)
        {
            var centre = new Vector3(0, height, 0);
            for (var s = 0; s < segments; s++)
            {
                // The later ring point comes first so that the cap faces up.
                b.Triangle(centre, Ring(s + 1, segments, topRadius, height), Ring(s, segments, topRadius, height), cap, 1);
            }
        }
    }

    private static void PineCrown(FacetBuilder b, TreeShape shape, Random random)
    {
        const int cones = 3;
        const int segments = 8;
        var baseY = shape.TrunkHeight;
        // Each tier starts 0.65 of a tier above the one below, so three span 2 × 0.65 + 1 = 2.3
        // tiers. Dividing by 3 - 2 × 0.35 = 2.3 makes them fill the crown height.
        var tierHeight = shape.CrownHeight / (cones - (cones - 1) * 0.35f);
        for (var c = 0; c < cones; c++)
        {
            var y0 = baseY + c * tierHeight * 0.65f;
            var y1 = c == cones - 1 ? shape.Height : y0 + tierHeight;
            var radius = shape.CrownRadius * (1f - c * 0.24f);
            var twist = (float)random.NextDouble() * MathF.Tau;
            var apex = new Vector3(0, y1, 0);
            // Neighbouring tiers get successive greens: seed 3 gives indices 3, 0, 1. The index
            // stays in range for seeds from zero up.
            var green = Greens[(c + shape.Seed) % Greens.Length];
            var under = Darker(green, 0.8f);
            for (var s = 0; s < segments; s++)
            {
                var p0 = Ring(s, segments, radius, y0, twist);
                var p1 = Ring(s + 1, segments, radius, y0, twist);
                var shade = s % 2 == 0 ? green : Darker(green, 0.92f);
                b.Triangle(p0, apex, p1, shade, 3);
                // The underside rises to a point 0.12 of a tier above the rim, making a shallow
                // hollow, and is wound to face down.
                b.Triangle(p0, p1, new Vector3(0, y0 + tierHeight * 0.12f, 0), under, 2);
            }
        }
    }

    private static void RoundCrown(FacetBuilder b, TreeShape shape, Random random)
    {
        var (vertices, faces) = Icosphere();
        var centre = new Vector3(0, shape.TrunkHeight + shape.CrownHeight * 0.5f, 0);
        var radii = new Vector3(shape.CrownRadius, shape.CrownHeight * 0.5f, shape.CrownRadius);
        var placed = new Vector3[vertices.Length];
        for (var i = 0; i < vertices.Length; i++)
        {
            // One factor from 0.88 up to 1.08 per vertex, not per face, so triangles sharing a
            // corner still meet without cracks.
            var lump = 0.88f + 0.2f * (float)random.NextDouble();
            placed[i] = centre + vertices[i] * radii * lump;
        }

        foreach (var (i, j, k) in faces)
        {
            var green = Greens[random.Next(Greens.Length)];
            b.Triangle(placed[i], placed[j], placed[k], green, 2);
        }
    }

    private static Vector3 Ring(int s, int segments, float radius, float y, float twist = 0f)
    {
        // s may equal segments, which comes round to the angle of s = 0 and closes the ring.
        var theta = twist + MathF.Tau * s / segments;
        return new Vector3(MathF.Cos(theta) * radius, y, MathF.Sin(theta) * radius);
    }

    private static Color Darker(Color c, float f) => new(c.r * f, c.g * f, c.b * f, c.a);

    /// <summary>A once-subdivided icosahedron on the unit sphere, its faces wound outwards.</summary>
    private static (Vector3[] Vertices, List<(int, int, int)> Faces) Icosphere()
    {
        // The golden ratio, which makes the twelve corners below those of a regular icosahedron.
        var t = (1f + MathF.Sqrt(5f)) / 2f;
        var v = new List<Vector3>
        {
            new(-1, t, 0), new(1, t, 0), new(-1, -t, 0), new(1, -t, 0),
            new(0, -1, t), new(0, 1, t), new(0, -1, -t), new(0, 1, -t),
            new(t, 0, -1), new(t, 0, 1), new(-t, 0, -1), new(-t, 0, 1),
        };
        for (var i = 0; i < v.Count; i++)
        {
            v[i] = Vector3.Normalize(v[i]);
        }

        var faces = new List<(int, int, int)>
        {
            (0, 11, 5), (0, 5, 1), (0, 1, 7), (0, 7, 10), (0, 10, 11),
            (1, 5, 9), (5, 11, 4), (11, 10, 2), (10, 7, 6), (7, 1, 8),
            (3, 9, 4), (3, 4, 2), (3, 2, 6), (3, 6, 8), (3, 8, 9),
            (4, 9, 5), (2, 4, 11), (6, 2, 10), (8, 6, 7), (9, 8, 1),
        };

        var midpoints = new Dictionary<(int, int), int>();
        int Mid(int a, int b)
        {
            // Two faces meet at an edge and may name its ends in either order. Sorting the pair
            // lets them share one midpoint, so 30 edges bring the 12 vertices to 42.
            var key = a < b ? (a, b) : (b, a);
            if (!midpoints.TryGetValue(key, out var index))
            {
                index = v.Count;
                v.Add(Vector3.Normalize((v[a] + v[b]) * 0.5f));
                midpoints[key] = index;
            }

            return index;
        }

        var split = new List<(int, int, int)>();
        foreach (var (a, b, c) in faces)
        {
            var ab = Mid(a, b);
            var bc = Mid(b, c);
            var ca = Mid(c, a);
            // Three corner triangles and the middle one keep the parent's winding, turning 20
            // faces into 80.
            split.Add((a, ab, ca));
            split.Add((b, bc, ab));
            split.Add((c, ca, bc));
            split.Add((ab, bc, ca));
        }

        // Wind every face so that its normal (b - a) × (c - a) points away from the centre.
        for (var i = 0; i < split.Count; i++)
        {
            var (a, b, c) = split[i];
            var n = Vector3.Cross(v[b] - v[a], v[c] - v[a]);
            // The sphere is centred on the origin, so the sum of the corners points outwards. A
            // negative dot product means the normal points in, and swapping two corners flips it.
            if (Vector3.Dot(n, v[a] + v[b] + v[c]) < 0)
            {
                split[i] = (a, c, b);
            }
        }

        return (v.ToArray(), split);
    }
}
