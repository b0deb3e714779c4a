using System.Numerics;

namespace Stacktown.Engine.UI;

/// <summary>An axis-aligned rectangle in interface pixels: origin at the top left, y down.</summary>
public readonly record struct Rect(float X, float Y, float Width, float Height)
{
    public Vector2 Position => new(X, Y);
    public Vector2 Size => new(Width, Height);
    public Vector2 Min => new(X, Y);
    public Vector2 Max => new(X + Width, Y + Height);
    public Vector2 Center => new(X + Width * 0.5f, Y + Height * 0.5f);
    public float XMax => X + Width;
    public float YMax => Y + Height;

    public static Rect FromMinMax(Vector2 min, Vector2 max) => new(min.X, min.Y, max.X - min.X, max.Y - min.Y);

    /// <summary>Inclusive of the edges, so a tap on a button's border still lands.</summary>
    public bool Contains(Vector2 point) => point.X >= X && point.X <= X + Width && point.Y >= Y && point.Y <= Y + Height;

    /// <summary>Whether the point lies inside the ellipse inscribed in this rectangle (round buttons).</summary>
    public bool EllipseContains(Vector2 point)
    {
        if (Width <= 0 || Height <= 0)
        {
            return false;
        }

        var d = (point - Center) / (Size * 0.5f);
        return d.LengthSquared() <= 1f;
    }

    public override string ToString() => $"({X:0.##}, {Y:0.##}, {Width:0.##} x {Height:0.##})";
}
