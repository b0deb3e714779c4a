using System.Numerics;

namespace Stacktown.Engine;

/// <summary>The six planes of a camera's view, for keeping what lies outside it off the draw list.</summary>
public readonly struct ViewFrustum
{
    private readonly Vector3 origin;
    private readonly Vector3 forward;
    private readonly Vector3 right;
    private readonly Vector3 left;
    private readonly Vector3 top;
    private readonly Vector3 bottom;
    private readonly float near;
    private readonly float far;

    public ViewFrustum(Vector3 position, Vector3 forward, Vector3 right, Vector3 up, float fieldOfViewDegrees, float aspect, float near, float far)
    {
        origin = position;
        this.forward = forward;
        var tanY = MathF.Tan(fieldOfViewDegrees * 0.5f * MathF.PI / 180f);
        var tanX = tanY * aspect;

        // Outward normals: a point d (from the camera) is outside when n·d > 0.
        this.right = right - forward * tanX;
        left = -right - forward * tanX;
        top = up - forward * tanY;
        bottom = -up - forward * tanY;
        this.near = near;
        this.far = far;
    }

    public static ViewFrustum Of(Camera camera)
    {
        var t = camera.Transform;
        return new ViewFrustum(t.Position, t.Forward, t.Right, t.Up, camera.FieldOfView, camera.Aspect, camera.NearClipPlane, camera.FarClipPlane);
    }

    /// <summary>Whether any part of the box may be in view (boxes near a corner can pass while outside).</summary>
    public bool Intersects(in Bounds box)
    {
        var d = box.Center - origin;
        var e = box.Extents;
        var depth = Vector3.Dot(forward, d);
        var reach = Reach(forward, e);
        if (depth + reach < near || depth - reach > far)
        {
            return false;
        }

        return !Outside(right, d, e) && !Outside(left, d, e) && !Outside(top, d, e) && !Outside(bottom, d, e);
    }

    private static bool Outside(Vector3 n, Vector3 d, Vector3 e) => Vector3.Dot(n, d) - Reach(n, e) > 0f;

    private static float Reach(Vector3 n, Vector3 e) => MathF.Abs(n.X) * e.X + MathF.Abs(n.Y) * e.Y + MathF.Abs(n.Z) * e.Z;
}
