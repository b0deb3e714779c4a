using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Fits a navigation obstacle to a collider's bounds at start, so agents steer around what the collider blocks.</summary>
public sealed class NavMeshObstacleHelper : Component
{
    public Collider? col;
    public NavMeshObstacle? obstacle;

    protected override void Start()
    {
        if (obstacle == null)
        {
            return;
        }

        if (col == null || !IsLive(col))
        {
            // Nothing to fit: an obstacle of the wrong size would block agents where nothing stands.
            Destroy(obstacle);
            return;
        }

        // The obstacle's box is in its object's frame, so the world bounds are taken back through it.
        var bounds = col.Bounds;
        var scale = Vector3.Abs(obstacle.Transform.LossyScale);
        obstacle.Size = new Vector3(
            scale.X > 1e-6f ? bounds.Size.X / scale.X : bounds.Size.X,
            scale.Y > 1e-6f ? bounds.Size.Y / scale.Y : bounds.Size.Y,
            scale.Z > 1e-6f ? bounds.Size.Z / scale.Z : bounds.Size.Z);
        obstacle.Center = obstacle.Transform.InverseTransformPoint(bounds.Center);
    }
}
