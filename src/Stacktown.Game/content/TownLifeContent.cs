using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// The town's own people: the farmer and civilian managers with their walker templates, and the house
/// marker every finished house carries. Farmers wear straw-green work shirts; civilians pick one of a few
/// everyday colours as they come out.
/// </summary>
public static class TownLifeContent
{
    /// <summary>Each finished house brings half a farmer: two houses give the first, three give two (1.5 rounds to even).</summary>
    public const float FarmersPerHouse = 0.5f;

    /// <summary>Civilians out at once per finished house.</summary>
    public const int CiviliansPerHouse = 2;

    public const float FarmerSpawnRate = 1f;
    public const float CivilianSpawnRate = 2f;

    /// <summary>Civilians stroll; farmers walk like the player's figure does.</summary>
    public const float CivilianSpeed = 2.2f;

    public static readonly Color FarmerShirt = Color.FromHex("#7A9A2E");

    public static readonly Color[] CivilianShirts =
    {
        Color.FromHex("#D9534F"), Color.FromHex("#5BC0DE"), Color.FromHex("#F7F7F2"), Color.FromHex("#9C6ADE"), Color.FromHex("#F0AD4E"),
    };

    public static readonly ObjectTemplate Farmer = VillagerFactory.Template("Farmer", FarmerShirt, root => root.AddComponent<FarmerAgent>());

    public static readonly ObjectTemplate Civilian = VillagerFactory.Template("Civilian", CivilianShirts[0], root =>
    {
        root.GetComponent<NavMeshAgent>()!.Speed = CivilianSpeed;
        root.AddComponent<ShirtPicker>().shirts = CivilianShirts;
        root.AddComponent<CivilianAgent>();
    });

    /// <summary>The managers of the game scene; they start spawning by themselves once houses stand.</summary>
    public static SceneObject Build(GameHost host)
    {
        var town = host.CreateObject("Town Life");
        var farmers = town.CreateChild("FarmerManager").AddComponent<FarmerManager>();
        farmers.farmerPrefab = Farmer;
        farmers.spawnRate = FarmerSpawnRate;
        var civilians = town.CreateChild("CivilianManager").AddComponent<CivilianManager>();
        civilians.civilianPrefab = Civilian;
        civilians.spawnRate = CivilianSpawnRate;
        return town;
    }

    /// <summary>The finished house: the model, and the marker that registers the house once it is shown.</summary>
    public static ObjectTemplate FinishedHouse(BrickModel model, string name) => new(name, root =>
    {
        model.BuildWhole(root);
        AddHouseMarker(root);
    });

    /// <summary>A marker at the house's centre looking out of its door (the model's front faces −z).</summary>
    public static HouseMarker AddHouseMarker(SceneObject house)
    {
        var holder = house.CreateChild("House Marker");
        holder.Transform.LocalRotation = Rotations.Euler(0f, 180f, 0f);
        var marker = holder.AddComponent<HouseMarker>();
        marker.civilianHoldAmount = CiviliansPerHouse;
        marker.workerCount = FarmersPerHouse;
        return marker;
    }
}
