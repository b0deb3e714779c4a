/*
 * Holds the rule for which layers may touch as one 32-bit mask per layer, which the broad phase
 * filter and the trigger search both read through LayersCollide.
 */
namespace Stacktown.Engine;

public sealed partial class PhysicsWorld
{
    /// <summary>Stops (or, with <paramref name="ignore"/> false, restores) contacts and trigger pairs between two layers.</summary>
    public void IgnoreLayerCollision(int layerA, int layerB, bool ignore = true)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        if (ignore)
        {
            // Both rows change together so argument order never matters: ignoring 2 and 5 clears
            // bit 5 of row 2 and bit 2 of row 5.
            collisionMatrix[layerA] &= ~(1u << layerB);
            collisionMatrix[layerB] &= ~(1u << layerA);
        }
        else
        {
            collisionMatrix[layerA] |= 1u << layerB;
            collisionMatrix[layerB] |= 1u << layerA;
        }
    }

    public bool GetIgnoreLayerCollision(int layerA, int layerB)
    {
        CheckLayer(layerA);
        CheckLayer(layerB);
        return (collisionMatrix[layerA] & (1u << layerB)) == 0;
    }

    /// <summary>
    /// A layer outside the table collides with everything instead of throwing. The cast to uint
    /// makes a negative layer huge, so one comparison covers both ends.
    /// </summary>
    internal bool LayersCollide(int layerA, int layerB) =>
        (uint)layerA >= Layers.Count || (uint)layerB >= Layers.Count || (collisionMatrix[layerA] & (1u << layerB)) != 0;

    private static void CheckLayer(int layer)
    {
        ArgumentOutOfRangeException.ThrowIfNegative(layer);
        ArgumentOutOfRangeException.ThrowIfGreaterThanOrEqual(layer, Layers.Count);
    }
}
