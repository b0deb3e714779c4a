namespace Stacktown.Engine;

/// <summary>Base of every collision shape on an object.</summary>
public abstract class Collider : Component
{
    /// <summary>A trigger volume reports overlaps but does not block.</summary>
    public bool IsTrigger { get; set; }
}
