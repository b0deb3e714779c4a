using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The two looks of one building and how generous its sites are: the finished model as one object, and
/// the same building as a parent whose direct children are its bricks in build order.
/// </summary>
public sealed class ConstructionData
{
    /// <summary>Lowest and highest reward multiplier an author may choose.</summary>
    public const float MinRewardMultiplier = 0.1f;
    public const float MaxRewardMultiplier = 10f;

    /// <summary>The finished building as one object; instantiated once per site.</summary>
    public ObjectTemplate? WholeObjectOptimized;

    /// <summary>The building as a parent whose direct children are the bricks, in build order.</summary>
    public ObjectTemplate? RootObjectParent;

    /// <summary>Where both models stand in their site's frame (a template's own stored position).</summary>
    public Vector3 modelPosition;

    private float multiplier = 1f;

    /// <summary>Scales the first required amount and both coin rewards of every site using this data.</summary>
    public float rewardMultiplier
    {
        get => multiplier;
        set => multiplier = Math.Clamp(value, MinRewardMultiplier, MaxRewardMultiplier);
    }
}
