using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Ground the player walks through on his way somewhere: a bridge's deck and the shore before its ends, the
/// ground before a fenced tile's gate, a causeway and its ends. Nothing that rises beside him (the shredder)
/// may stand on it. The square lies in the object's own frame (unscaled) and counts only while the object is active, so
/// a gate's goes with its fence.
/// </summary>
public sealed class KeepClear : Component
{
    private static readonly HostLocal<List<KeepClear>> activeByHost = new();

    /// <summary>Half the square's side along the object's x and z.</summary>
    public Vector2 halfSize = Vector2.One;

    /// <summary>The squares that count now (active and enabled), in no particular order.</summary>
    public static IReadOnlyList<KeepClear> Counting => activeByHost.Value ??= new List<KeepClear>();

    // Kept as they come and go, so a search beside the player need not walk the whole scene for them.
    protected override void OnEnable() => ((List<KeepClear>)Counting).Add(this);

    protected override void OnDisable() => ((List<KeepClear>)Counting).Remove(this);

    /// <summary>Whether a box of half size <paramref name="half"/> (x, z) seen from above at <paramref name="at"/> reaches into the square.</summary>
    public bool Overlaps(Vector3 at, Vector2 half)
    {
        // The larger half on both axes: the square may be turned against the box.
        var local = Transform.InverseTransformPoint(at);
        var reach = MathF.Max(half.X, half.Y);
        return MathF.Abs(local.X) < halfSize.X + reach && MathF.Abs(local.Z) < halfSize.Y + reach;
    }

    /// <summary>Adds a square of half size <paramref name="halfSize"/> on a child of <paramref name="parent"/> at <paramref name="localCentre"/>.</summary>
    public static KeepClear Add(SceneObject parent, string name, Vector3 localCentre, Vector2 halfSize)
    {
        var way = parent.CreateChild(name, localCentre).AddComponent<KeepClear>();
        way.halfSize = halfSize;
        return way;
    }
}
