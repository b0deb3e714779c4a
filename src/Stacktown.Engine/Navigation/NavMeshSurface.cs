namespace Stacktown.Engine;

/// <summary>
/// Bakes the walkable area over the ground colliders and hands it to the host's <see cref="NavMesh"/>.
/// Nothing is baked until <see cref="BuildNavMesh"/> is called; the data takes part in queries while
/// the surface is active and enabled. Settings take effect at the next bake.
/// </summary>
public sealed class NavMeshSurface : Component
{
    private float cellSize = 0.25f;
    private bool registered;

    /// <summary>How far agents keep from edges, walls and obstacles.</summary>
    public float AgentRadius { get; set; } = 0.35f;

    /// <summary>The agent column that must be free of obstacles above the ground.</summary>
    public float AgentHeight { get; set; } = 1.8f;

    /// <summary>The highest step between neighbouring ground an agent walks over.</summary>
    public float MaxStepHeight { get; set; } = 0.4f;

    /// <summary>The steepest ground, in degrees, that still counts as walkable.</summary>
    public float MaxSlope { get; set; } = 45f;

    /// <summary>The side of one grid cell. Smaller cells follow shapes more closely and cost more to bake.</summary>
    public float CellSize
    {
        get => cellSize;
        set
        {
            if (!(value >= 0.01f) || !float.IsFinite(value))
            {
                throw new ArgumentOutOfRangeException(nameof(value), value, "The cell size must be at least 0.01.");
            }

            cellSize = value;
        }
    }

    /// <summary>Layers whose solid colliders are the ground that is walked on.</summary>
    public LayerMask GroundMask { get; set; } = LayerMask.FromLayer(Layers.Ground);

    /// <summary>Layers whose solid colliders block the cells they stand on (ground layers never do).</summary>
    public LayerMask ObstacleMask { get; set; } = ~LayerMask.FromLayer(Layers.Ground);

    /// <summary>Leave out colliders that move with a body (the player, flying pieces): they will not stay where they were baked.</summary>
    public bool IgnoreBodies { get; set; } = true;

    /// <summary>The world box to bake over; null bakes over all the ground colliders.</summary>
    public Bounds? BakeBounds { get; set; }

    /// <summary>The last bake (null before the first).</summary>
    public NavMeshData? Data { get; private set; }

    /// <summary>Bakes now, from the colliders as they stand, and replaces the previous data for every query and agent.</summary>
    public void BuildNavMesh()
    {
        var baked = NavMeshBaker.Bake(this, Host);
        if (baked == null)
        {
            return;
        }

        var old = Data;
        Data = baked;
        if (registered)
        {
            NavMesh.Of(Host).Replace(old, baked);
        }
        else if (IsActiveAndEnabled)
        {
            NavMesh.Of(Host).Replace(null, baked);
            registered = true;
        }
    }

    /// <summary>Drops the baked data.</summary>
    public void RemoveData()
    {
        if (registered && Data != null)
        {
            NavMesh.Of(Host).Replace(Data, null);
        }

        registered = false;
        Data = null;
    }

    protected internal override void OnEnable()
    {
        if (Data != null && !registered)
        {
            NavMesh.Of(Host).Replace(null, Data);
            registered = true;
        }
    }

    protected internal override void OnDisable()
    {
        if (registered && Data != null)
        {
            NavMesh.Of(Host).Replace(Data, null);
        }

        registered = false;
    }
}
