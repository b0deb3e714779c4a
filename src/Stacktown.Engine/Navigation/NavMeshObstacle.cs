using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// A box that agents keep clear of (by the surface's agent radius). Without <see cref="Carving"/> it
/// is baked into the walkable area at the next <see cref="NavMeshSurface.BuildNavMesh"/>. With it, it
/// cuts itself out of the current area while it is active and enabled, and cuts again whenever it has
/// moved more than <see cref="CarvingMoveThreshold"/>, turned or changed size; agents then re-plan.
/// </summary>
public sealed class NavMeshObstacle : Component
{
    private bool carving;
    private bool carverAdded;

    /// <summary>Full size of the box in the object's local frame (scaled with the object).</summary>
    public Vector3 Size { get; set; } = Vector3.One;

    /// <summary>Centre of the box in the object's local frame.</summary>
    public Vector3 Center { get; set; }

    public bool Carving
    {
        get => carving;
        set
        {
            carving = value;
            SyncCarver();
        }
    }

    /// <summary>How far the obstacle moves before its cut is made again.</summary>
    public float CarvingMoveThreshold { get; set; } = 0.1f;

    internal OrientedBox WorldBox =>
        new(Transform.TransformPoint(Center), Transform.Rotation, Vector3.Abs(Size * Transform.LossyScale) * 0.5f);

    internal bool MovedBeyondThreshold(OrientedBox applied, OrientedBox now) =>
        Vector3.Distance(applied.Center, now.Center) > CarvingMoveThreshold
        || Vector3.Distance(applied.HalfExtents, now.HalfExtents) > 1e-4f
        || Rotations.Angle(applied.Rotation, now.Rotation) > 1f;

    protected internal override void OnEnable() => SyncCarver();

    protected internal override void OnDisable()
    {
        if (carverAdded)
        {
            carverAdded = false;
            NavMesh.Of(Host).RemoveCarver(this);
        }
    }

    private void SyncCarver()
    {
        if (Object == null || IsDestroyed)
        {
            return;
        }

        var want = carving && IsActiveAndEnabled;
        if (want == carverAdded)
        {
            return;
        }

        carverAdded = want;
        if (want)
        {
            NavMesh.Of(Host).AddCarver(this);
        }
        else
        {
            NavMesh.Of(Host).RemoveCarver(this);
        }
    }
}
