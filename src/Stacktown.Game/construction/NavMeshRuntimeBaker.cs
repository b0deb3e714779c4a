using System.Collections;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Keeps the walkable area current: rebuilds the navigation mesh at start, two seconds later, and each time
/// a land tile has finished growing in, so workers and villagers can walk onto new land, and each time a
/// building is finished, so they walk round what now stands on its plot.
/// </summary>
public sealed class NavMeshRuntimeBaker : Component
{
    private static readonly WaitSeconds secondBake = new(2f);

    public NavMeshSurface? surface;
    public TileBuilder[] tiles = Array.Empty<TileBuilder>();
    public ConstructionBuilder[] sites = Array.Empty<ConstructionBuilder>();

    /// <summary>How many times this baker rebuilt the surface.</summary>
    public int BakeCount { get; private set; }

    protected override void Start()
    {
        tiles = Host.Scenes.FindObjectsOfType<TileBuilder>(includeInactive: true).ToArray();
        foreach (var tile in tiles)
        {
            tile.OnTileCompleted += RebakeSurface;
        }

        sites = Host.Scenes.FindObjectsOfType<ConstructionBuilder>(includeInactive: true).ToArray();
        foreach (var site in sites)
        {
            site.OnBuildingCompleted += RebakeSurface;
        }

        RebakeSurface();
        StartRoutine(RebakeRoutine());
    }

    protected override void OnDestroy()
    {
        foreach (var tile in tiles)
        {
            tile.OnTileCompleted -= RebakeSurface;
        }

        foreach (var site in sites)
        {
            site.OnBuildingCompleted -= RebakeSurface;
        }
    }

    public void RebakeSurface()
    {
        if (surface == null || !IsLive(surface))
        {
            return;
        }

        surface.BuildNavMesh();
        BakeCount++;
    }

    public IEnumerator RebakeRoutine()
    {
        yield return secondBake;
        RebakeSurface();
    }
}
