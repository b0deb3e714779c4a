using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game;

namespace Utilities;

/// <summary>
/// The hit of a farming swing: bound to the swing's impact event, it farms every farmable resource whose
/// collider overlaps a box around this object, on behalf of the farmer above it.
/// </summary>
public sealed class AnimationHelper : Component
{
    public static readonly Vector3 HalfExtents = new(2f, 2f, 2f);

    private readonly List<Collider> overlaps = new();

    /// <summary>When set, <see cref="Farm"/> is bound to this animator's impact event at start.</summary>
    public Animator? bindTo;

    private Animator? bound;

    protected override void Start()
    {
        if (bindTo != null)
        {
            bound = bindTo;
            bound.BindEvent(CharacterAnimations.ImpactEvent, Farm);
        }
    }

    protected override void OnDestroy()
    {
        bound?.UnbindEvent(CharacterAnimations.ImpactEvent, Farm);
    }

    public void Farm()
    {
        var farmer = Object.GetComponentInParent<IFarmer>();
        if (farmer == null)
        {
            return;
        }

        PhysicsWorld.Of(Host).OverlapBox(Transform.Position, HalfExtents, Quaternion.Identity, LayerMask.Everything, overlaps);
        try
        {
            for (var i = 0; i < overlaps.Count; i++)
            {
                var collider = overlaps[i];
                if (!IsLive(collider))
                {
                    continue;
                }

                var resource = collider.Object.GetComponent<IFarmableResource>();
                resource?.Farm(farmer);
            }
        }
        finally
        {
            overlaps.Clear();
        }
    }
}
