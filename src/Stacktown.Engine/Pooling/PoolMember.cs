using System.Numerics;

namespace Stacktown.Engine;

/// <summary>Marks an instance as belonging to a pool, and tells the pool when it is destroyed.</summary>
internal sealed class PoolMember : Component
{
    public PoolMember(ObjectPool pool, ObjectTemplate template)
    {
        Pool = pool;
        Template = template;
    }

    public ObjectPool Pool { get; }
    public ObjectTemplate Template { get; }
    public bool IsSpawned { get; set; }

    /// <summary>Counts spawns, so a delayed return asked for in an earlier life does not end the current one.</summary>
    public int Life { get; set; }

    public Vector3 BuiltScale { get; set; }

    protected internal override void OnDestroy() => Pool.Forget(this);
}
