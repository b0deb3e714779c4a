using System.Numerics;
using Stacktown.Engine;

namespace Utilities;

public static partial class MathU
{
    /// <summary>How many positions <see cref="GetNoOverlappingPositionInBounds(Vector3, Bounds, float, LayerMask)"/> tries before it gives up.</summary>
    public const int MaxOverlapDraws = 64;

    /// <summary>
    /// A point around <paramref name="chunkPosition"/> within the box's x and z extents whose sphere touches no
    /// collider in <paramref name="mask"/>. An area that is full cannot loop for ever: after
    /// <see cref="MaxOverlapDraws"/> draws the last candidate is returned.
    /// </summary>
    public static Vector3 GetNoOverlappingPositionInBounds(Vector3 chunkPosition, Bounds checkBounds, float checkRadius, LayerMask mask) =>
        GetNoOverlappingPositionInBounds(chunkPosition, checkBounds, checkRadius, 0f, mask);

    /// <summary>The same, with every draw inset by <paramref name="extendsOffset"/> on each side.</summary>
    public static Vector3 GetNoOverlappingPositionInBounds(Vector3 chunkPosition, Bounds checkBounds, float checkRadius, float extendsOffset, LayerMask mask)
    {
        var host = RequireHost();
        var physics = PhysicsWorld.Of(host);
        var ex = MathF.Max(0f, checkBounds.Extents.X - extendsOffset);
        var ez = MathF.Max(0f, checkBounds.Extents.Z - extendsOffset);
        var candidate = chunkPosition;
        for (var i = 0; i < MaxOverlapDraws; i++)
        {
            candidate = new Vector3(
                chunkPosition.X + host.Random.Range(-ex, ex),
                chunkPosition.Y,
                chunkPosition.Z + host.Random.Range(-ez, ez));
            if (!physics.CheckSphere(candidate, checkRadius, mask))
            {
                return candidate;
            }
        }

        return candidate;
    }

    /// <summary>
    /// The point under the pointer: a ray from the camera (the main one when none is given) through the
    /// pointer's screen position, up to 999 units, against <paramref name="mask"/> (the "Default" layer when
    /// none is given); the zero vector when nothing is hit.
    /// </summary>
    public static Vector3 GetMouseWorldPosition(LayerMask? mask = null, Camera? cam = null)
    {
        var host = RequireHost();
        cam ??= Camera.Main;
        if (cam == null)
        {
            return Vector3.Zero;
        }

        var pointer = Stacktown.Engine.UI.UiSystem.Of(host).PointerPosition ?? host.Input.ScreenSize * 0.5f;
        var (origin, direction) = cam.ScreenPointToRay(pointer);
        var layers = mask ?? LayerMask.GetMask("Default");
        return PhysicsWorld.Of(host).Raycast(origin, direction, 999f, layers, out var hit) ? hit.Point : Vector3.Zero;
    }

    private static GameHost RequireHost() =>
        GameHost.Current ?? throw new InvalidOperationException("No engine host is running.");
}
