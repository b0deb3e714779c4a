using System.Collections;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Keeps as many farmers alive as the houses allow: each active house marker adds its fraction of a farmer
/// and the sum, rounded half to even, is the target. New farmers come out one at a time, <see cref="spawnRate"/>
/// seconds apart, in front of a random registered house. Farmers are not saved: every start rebuilds them.
/// </summary>
public sealed class FarmerManager : HouseSpawner
{
    public const string InitializedLine = "Initialized Farmer";
    public const string SpawningOutLine = "Spawning Farmers Out";
    public const string SpawningInLine = "Spawning Farmers In";

    private static readonly HostLocal<FarmerManager> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static FarmerManager? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    public ObjectTemplate? farmerPrefab;
    public int totalFarmers;
    public float spawnRate = 1f;
    public int spawnedFarmers;

    public int TotalFarmers => totalFarmers;

    /// <summary>The number of farmers spawned so far.</summary>
    public int SpawnedCivilians => spawnedFarmers;

    protected override void Awake()
    {
        if (!IsLive(Active))
        {
            Active = this;
        }
    }

    /// <summary>Starts one more spawn routine; every routine shares the counters and the cap.</summary>
    public override void Initialize()
    {
        HasInitialized = true;
        Log.Info(InitializedLine);
        StartRoutine(SpawnRoutine());
    }

    public override void UpdateCivilianCount() =>
        totalFarmers = (int)Math.Round(SumOverActiveHouses(static h => h.workerCount), MidpointRounding.ToEven);

    public void AddFarmerCount() => spawnedFarmers++;

    public void RemoveFarmerCount() => spawnedFarmers--;

    private IEnumerator SpawnRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        while (true)
        {
            Log.Info(SpawningOutLine);
            if (spawnedFarmers < totalFarmers && farmerPrefab != null && unlockedHouses.Count > 0)
            {
                Log.Info(SpawningInLine);
                AddFarmerCount();
                var farmer = SpawnAtRandomHouse(farmerPrefab, pooled: false);
                farmer?.GetComponent<FarmerAgent>()?.Init();
                yield return SpawnWait(spawnRate);
            }
            else
            {
                yield return null;
            }
        }
    }
}
