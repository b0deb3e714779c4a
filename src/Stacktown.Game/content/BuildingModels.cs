using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The buildings of the world, built from boxes and prisms on a 0.25 grid so their bricks line up with
/// walls and openings. Where two parts would meet across z they are kept 0.02 apart: coincident faces
/// across z would confuse the even-odd fill of the whole mesh along its z rays.
/// </summary>
public static class BuildingModels
{
    public static readonly Color WallLight = Color.FromHex("#F3EAD8");
    public static readonly Color Glass = Palette.Water;
    /// <summary>Darker than the wood walls so the storage door reads at a distance.</summary>
    public static readonly Color Door = Palette.OreBrown;

    private static readonly Lazy<BuildingModel> house = new(BuildHouse);
    private static readonly Lazy<BuildingModel> shop = new(BuildShop);
    private static readonly Lazy<BuildingModel> storage = new(BuildStorage);
    private static readonly Lazy<BuildingModel> bridgeDeck = new(BuildBridgeDeck);

    /// <summary>Light walls with a door and two windows, a pitched roof (ridge along x), a stone chimney on the right gable.</summary>
    public static BuildingModel House => house.Value;

    /// <summary>Light walls with a wooden counter opening at the front, a flat roof, a striped awning and a gold sign.</summary>
    public static BuildingModel Shop => shop.Value;

    /// <summary>A wooden barn on a stone plinth with a wide door and a pitched roof (ridge along z).</summary>
    public static BuildingModel Storage => storage.Value;

    /// <summary>A 2 × 6 wooden deck along z with rails on stone posts.</summary>
    public static BuildingModel BridgeDeck => bridgeDeck.Value;

    public static IReadOnlyList<BuildingModel> All => new[] { House, Shop, Storage, BridgeDeck };

    /// <summary>An axis-aligned box part.</summary>
    public static BrickPart Box(string name, Vector3 min, Vector3 max, Color color)
    {
        Vector3 P(float x, float y, float z) => new(x, y, z);
        float x0 = min.X, y0 = min.Y, z0 = min.Z, x1 = max.X, y1 = max.Y, z1 = max.Z;
        return Convex(name, color,
            new[] { P(x0, y0, z0), P(x0, y1, z0), P(x0, y1, z1), P(x0, y0, z1) },
            new[] { P(x1, y0, z0), P(x1, y0, z1), P(x1, y1, z1), P(x1, y1, z0) },
            new[] { P(x0, y0, z0), P(x0, y0, z1), P(x1, y0, z1), P(x1, y0, z0) },
            new[] { P(x0, y1, z0), P(x1, y1, z0), P(x1, y1, z1), P(x0, y1, z1) },
            new[] { P(x0, y0, z0), P(x1, y0, z0), P(x1, y1, z0), P(x0, y1, z0) },
            new[] { P(x0, y0, z1), P(x0, y1, z1), P(x1, y1, z1), P(x1, y0, z1) });
    }

    /// <summary>A prism: the triangle (a, b, c) swept by <paramref name="sweep"/>.</summary>
    public static BrickPart Prism(string name, Vector3 a, Vector3 b, Vector3 c, Vector3 sweep, Color color)
    {
        Vector3 a1 = a + sweep, b1 = b + sweep, c1 = c + sweep;
        return Convex(name, color,
            new[] { a, b, c },
            new[] { a1, b1, c1 },
            new[] { a, b, b1, a1 },
            new[] { b, c, c1, b1 },
            new[] { c, a, a1, c1 });
    }

    /// <summary>
    /// A convex solid from its faces, each a planar convex polygon given in either winding: faces are
    /// turned to look away from the solid's centre and get their own vertices, so normals stay flat.
    /// </summary>
    public static BrickPart Convex(string name, Color color, params Vector3[][] faces)
    {
        var centre = Vector3.Zero;
        var count = 0;
        foreach (var face in faces)
        {
            foreach (var p in face)
            {
                centre += p;
                count++;
            }
        }

        centre /= count;
        var vertices = new List<Vector3>();
        var triangles = new List<int>();
        foreach (var face in faces)
        {
            var faceCentre = Vector3.Zero;
            foreach (var p in face)
            {
                faceCentre += p;
            }

            faceCentre /= face.Length;
            var normal = Vector3.Zero;
            for (var i = 0; i < face.Length; i++)
            {
                normal += Vector3.Cross(face[i] - faceCentre, face[(i + 1) % face.Length] - faceCentre);
            }

            var flip = Vector3.Dot(normal, faceCentre - centre) < 0f;
            var first = vertices.Count;
            vertices.AddRange(face);
            for (var i = 1; i + 1 < face.Length; i++)
            {
                triangles.Add(first);
                triangles.Add(first + (flip ? i + 1 : i));
                triangles.Add(first + (flip ? i : i + 1));
            }
        }

        return new BrickPart(name, vertices.ToArray(), triangles.ToArray(), color);
    }

    private static Vector3 V(float x, float y, float z) => new(x, y, z);

    private static BuildingModel BuildHouse()
    {
        var parts = new List<BrickPart>
        {
            // Side walls run the full depth; front and back fit between them, so walls meet across x only.
            Box("wall left", V(-1.5f, 0f, -1.5f), V(-1.25f, 2f, 1.5f), WallLight),
            Box("wall right", V(1.25f, 0f, -1.5f), V(1.5f, 2f, 1.5f), WallLight),
            Box("wall back", V(-1.25f, 0f, 1.25f), V(1.25f, 2f, 1.5f), WallLight),
        };

        // Front wall: a door in the middle, a window on each side.
        const float fz0 = -1.5f, fz1 = -1.25f;
        parts.Add(Box("door", V(-0.25f, 0f, fz0), V(0.25f, 1.25f, fz1), Palette.Wood));
        parts.Add(Box("lintel", V(-0.25f, 1.25f, fz0), V(0.25f, 2f, fz1), WallLight));
        foreach (var side in new[] { -1f, 1f })
        {
            // x from the door outwards: pier 0.25–0.5, window 0.5–1.0, pier 1.0–1.25.
            float Lo(float a, float b) => side < 0 ? -b : a;
            float Hi(float a, float b) => side < 0 ? -a : b;
            var tag = side < 0 ? " left" : " right";
            parts.Add(Box("front below window" + tag, V(Lo(0.25f, 1.25f), 0f, fz0), V(Hi(0.25f, 1.25f), 0.75f, fz1), WallLight));
            parts.Add(Box("front above window" + tag, V(Lo(0.25f, 1.25f), 1.25f, fz0), V(Hi(0.25f, 1.25f), 2f, fz1), WallLight));
            parts.Add(Box("pier inner" + tag, V(Lo(0.25f, 0.5f), 0.75f, fz0), V(Hi(0.25f, 0.5f), 1.25f, fz1), WallLight));
            parts.Add(Box("window" + tag, V(Lo(0.5f, 1f), 0.75f, fz0), V(Hi(0.5f, 1f), 1.25f, fz1), Glass));
            parts.Add(Box("pier outer" + tag, V(Lo(1f, 1.25f), 0.75f, fz0), V(Hi(1f, 1.25f), 1.25f, fz1), WallLight));
        }

        // Pitched roof over the walls with eaves front and back; the gables sit flush with the side walls.
        parts.Add(Prism("roof", V(-1.5f, 2f, -1.75f), V(-1.5f, 2f, 1.75f), V(-1.5f, 3.25f, 0f), V(3f, 0f, 0f), Palette.Roof));

        // Stone chimney standing against the right gable, rising above the ridge.
        parts.Add(Box("chimney", V(1.5f, 0f, 0.5f), V(2f, 3.5f, 1f), Palette.Stone));
        return new BuildingModel("house", parts);
    }

    private static BuildingModel BuildShop()
    {
        var parts = new List<BrickPart>
        {
            Box("wall left", V(-1.5f, 0f, -1.25f), V(-1.25f, 2f, 1.25f), WallLight),
            Box("wall right", V(1.25f, 0f, -1.25f), V(1.5f, 2f, 1.25f), WallLight),
            Box("wall back", V(-1.25f, 0f, 1f), V(1.25f, 2f, 1.25f), WallLight),

            // Front: two piers, a wooden counter with the open hatch above it, a beam over the hatch.
            Box("pier left", V(-1.25f, 0f, -1.25f), V(-0.75f, 2f, -1f), WallLight),
            Box("pier right", V(0.75f, 0f, -1.25f), V(1.25f, 2f, -1f), WallLight),
            Box("counter", V(-0.75f, 0f, -1.25f), V(0.75f, 0.75f, -1f), Palette.Wood),
            Box("beam", V(-0.75f, 1.5f, -1.25f), V(0.75f, 2f, -1f), Palette.Wood),

            Box("roof", V(-1.75f, 2f, -1.5f), V(1.75f, 2.25f, 1.5f), Palette.Roof),
            Box("sign", V(-0.5f, 2.25f, -1f), V(0.5f, 2.75f, -0.75f), Palette.Gold),
        };

        // Striped awning sloping down from under the roof's front edge, just clear of the front wall.
        for (var i = 0; i < 6; i++)
        {
            var x0 = -1.5f + 0.5f * i;
            var color = i % 2 == 0 ? Palette.Roof : WallLight;
            parts.Add(Prism("awning " + i, V(x0, 2f, -1.27f), V(x0, 1.75f, -1.27f), V(x0, 1.5f, -2f), V(0.5f, 0f, 0f), color));
        }

        return new BuildingModel("shop", parts);
    }

    private static BuildingModel BuildStorage()
    {
        var parts = new List<BrickPart>
        {
            Box("plinth", V(-1.75f, 0f, -1.5f), V(1.75f, 0.25f, 1.5f), Palette.Stone),
            Box("wall left", V(-1.75f, 0.25f, -1.5f), V(-1.5f, 2f, 1.5f), Palette.Wood),
            Box("wall right", V(1.5f, 0.25f, -1.5f), V(1.75f, 2f, 1.5f), Palette.Wood),
            Box("wall back", V(-1.5f, 0.25f, 1.25f), V(1.5f, 2f, 1.5f), Palette.Wood),

            // Front: a wide double door between two wall pieces, a wall band above it.
            Box("front left", V(-1.5f, 0.25f, -1.5f), V(-0.75f, 2f, -1.25f), Palette.Wood),
            Box("front right", V(0.75f, 0.25f, -1.5f), V(1.5f, 2f, -1.25f), Palette.Wood),
            Box("door", V(-0.75f, 0.25f, -1.5f), V(0.75f, 1.5f, -1.25f), Door),
            Box("over door", V(-0.75f, 1.5f, -1.5f), V(0.75f, 2f, -1.25f), Palette.Wood),

            // Roof with the gable to the front: ridge along z, eaves left and right.
            Prism("roof", V(-2f, 2f, -1.5f), V(2f, 2f, -1.5f), V(0f, 3.25f, -1.5f), V(0f, 0f, 3f), Palette.Roof),
        };

        return new BuildingModel("storage", parts);
    }

    private static BuildingModel BuildBridgeDeck()
    {
        var parts = new List<BrickPart>
        {
            Box("deck", V(-1f, 0f, -3f), V(1f, 0.25f, 3f), Palette.Wood),
        };

        foreach (var x0 in new[] { -1f, 0.75f })
        {
            var side = x0 < 0 ? "left" : "right";
            foreach (var z0 in new[] { -3f, -1.25f, 1f, 2.75f })
            {
                parts.Add(Box($"post {side} {z0}", V(x0, 0.25f, z0), V(x0 + 0.25f, 0.75f, z0 + 0.25f), Palette.Stone));
            }

            parts.Add(Box("rail " + side, V(x0, 0.75f, -3f), V(x0 + 0.25f, 1f, 3f), Palette.Wood));
        }

        return new BuildingModel("bridgeDeck", parts);
    }
}
