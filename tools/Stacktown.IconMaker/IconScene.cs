using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.IconMaker;

/// <summary>One flat-coloured triangle of the icon's scene, in world units.</summary>
public readonly record struct Facet(Vector3 A, Vector3 B, Vector3 C, Color Color);

/// <summary>
/// The icon's little world: a grass tile on its earth, the game's house, one of its pine trees and a stack of
/// the cubes the player carries (ore brown and green, coin gold), all from the game's own models and colours.
/// </summary>
public static class IconScene
{
    public static List<Facet> Build()
    {
        var facets = new List<Facet>();

        // The tile, chequered as the game's land is, over a band of earth.
        const float half = 2.4f;
        for (var i = 0; i < 2; i++)
        {
            for (var j = 0; j < 2; j++)
            {
                var color = (i + j) % 2 == 0 ? Palette.Grass : Palette.GrassDark;
                var x0 = -half + i * half;
                var z0 = -half + j * half;
                Box(facets, new Vector3(x0, -0.2f, z0), new Vector3(x0 + half, 0f, z0 + half), color, Palette.GrassDark);
            }
        }

        Box(facets, new Vector3(-half, -0.85f, -half), new Vector3(half, -0.2f, half), Palette.Earth, Palette.Earth);

        AddMesh(facets, BuildingModels.House.Mesh, Matrix4x4.CreateScale(0.7f) * Matrix4x4.CreateTranslation(-0.5f, 0f, 0.6f));
        var pine = TreeModels.Tree(new TreeModels.TreeShape(TreeModels.Crown.Pine, 0.55f, 0.17f, 0.75f, 1.75f, 23));
        AddMesh(facets, pine, Matrix4x4.CreateScale(1.05f) * Matrix4x4.CreateTranslation(1.45f, 0f, 1.55f));

        // The stack: each cube a little turned from the one below, as they sit on the character's back.
        Color[] stack = { Palette.OreBrown, Palette.OreGreen, Palette.Gold };
        float[] turn = { 0f, 0.22f, -0.12f };
        const float side = 0.78f;
        for (var k = 0; k < stack.Length; k++)
        {
            var place = Matrix4x4.CreateTranslation(0f, side * 0.5f + k * side, 0f) * Matrix4x4.CreateRotationY(turn[k]) *
                Matrix4x4.CreateTranslation(-1.15f, 0f, -1.65f);
            AddCube(facets, side, place, stack[k]);
        }

        return facets;
    }

    private static void AddMesh(List<Facet> facets, Mesh mesh, Matrix4x4 place)
    {
        var v = mesh.Vertices;
        var t = mesh.Triangles;
        var colors = mesh.Colors;
        for (var i = 0; i + 2 < t.Length; i += 3)
        {
            var color = colors.Length == v.Length ? colors[t[i]] : Color.White;
            facets.Add(new Facet(Vector3.Transform(v[t[i]], place), Vector3.Transform(v[t[i + 1]], place), Vector3.Transform(v[t[i + 2]], place), color));
        }
    }

    private static void AddCube(List<Facet> facets, float side, Matrix4x4 place, Color color)
    {
        var h = side * 0.5f;
        var from = facets.Count;
        Box(facets, new Vector3(-h), new Vector3(h), color, color);
        for (var i = from; i < facets.Count; i++)
        {
            var f = facets[i];
            facets[i] = f with { A = Vector3.Transform(f.A, place), B = Vector3.Transform(f.B, place), C = Vector3.Transform(f.C, place) };
        }
    }

    /// <summary>An axis-aligned box: its top in one colour, its four sides and bottom in another.</summary>
    private static void Box(List<Facet> facets, Vector3 min, Vector3 max, Color top, Color sides)
    {
        Vector3 P(int x, int y, int z) => new(x == 0 ? min.X : max.X, y == 0 ? min.Y : max.Y, z == 0 ? min.Z : max.Z);
        void Quad(Vector3 a, Vector3 b, Vector3 c, Vector3 d, Color color)
        {
            facets.Add(new Facet(a, b, c, color));
            facets.Add(new Facet(a, c, d, color));
        }

        Quad(P(0, 1, 0), P(1, 1, 0), P(1, 1, 1), P(0, 1, 1), top);
        Quad(P(0, 0, 0), P(0, 0, 1), P(1, 0, 1), P(1, 0, 0), sides);
        Quad(P(0, 0, 0), P(1, 0, 0), P(1, 1, 0), P(0, 1, 0), sides);
        Quad(P(0, 0, 1), P(0, 1, 1), P(1, 1, 1), P(1, 0, 1), sides);
        Quad(P(0, 0, 0), P(0, 1, 0), P(0, 1, 1), P(0, 0, 1), sides);
        Quad(P(1, 0, 0), P(1, 0, 1), P(1, 1, 1), P(1, 1, 0), sides);
    }
}
