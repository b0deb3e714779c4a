using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Pieces of the shredder that are not plain boxes.</summary>
public static class ShredderModels
{
    /// <summary>
    /// An open hopper: four sloping walls from a square of half-size <paramref name="bottomHalf"/> at
    /// <paramref name="bottomY"/> out to <paramref name="topHalf"/> at <paramref name="topY"/>, shaded darker inside.
    /// </summary>
    public static Mesh Hopper(float bottomHalf, float topHalf, float bottomY, float topY, Color color)
    {
        var b = new FacetBuilder();
        var inside = new Color(color.r * 0.55f, color.g * 0.55f, color.b * 0.55f, color.a);
        var rim = new Color(color.r * 0.8f, color.g * 0.8f, color.b * 0.8f, color.a);
        const float thickness = 0.06f;
        for (var side = 0; side < 4; side++)
        {
            var turn = Rotations.Euler(0f, 90f * side, 0f);
            Vector3 P(float x, float y, float z) => Vector3.Transform(new Vector3(x, y, z), turn);
            var b0 = P(-bottomHalf, bottomY, -bottomHalf);
            var b1 = P(bottomHalf, bottomY, -bottomHalf);
            var t0 = P(-topHalf, topY, -topHalf);
            var t1 = P(topHalf, topY, -topHalf);
            // Outside faces away from the centre, inside towards it.
            b.Quad(b0, t0, t1, b1, color, 1);
            b.Quad(b1, t1, t0, b0, inside, 1);

            var o0 = P(-topHalf - thickness, topY, -topHalf - thickness);
            var o1 = P(topHalf + thickness, topY, -topHalf - thickness);
            b.Quad(o0, t0, t1, o1, rim, 1);
        }

        return b.Build("Hopper");
    }
}
