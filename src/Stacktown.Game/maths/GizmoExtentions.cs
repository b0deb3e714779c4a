using System.Numerics;
using Stacktown.Engine;

namespace Utilities;

/// <summary>Debug drawing helpers for line lists.</summary>
public static class GizmoExtentions
{
    /// <summary>Draws the cubic Bézier from A to B through the two control points as 49 segments; returns the batch.</summary>
    public static LineBatch DrawBlerp(this LineBatch g, Vector3 pointA, Vector3 pointB, Vector3 cp1, Vector3 cp2, Color lineColor)
    {
        var previous = MathU.Blerp(pointA, pointB, cp1, cp2, 0f);
        for (var i = 1; i < 50; i++)
        {
            var next = MathU.Blerp(pointA, pointB, cp1, cp2, i * 0.02f);
            g.Line(previous, next, lineColor);
            previous = next;
        }

        return g;
    }
}
