/*
 * Represents a rotated box by centre, rotation and half-size, and answers two geometric questions
 * about it: where a vertical line from above enters it, and whether it overlaps an upright box. Of
 * builds one from a collider's world transform, and both tests then work only on the stored
 * values, so a later move of the collider is not seen. TopAt moves the line into the box's own
 * frame, while OverlapsAxisAligned projects both boxes onto candidate separating axes. Rotation
 * has to be a unit quaternion, because TopAt inverts it by conjugation.
 */
using System.Numerics;

namespace Stacktown.Engine;

/// <summary>A turned box in world space, with a separating-axis overlap test against upright boxes.</summary>
internal readonly struct OrientedBox
{
    public OrientedBox(Vector3 center, Quaternion rotation, Vector3 halfExtents)
    {
        Center = center;
        Rotation = rotation;
        // Both tests use these as distances from the centre, so a negative half-size is made
        // positive here.
        HalfExtents = Vector3.Abs(halfExtents);
    }

    public Vector3 Center { get; }
    public Quaternion Rotation { get; }
    public Vector3 HalfExtents { get; }

    public Bounds AxisAlignedBounds => new() { Center = Center, Extents = Collider.RotatedExtents(Rotation, HalfExtents) };

    /// <summary>The world box of a box collider, as the physics world builds its shape.</summary>
    public static OrientedBox Of(BoxCollider box)
    {
        var t = box.Transform;
        var scale = Vector3.Abs(t.LossyScale);
        var rotation = t.Rotation;
        // The local centre is scaled before it is turned, matching Collider.ToWorld; otherwise a
        // non-uniform scale would act along the wrong axes.
        return new OrientedBox(t.Position + Vector3.Transform(box.Center * scale, rotation), rotation, Vector3.Abs(box.Size) * scale * 0.5f);
    }

    /// <summary>
    /// Where a vertical line at (x, z), coming down from above, first enters the box: the height and
    /// the outward normal of the face it enters through.
    /// </summary>
    public bool TopAt(float x, float z, out float y, out Vector3 normal)
    {
        y = 0f;
        normal = Vector3.UnitY;
        var inverse = Quaternion.Conjugate(Rotation);
        // No corner can rise above the centre by more than the three half-sizes together, so the
        // line starts outside the box at any rotation.
        var top = Center.Y + HalfExtents.X + HalfExtents.Y + HalfExtents.Z + 1f;
        var origin = Vector3.Transform(new Vector3(x, top, z) - Center, inverse);
        var dir = Vector3.Transform(-Vector3.UnitY, inverse);
        Span<float> o = [origin.X, origin.Y, origin.Z];
        Span<float> d = [dir.X, dir.Y, dir.Z];
        Span<float> h = [HalfExtents.X, HalfExtents.Y, HalfExtents.Z];
        var enter = float.NegativeInfinity;
        var exit = float.PositiveInfinity;
        var axis = -1;
        for (var i = 0; i < 3; i++)
        {
            // The line runs parallel to this pair of faces: it either misses the box altogether or
            // this axis sets no limit, and dividing by d[i] would be meaningless.
            if (MathF.Abs(d[i]) < 1e-9f)
            {
                if (MathF.Abs(o[i]) > h[i])
                {
                    return false;
                }

                continue;
            }

            var t1 = (-h[i] - o[i]) / d[i];
            var t2 = (h[i] - o[i]) / d[i];
            if (t1 > t2)
            {
                (t1, t2) = (t2, t1);
            }

            // The line is inside only once it has passed the entry face of every axis, so the
            // latest entry counts, and its axis names the face that was hit.
            if (t1 > enter)
            {
                enter = t1;
                axis = i;
            }

            exit = MathF.Min(exit, t2);
        }

        if (axis < 0 || enter > exit || exit < 0f)
        {
            return false;
        }

        var local = Vector3.Zero;
        // The entry face looks back against the direction of travel.
        var sign = d[axis] > 0f ? -1f : 1f;
        if (axis == 0) local.X = sign;
        else if (axis == 1) local.Y = sign;
        else local.Z = sign;
        normal = Vector3.Transform(local, Rotation);
        // The direction has unit length, so enter is the distance fallen. An unturned box at
        // height 2 with half-sizes of 1 gives top 6, enter 3 and y 3.
        y = top - enter;
        return true;
    }

    /// <summary>Whether this box and the world-aligned box (centre, half-size) share any point.</summary>
    public bool OverlapsAxisAligned(Vector3 center, Vector3 half)
    {
        const float parallel = 1e-6f;
        Span<float> r = stackalloc float[9];
        Span<float> abs = stackalloc float[9];
        var u0 = Vector3.Transform(Vector3.UnitX, Rotation);
        var u1 = Vector3.Transform(Vector3.UnitY, Rotation);
        var u2 = Vector3.Transform(Vector3.UnitZ, Rotation);
        Span<float> a = [half.X, half.Y, half.Z];
        Span<float> b = [HalfExtents.X, HalfExtents.Y, HalfExtents.Z];
        var d = Center - center;
        Span<float> t = [d.X, d.Y, d.Z];

        // r[3i + j]: world axis i against box axis j.
        r[0] = u0.X; r[1] = u1.X; r[2] = u2.X;
        r[3] = u0.Y; r[4] = u1.Y; r[5] = u2.Y;
        r[6] = u0.Z; r[7] = u1.Z; r[8] = u2.Z;
        for (var k = 0; k < 9; k++)
        {
            // Nearly parallel edges give a cross product close to zero; the small addition stops
            // rounding noise there from passing as a gap.
            abs[k] = MathF.Abs(r[k]) + parallel;
        }

        for (var i = 0; i < 3; i++)
        {
            var rb = b[0] * abs[3 * i] + b[1] * abs[3 * i + 1] + b[2] * abs[3 * i + 2];
            // The comparison is strict, so boxes that just touch count as overlapping.
            if (MathF.Abs(t[i]) > a[i] + rb)
            {
                return false;
            }
        }

        for (var j = 0; j < 3; j++)
        {
            var ra = a[0] * abs[j] + a[1] * abs[3 + j] + a[2] * abs[6 + j];
            // The centre offset is projected onto box axis j, which is column j of r.
            var tj = t[0] * r[j] + t[1] * r[3 + j] + t[2] * r[6 + j];
            if (MathF.Abs(tj) > ra + b[j])
            {
                return false;
            }
        }

        // Edge against edge: the nine cross products of a world axis and a box axis catch gaps
        // that no face direction shows.
        for (var i = 0; i < 3; i++)
        {
            var i1 = (i + 1) % 3;
            var i2 = (i + 2) % 3;
            for (var j = 0; j < 3; j++)
            {
                var j1 = (j + 1) % 3;
                var j2 = (j + 2) % 3;
                var ra = a[i1] * abs[3 * i2 + j] + a[i2] * abs[3 * i1 + j];
                var rb = b[j1] * abs[3 * i + j2] + b[j2] * abs[3 * i + j1];
                var dist = MathF.Abs(t[i2] * r[3 * i1 + j] - t[i1] * r[3 * i2 + j]);
                if (dist > ra + rb)
                {
                    return false;
                }
            }
        }

        return true;
    }
}
