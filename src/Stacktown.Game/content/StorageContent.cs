using System.Numerics;
using Orvel.MoreMaths;
using Stacktown.Engine;
using static Stacktown.Game.ContentShapes;

namespace Stacktown.Game;

/// <summary>
/// The storage: its finished building carries the working <see cref="Storage"/>, so the storage exists
/// (and workers find it) only once its site is complete. Capacity and prices per level are set here.
/// </summary>
public static class StorageContent
{
    /// <summary>Cubes in the heap at the door that shows how full the storage is.</summary>
    public const int PileCubes = 12;

    /// <summary>
    /// An equation that is <paramref name="first"/> at level 1, <paramref name="second"/> at level 2 and
    /// then grows by <paramref name="factor"/> a level.
    /// </summary>
    public static IncrementalEquation Levels(float first, float second, float factor) => new()
    {
        levelRange = new IntPair(1, 2),
        valueRange = new Vector2(first, second),
        levelRangeValuesCurve = KeyframeCurve.Linear(0f, 0f, 1f, 1f),
        equationType = IncrementalEquation.IncrementalType.PreviousMultiplyByX,
        xValue = factor,
    };

    /// <summary>Ore a storage holds: 300, 500, then ×1.5 a level (750, 1125, 1687 …).</summary>
    public static IncrementalEquation Capacity() => Levels(300f, 500f, 1.5f);

    /// <summary>Coins for the next level: 300, 600, then ×1.7 a level (1020, 1734, 2948 …).</summary>
    public static IncrementalEquation Cost() => Levels(300f, 600f, 1.7f);

    /// <summary>The data of a storage site: the kind's bricks, and a finished model with the storage in it.</summary>
    public static ConstructionData SiteData()
    {
        return SiteFactory.DataWith(BuildingKind.Storage, "working", BuildStorage);
    }

    /// <summary>The storage's trigger around the building (the player empties it from just outside the walls) and its heap.</summary>
    private static void BuildStorage(SceneObject root)
    {
        var (min, size) = SiteFactory.Bounds(BuildingKind.Storage);
        var centre = min + size * 0.5f;
        var obj = root.CreateChild("Storage", new Vector3(centre.X, 0f, centre.Z));
        var trigger = obj.AddComponent<BoxCollider>();
        trigger.IsTrigger = true;
        trigger.Size = new Vector3(size.X + 2f * SiteFactory.TriggerMargin, 2f, size.Z + 2f * SiteFactory.TriggerMargin);
        trigger.Center = new Vector3(0f, 1f, 0f);

        var storage = obj.AddComponent<Storage>();
        storage.progress = Capacity();
        storage.cost = Cost();
        storage.resourceCapacity.Add(new Resource(ResourceType.Ore));
        WorldCards.StoragePanel(obj, storage, new Vector3(0f, size.Y + 0.8f, 0f));

        // The heap leans against the long side at +x, which the turned site shows to the bridge and the camera.
        var pile = root.CreateChild("Stock", new Vector3(min.X + size.X + 0.4f, 0f, centre.Z));
        pile.Transform.LocalRotation = Rotations.Euler(0f, 90f, 0f);
        var look = pile.AddComponent<StockPile>();
        look.cubes = GathererContent.Heap(pile, PileCubes, 4, 0.3f);
        look.fill = () => StockPile.Fraction(storage.gatheredResources, storage.resourceCapacity);
    }
}
