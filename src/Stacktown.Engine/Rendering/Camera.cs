using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// A perspective camera looking along its object's forward direction. Screen points are in pixels with
/// the origin at the top left; viewport points run 0…1 the same way; z is the distance in front of the camera.
/// </summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 45f;

    public float NearClipPlane { get; set; } = 0.3f;
    public float FarClipPlane { get; set; } = 500f;
    public Color Background { get; set; } = Color.FromHex("#5DB4EA");
    public Color Horizon { get; set; } = Color.FromHex("#9ED8F5");

    /// <summary>The window size in pixels (from the host).</summary>
    public Vector2 PixelSize => Host.Input.ScreenSize;

    public float Aspect => PixelSize.Y <= 0 ? 1f : PixelSize.X / PixelSize.Y;

    /// <summary>The camera tagged "MainCamera", else the first enabled camera in the loaded scenes.</summary>
    public static Camera? Main
    {
        get
        {
            var host = GameHost.Current;
            if (host == null)
            {
                return null;
            }

            Camera? first = null;
            var cameras = CameraList.Of(host).Cameras;
            for (var i = 0; i < cameras.Count; i++)
            {
                var cam = cameras[i];
                if (cam.Object.Tag == "MainCamera")
                {
                    return cam;
                }

                first ??= cam;
            }

            return first;
        }
    }

    protected internal override void OnEnable() => CameraList.Of(Host).Cameras.Add(this);

    protected internal override void OnDisable() => CameraList.Of(Host).Cameras.Remove(this);

    public Vector3 WorldToScreenPoint(Vector3 world)
    {
        var v = WorldToViewportPoint(world);
        var size = PixelSize;
        return new Vector3(v.X * size.X, v.Y * size.Y, v.Z);
    }

    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var t = Transform;
        var d = world - t.Position;
        var xc = Vector3.Dot(d, t.Right);
        var yc = Vector3.Dot(d, t.Up);
        var zc = Vector3.Dot(d, t.Forward);
        var tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var z = MathF.Abs(zc) < 1e-6f ? 1e-6f : zc;
        var nx = xc / (z * tan * Aspect);
        var ny = yc / (z * tan);
        return new Vector3(0.5f + nx * 0.5f, 0.5f - ny * 0.5f, zc);
    }

    public Vector3 ScreenToWorldPoint(Vector3 screen)
    {
        var size = PixelSize;
        return ViewportToWorldPoint(new Vector3(screen.X / size.X, screen.Y / size.Y, screen.Z));
    }

    public Vector3 ViewportToWorldPoint(Vector3 viewport)
    {
        var dir = ViewportDirection(viewport.X, viewport.Y);
        // The direction has unit length along forward, so z scales it to that depth.
        return Transform.Position + dir * viewport.Z;
    }

    /// <summary>A ray from the camera through a screen point; the direction is normalized.</summary>
    public (Vector3 Origin, Vector3 Direction) ScreenPointToRay(Vector2 screen)
    {
        var size = PixelSize;
        var dir = ViewportDirection(screen.X / size.X, screen.Y / size.Y);
        return (Transform.Position, Vector3.Normalize(dir));
    }

    private Vector3 ViewportDirection(float vx, float vy)
    {
        var t = Transform;
        var tan = MathF.Tan(FieldOfView * 0.5f * MathF.PI / 180f);
        var nx = (vx - 0.5f) * 2f * tan * Aspect;
        var ny = (0.5f - vy) * 2f * tan;
        return t.Forward + t.Right * nx + t.Up * ny;
    }
}
