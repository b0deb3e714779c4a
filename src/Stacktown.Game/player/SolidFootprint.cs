using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// A solid collider seen from above: an upright rectangle (a turned box, or the axis-aligned bounds of any
/// other shape) with the heights it spans. The character's body is a circle on the ground plane that is
/// kept out of these rectangles.
/// </summary>
internal readonly struct SolidFootprint
{
    private readonly Vector3 centre;
    private readonly Vector3 axisX;
    private readonly Vector3 axisZ;
    private readonly float halfX;
    private readonly float halfZ;

    private SolidFootprint(Vector3 centre, Vector3 axisX, Vector3 axisZ, float halfX, float halfZ, float bottom, float top)
    {
        this.centre = centre;
        this.axisX = axisX;
        this.axisZ = axisZ;
        this.halfX = halfX;
        this.halfZ = halfZ;
        Bottom = bottom;
        Top = top;
    }

    public float Bottom { get; }

    public float Top { get; }

    public static bool Of(Collider collider, out SolidFootprint footprint)
    {
        var t = collider.Transform;
        if (collider is BoxCollider box)
        {
            var rotation = t.Rotation;
            var up = Vector3.Transform(Vector3.UnitY, rotation);
            if (MathF.Abs(up.Y) > 0.999f)
            {
                var half = Vector3.Abs(box.Size * t.LossyScale) * 0.5f;
                var c = t.TransformPoint(box.Center);
                var ax = Flat(Vector3.Transform(Vector3.UnitX, rotation));
                var az = Flat(Vector3.Transform(Vector3.UnitZ, rotation));
                footprint = new SolidFootprint(c, ax, az, half.X, half.Z, c.Y - half.Y, c.Y + half.Y);
                return true;
            }
        }

        var bounds = collider.Bounds;
        if (!float.IsFinite(bounds.Extents.X) || !float.IsFinite(bounds.Extents.Z))
        {
            footprint = default;
            return false;
        }

        footprint = new SolidFootprint(bounds.Center, Vector3.UnitX, Vector3.UnitZ, bounds.Extents.X, bounds.Extents.Z, bounds.Min.Y, bounds.Max.Y);
        return true;
    }

    /// <summary>Whether a circle at <paramref name="position"/> reaches into the rectangle.</summary>
    public bool Overlaps(Vector3 position, float radius)
    {
        var d = position - centre;
        var lx = Vector3.Dot(d, axisX);
        var lz = Vector3.Dot(d, axisZ);
        var dx = lx - Math.Clamp(lx, -halfX, halfX);
        var dz = lz - Math.Clamp(lz, -halfZ, halfZ);
        return dx * dx + dz * dz < radius * radius;
    }

    /// <summary>
    /// The shortest horizontal move that takes a circle at <paramref name="position"/> out of the rectangle.
    /// A centre inside leaves by the nearest face with free ground beyond it (the nearest face if none has).
    /// </summary>
    public bool PushOut(Vector3 position, float radius, Func<Vector3, bool> isFree, out Vector3 push, out bool inside)
    {
        var d = position - centre;
        var lx = Vector3.Dot(d, axisX);
        var lz = Vector3.Dot(d, axisZ);
        var dx = lx - Math.Clamp(lx, -halfX, halfX);
        var dz = lz - Math.Clamp(lz, -halfZ, halfZ);
        var distanceSq = dx * dx + dz * dz;
        inside = false;
        push = Vector3.Zero;
        if (distanceSq >= radius * radius)
        {
            return false;
        }

        if (distanceSq > 1e-10f)
        {
            var distance = MathF.Sqrt(distanceSq);
            push = (axisX * dx + axisZ * dz) * ((radius - distance) / distance);
            return true;
        }

        inside = true;
        Span<Vector3> exits = stackalloc Vector3[]
        {
            axisX * (halfX - lx + radius),
            -axisX * (halfX + lx + radius),
            axisZ * (halfZ - lz + radius),
            -axisZ * (halfZ + lz + radius),
        };

        var best = -1;
        var nearest = 0;
        for (var i = 0; i < exits.Length; i++)
        {
            var length = exits[i].LengthSquared();
            if (length < exits[nearest].LengthSquared())
            {
                nearest = i;
            }

            if ((best < 0 || length < exits[best].LengthSquared()) && isFree(position + exits[i]))
            {
                best = i;
            }
        }

        push = exits[best >= 0 ? best : nearest];
        return true;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0f;
        var l = v.Length();
        return l > 1e-6f ? v / l : Vector3.UnitX;
    }
}
