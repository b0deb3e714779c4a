namespace Stacktown.Engine;

/// <summary>Whether a query reports trigger volumes.</summary>
public enum QueryTriggers
{
    /// <summary>Trigger volumes are hit like solid colliders.</summary>
    Collide,

    /// <summary>Trigger volumes are passed through.</summary>
    Ignore,
}
