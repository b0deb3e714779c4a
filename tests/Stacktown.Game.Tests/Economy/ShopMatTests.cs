using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Economy;

/// <summary>The real world's shops: wherever the character stands on a yellow mat he sells, and cubes that land while he stays there sell too.</summary>
public sealed class ShopMatTests : IDisposable
{
    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public ShopMatTests()
    {
        session = GameSession.StartInWorld(folder.Path);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private static InventoryManager Inventory => InventoryManager.Active!;
    private static double Ore => Inventory.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble();
    private static double Coins => Inventory.GetResource(ResourceType.Coins).CurrentResourceCount.ToDouble();

    /// <summary>The hub's shop, or the far island's shop with its site finished at once.</summary>
    private HubShop Shop(string which)
    {
        if (which == "far")
        {
            var site = session.Host.Scenes.FindObjectsOfType<ConstructionBuilder>().Single(s => s.Transform.Parent!.Object.Name == "Site shop-far");
            site.givenResources[0].amount = site.requiredResources[0].amount;
            site.Build(1);
            session.Runner.RunFrames(2);
        }

        var shops = session.Host.Scenes.FindObjectsOfType<HubShop>().Where(s => s.Object.ActiveInHierarchy).ToList();
        var hub = shops.Single(s => s.Transform.Parent!.Object.Name == "ExchangeShop");
        return which == "far" ? shops.Single(s => !ReferenceEquals(s, hub)) : hub;
    }

    /// <summary>Points spread over the shop's mat as the player sees it: corners, edges and middle, a little inside its rim.</summary>
    private static IEnumerable<Vector3> MatPoints(HubShop shop)
    {
        var mat = shop.Transform.Parent!.Find("Mat")!;
        foreach (var u in new[] { -0.42f, 0f, 0.42f })
        {
            foreach (var v in new[] { -0.42f, -0.2f, 0f, 0.2f, 0.42f })
            {
                yield return mat.TransformPoint(new Vector3(u, 0f, v)) with { Y = 0f };
            }
        }
    }

    private void StandAt(Vector3 point)
    {
        var movement = CharacterMovement.Active!;
        movement.GetPlayerTransform.Position = point;
        movement.lastRegisteredGroundSpot = point;
    }

    public static TheoryData<string> Shops => new() { "hub", "far" };

    [Theory]
    [MemberData(nameof(Shops))]
    public void EveryPartOfTheMatSells(string which)
    {
        var shop = Shop(which);
        var sold = 0;
        CharacterBackpack.Active!.OnResourceReachedDestination += (target, _) => sold += ReferenceEquals(target, shop) ? 1 : 0;
        foreach (var point in MatPoints(shop).ToList())
        {
            StandAt(point + new Vector3(0, 0, -8f));
            session.Runner.RunSeconds(0.5f);
            Inventory.AddResource(ResourceType.Ore, new LargeAmount(2));
            var before = sold;

            StandAt(point);
            session.Runner.RunSeconds(2f);

            Assert.True(sold > before, $"nothing sold standing at {point} on the {which} shop's mat");
        }
    }

    public static TheoryData<string, float, float> Edges()
    {
        var data = new TheoryData<string, float, float>();
        foreach (var which in new[] { "hub", "far" })
        {
            // The mat's own front and side edges (its back is the counter), in the mat's frame.
            data.Add(which, 0f, -0.5f);
            data.Add(which, -0.5f, 0f);
            data.Add(which, 0.5f, 0f);
        }

        return data;
    }

    /// <summary>
    /// Feet just past the drawn edge, his body still over the mat (the camera's tilt shows him on it): he sells
    /// without a step further in.
    /// </summary>
    [Theory]
    [MemberData(nameof(Edges))]
    public void WithHisBodyOverTheMatsEdgeHeSells(string which, float u, float v)
    {
        var shop = Shop(which);
        var sold = 0;
        CharacterBackpack.Active!.OnResourceReachedDestination += (target, _) => sold += ReferenceEquals(target, shop) ? 1 : 0;
        var mat = shop.Transform.Parent!.Find("Mat")!;
        var centre = mat.Position with { Y = 0f };
        var edge = mat.TransformPoint(new Vector3(u, 0f, v)) with { Y = 0f };
        var radius = CharacterMovement.Active!.capsule!.Radius;
        var point = edge + Vector3.Normalize(edge - centre) * (radius * 0.8f);
        Assert.True(CharacterMovement.Active.SpotIsFree(point), $"no room to stand at {point}");

        Inventory.AddResource(ResourceType.Ore, new LargeAmount(3));
        StandAt(point);
        session.Runner.RunSeconds(2f);

        Assert.True(sold > 0, $"nothing sold standing at {point}, {radius * 0.8f:0.00} past the {which} shop mat's edge");
    }

    /// <summary>
    /// The camera looks north from the south, so walking up to a mat from the south his body covers it on
    /// screen while his feet are still short of it: he sells from there, and not from a step farther back.
    /// </summary>
    [Theory]
    [InlineData("hub", 0.25f, true)]
    [InlineData("far", 0.25f, true)]
    [InlineData("far", 0.5f, true)]
    [InlineData("far", 0.9f, false)]
    public void FromTheCameraSideHisBodyOverTheMatSells(string which, float short_, bool sells)
    {
        var shop = Shop(which);
        var sold = 0;
        CharacterBackpack.Active!.OnResourceReachedDestination += (target, _) => sold += ReferenceEquals(target, shop) ? 1 : 0;
        var trigger = shop.GetComponent<BoxCollider>()!.Bounds;
        var radius = CharacterMovement.Active!.capsule!.Radius;
        var drawnEdge = trigger.Min.Z + ResourceLoopContent.ShopMatInset;
        var point = new Vector3(trigger.Center.X, 0f, drawnEdge - radius - short_);
        Assert.True(CharacterMovement.Active.SpotIsFree(point), $"no room to stand at {point}");

        Inventory.AddResource(ResourceType.Ore, new LargeAmount(3));
        StandAt(point);
        session.Runner.RunSeconds(2f);

        Assert.True(sells == sold > 0, $"sold {sold} standing at {point}, feet {radius + short_:0.00} south of the {which} shop mat's drawn edge");
    }

    [Theory]
    [MemberData(nameof(Shops))]
    public void CubesThatLandWhileStandingOnTheMatSellWithoutSteppingOff(string which)
    {
        var shop = Shop(which);
        var middle = shop.Transform.Parent!.Find("Mat")!.Position with { Y = 0f };
        StandAt(middle);
        session.Runner.RunSeconds(2f);
        Assert.Equal(0, Ore);

        Inventory.AddResource(ResourceType.Ore, new LargeAmount(3));
        var coins = Coins;
        session.Runner.RunSeconds(3f);

        Assert.Equal(0, Ore);
        Assert.Equal(coins + 3 * 5, Coins);
    }
}
