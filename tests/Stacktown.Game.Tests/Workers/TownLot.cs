using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Workers;

/// <summary>
/// A flat lot of real ground (40 × 40 unless told) with its navigation baked, the game's farmer and civilian managers with
/// their real walker templates, and houses that are bare objects carrying a <see cref="HouseMarker"/>.
/// Houses added before the first frame are there when the managers start.
/// </summary>
public sealed class TownLot : IDisposable
{
    public const float Frame = 1f / 60f;

    private readonly TempFolder folder = new();

    public TownLot(int seed = 7, float width = 40f, float depth = 40f)
    {
        Host = new GameHost(new GameHostOptions { DataFolder = folder.Path, RandomSeed = seed });
        Runner = new HeadlessRunner(Host, Frame);
        Ground(-width * 0.5f, width * 0.5f, -depth * 0.5f, depth * 0.5f);
        Surface = Host.CreateObject("Navigation").AddComponent<NavMeshSurface>();
        Surface.CellSize = 0.5f;
        Surface.BuildNavMesh();
        Town = TownLifeContent.Build(Host);
    }

    public GameHost Host { get; }
    public HeadlessRunner Runner { get; }
    public NavMeshSurface Surface { get; }
    public SceneObject Town { get; }

    public FarmerManager Farmers => Town.GetComponentInChildren<FarmerManager>()!;
    public CivilianManager Civilians => Town.GetComponentInChildren<CivilianManager>()!;

    public List<FarmerAgent> FarmerAgents => Host.Scenes.FindObjectsOfType<FarmerAgent>();
    public List<CivilianAgent> CivilianAgents => Host.Scenes.FindObjectsOfType<CivilianAgent>();

    /// <summary>A house at a position whose door (the marker's forward) faces −z, like the game's houses.</summary>
    public HouseMarker House(Vector3 position, int civilians = 1, float workers = 0.25f, bool active = true)
    {
        var house = Host.CreateObject("House", position);
        house.SetActive(active);
        var marker = TownLifeContent.AddHouseMarker(house);
        marker.civilianHoldAmount = civilians;
        marker.workerCount = workers;
        return marker;
    }

    /// <summary>A slab of ground with its top at y = 0; it counts for walking after the next bake.</summary>
    public SceneObject Ground(float minX, float maxX, float minZ, float maxZ)
    {
        var ground = Host.CreateObject("Ground", new Vector3((minX + maxX) * 0.5f, -0.25f, (minZ + maxZ) * 0.5f));
        ground.Layer = Layers.Ground;
        ground.AddComponent<BoxCollider>().Size = new Vector3(maxX - minX, 0.5f, maxZ - minZ);
        return ground;
    }

    /// <summary>A pullable tree; its yaw is <paramref name="seed"/> × 47° (seed 315 turns it 45°).</summary>
    public TreeStretch Tree(Vector3 position, string key, int seed = 0)
    {
        var shape = new TreeModels.TreeShape(TreeModels.Crown.Round, 1f, 0.18f, 0.9f, 1.6f, seed);
        return GroveContent.BuildTree(Host.CreateObject("Grove " + key), key, position, shape);
    }

    public void Run(int frames) => Runner.RunFrames(frames);

    public int RunUntil(Func<bool> condition, int maxFrames) => Runner.RunUntil(condition, maxFrames);

    public void RunSeconds(float seconds) => Runner.RunSeconds(seconds);

    public void Dispose()
    {
        Host.Dispose();
        folder.Dispose();
    }
}
