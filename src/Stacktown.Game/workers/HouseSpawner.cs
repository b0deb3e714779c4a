using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// What the two villager managers share: the registered houses without duplicates, the pick of a random
/// house, the spawn in front of its door and the start-up rule (spawning starts by itself in a scene that
/// holds houses). Runs its start after ordinary components, so the sites have placed their finished
/// models, and the markers inside them, by then.
/// </summary>
[ExecutionOrder(100)]
public abstract class HouseSpawner : Component, IManager
{
    /// <summary>Villagers appear this far in front of a house's position holder.</summary>
    public const float DoorstepDistance = 3f;

    /// <summary>Houses that have registered, each once.</summary>
    public readonly List<HouseMarker> unlockedHouses = new();

    private WaitSeconds? spawnWait;

    public bool HasInitialized { get; protected set; }

    public abstract void Initialize();

    /// <summary>Recounts the target from every active house marker of the scene.</summary>
    public abstract void UpdateCivilianCount();

    /// <summary>Lists a house that has started; a house already listed changes nothing.</summary>
    public void AddHouseToList(HouseMarker house)
    {
        if (house == null || unlockedHouses.Contains(house))
        {
            return;
        }

        unlockedHouses.Add(house);
        UpdateCivilianCount();
    }

    /// <summary>The position holder of a uniformly random listed house; null while none is listed.</summary>
    public Transform? GetRandomHouse()
    {
        unlockedHouses.RemoveAll(static h => !IsLive(h));
        if (unlockedHouses.Count == 0)
        {
            return null;
        }

        return unlockedHouses[Host.Random.Range(0, unlockedHouses.Count)].PositionHolder;
    }

    /// <summary>Where a villager of a house appears: in front of its door.</summary>
    public static System.Numerics.Vector3 Doorstep(Transform house) => house.Position + house.Forward * DoorstepDistance;

    protected override void Start()
    {
        if (Host.Scenes.FindObjectOfType<HouseMarker>(includeInactive: true) != null)
        {
            Initialize();
        }

        UpdateCivilianCount();
    }

    /// <summary>
    /// Creates a villager, unrotated, in front of a random listed house; null when there is no house or
    /// template. Short-lived villagers come from the object pool, so a street's coming and going builds no
    /// new figures once the first ones exist.
    /// </summary>
    protected SceneObject? SpawnAtRandomHouse(ObjectTemplate? template, bool pooled)
    {
        var house = GetRandomHouse();
        if (template == null || house == null)
        {
            return null;
        }

        var at = Doorstep(house);
        return pooled
            ? ObjectPool.Of(Host).Spawn(template, at, System.Numerics.Quaternion.Identity)
            : Instantiate(template, at, System.Numerics.Quaternion.Identity);
    }

    /// <summary>The sum of one value over every active house marker in the scene, listed or not.</summary>
    protected double SumOverActiveHouses(Func<HouseMarker, double> value)
    {
        var sum = 0.0;
        foreach (var marker in Host.Scenes.FindObjectsOfType<HouseMarker>())
        {
            sum += value(marker);
        }

        return sum;
    }

    /// <summary>The pause after a spawn, kept while the rate stays the same.</summary>
    protected WaitSeconds SpawnWait(float seconds)
    {
        if (spawnWait == null || spawnWait.Seconds != seconds)
        {
            spawnWait = new WaitSeconds(seconds);
        }

        return spawnWait;
    }
}
