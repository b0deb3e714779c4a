using System.Collections;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Keeps a trickle of passers-by in the streets: up to the civilians the active houses hold are out at once,
/// each spawned in front of a random registered house and sent to another (or the same) one, where it is
/// removed, which frees its place for the next. Nothing here is saved.
/// </summary>
public sealed class CivilianManager : HouseSpawner
{
    private static readonly HostLocal<CivilianManager> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static CivilianManager? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    public ObjectTemplate? civilianPrefab;
    public int totalCivilians;
    public int spawnedCivilians;
    public float spawnRate = 2f;

    public int TotalCivilians => totalCivilians;

    /// <summary>Civilians out right now.</summary>
    public int SpawnedCivilians => spawnedCivilians;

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
        StartRoutine(SpawnRoutine());
    }

    public override void UpdateCivilianCount() => totalCivilians = (int)SumOverActiveHouses(static h => h.civilianHoldAmount);

    public void AddCivilianCount() => spawnedCivilians++;

    public void RemoveCivilianCount() => spawnedCivilians--;

    private IEnumerator SpawnRoutine()
    {
        yield return WaitForEndOfFrame.Instance;
        while (true)
        {
            if (spawnedCivilians < totalCivilians && civilianPrefab != null && unlockedHouses.Count > 0)
            {
                AddCivilianCount();
                var civilian = SpawnAtRandomHouse(civilianPrefab, pooled: true);
                var target = GetRandomHouse();
                var agent = civilian?.GetComponent<CivilianAgent>();
                if (agent != null && target != null)
                {
                    agent.Init(target);
                }

                yield return SpawnWait(spawnRate);
            }
            else
            {
                yield return null;
            }
        }
    }
}
