using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Utilities;

/// <summary>Conversions between interface rectangles and the world.</summary>
public static partial class MathU
{
    /// <summary>
    /// The world point behind an interface element: its position (window pixels for a screen canvas) pushed
    /// <paramref name="zOffset"/> in front of <paramref name="camera"/>.
    /// </summary>
    public static Vector3 CanvasToWorldPosition(RectTransform canvas, Camera camera, float zOffset)
    {
        var screen = canvas.WorldPosition;
        screen.Z += zOffset;
        return camera.ScreenToWorldPoint(screen);
    }

    /// <summary>A viewport point (0…1 across the view) in the rectangle's own pixels, measured from its pivot.</summary>
    public static Vector3 ViewportToCanvasPosition(RectTransform canvas, Vector3 viewportPos)
    {
        var size = canvas.Size;
        var pivot = canvas.Pivot;
        return new Vector3(viewportPos.X * size.X - size.X * pivot.X, viewportPos.Y * size.Y - size.Y * pivot.Y, viewportPos.Z);
    }

    public static Vector3 WorldToCanvasPosition(RectTransform canvas, Camera camera, Vector3 worldPos) =>
        ViewportToCanvasPosition(canvas, camera.WorldToViewportPoint(worldPos));
}
