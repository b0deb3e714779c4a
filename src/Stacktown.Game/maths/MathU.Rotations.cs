using System.Numerics;
using Stacktown.Engine;

namespace Utilities;

// Rotation helpers: a damped follower, angular velocity conversions and flat look rotations.
public static partial class MathU
{
    /// <summary>
    /// Follows <paramref name="target"/> with a critically damped spring on the four quaternion components,
    /// using this frame's time. <paramref name="deriv"/> is the caller's velocity and is kept tangent to the
    /// unit sphere. With no frame time (or no running host) the rotation is returned unchanged.
    /// </summary>
    public static Quaternion RotationSmoothDamp(Quaternion rot, Quaternion target, ref Quaternion deriv, float time)
    {
        var dt = GameHost.Current?.Time.DeltaTime ?? 0f;
        if (dt < float.Epsilon)
        {
            return rot;
        }

        // q and −q are the same orientation; follow the one on the near side so the turn is the short way.
        var sign = Quaternion.Dot(rot, target) > 0f ? 1f : -1f;
        var goal = new Vector4(target.X, target.Y, target.Z, target.W) * sign;

        var vx = deriv.X;
        var vy = deriv.Y;
        var vz = deriv.Z;
        var vw = deriv.W;
        // Without a speed limit the engine's step is the per-component spring this follower needs.
        var r = new Vector4(
            Damping.SmoothDamp(rot.X, goal.X, ref vx, time, dt),
            Damping.SmoothDamp(rot.Y, goal.Y, ref vy, time, dt),
            Damping.SmoothDamp(rot.Z, goal.Z, ref vz, time, dt),
            Damping.SmoothDamp(rot.W, goal.W, ref vw, time, dt));
        r = Vector4.Normalize(r);

        var v = new Vector4(vx, vy, vz, vw);
        v -= r * (Vector4.Dot(v, r) / Vector4.Dot(r, r));
        deriv = new Quaternion(v.X, v.Y, v.Z, v.W);
        return new Quaternion(r.X, r.Y, r.Z, r.W);
    }

    /// <summary>The quaternion rate of change for a world-space angular velocity (radians per second).</summary>
    public static Quaternion AngVelToDeriv(Quaternion current, Vector3 angVel)
    {
        var q = Hamilton(new Quaternion(angVel.X, angVel.Y, angVel.Z, 0f), current);
        return new Quaternion(0.5f * q.X, 0.5f * q.Y, 0.5f * q.Z, 0.5f * q.W);
    }

    public static Vector3 DerivToAngVel(Quaternion current, Quaternion deriv)
    {
        var q = Hamilton(deriv, Quaternion.Inverse(current));
        return new Vector3(2f * q.X, 2f * q.Y, 2f * q.Z);
    }

    public static Quaternion IntegrateRotation(Quaternion rotation, Vector3 angularVelocity, float deltaTime)
    {
        if (deltaTime < float.Epsilon)
        {
            return rotation;
        }

        var d = AngVelToDeriv(rotation, angularVelocity);
        var r = new Vector4(rotation.X, rotation.Y, rotation.Z, rotation.W) + new Vector4(d.X, d.Y, d.Z, d.W) * deltaTime;
        r = Vector4.Normalize(r);
        return new Quaternion(r.X, r.Y, r.Z, r.W);
    }

    /// <summary>Looks from curPos toward endPos in the horizontal plane; identity when endPos is straight above or below.</summary>
    public static Quaternion LookRotationWithSameY(Vector3 curPos, Vector3 endPos)
    {
        var flat = new Vector3(endPos.X - curPos.X, 0f, endPos.Z - curPos.Z);
        return flat == Vector3.Zero ? Quaternion.Identity : Rotations.LookRotation(flat, Rotations.Up);
    }

    public static Quaternion LookRotationWithSameY(Vector3 curPos, Vector3 endPos, Vector3 upwards) =>
        Rotations.LookRotation(new Vector3(endPos.X - curPos.X, 0f, endPos.Z - curPos.Z), upwards);

    /// <summary>The Hamilton product a·b, written out so the order never depends on a library's convention.</summary>
    private static Quaternion Hamilton(Quaternion a, Quaternion b) =>
        new(
            a.W * b.X + a.X * b.W + a.Y * b.Z - a.Z * b.Y,
            a.W * b.Y - a.X * b.Z + a.Y * b.W + a.Z * b.X,
            a.W * b.Z + a.X * b.Y - a.Y * b.X + a.Z * b.W,
            a.W * b.W - a.X * b.X - a.Y * b.Y - a.Z * b.Z);
}
