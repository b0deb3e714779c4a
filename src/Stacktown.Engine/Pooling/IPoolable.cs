namespace Stacktown.Engine;

/// <summary>Components of a pooled instance that reset themselves when it is taken from or given back to its pool.</summary>
public interface IPoolable
{
    /// <summary>The instance was placed and activated (also on its first spawn).</summary>
    void OnSpawned();

    /// <summary>The instance is going back to its pool; it is still active during the call.</summary>
    void OnDespawned();
}
