/*
 * Checks how the hub shop turns carried ore into coins: the pace of the takings, which cubes fly,
 * and when payment arrives. Each test builds a LoopWorld, adds a shop through Shop, and then calls
 * Interact once per frame, mostly through Visit, which spots a taking by the drop in the ore
 * total. OnEnter comes before the interactions and OnExit ends a visit. Payment follows a taking
 * by the cube's flight time, so the tests run on past the last taking before they read the coins.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.World;

namespace Stacktown.Game.Tests.Economy;

public sealed class HubShopTests : IDisposable
{
    /// <summary>
    /// Not readonly, because one test swaps in a world without a player; Dispose then closes
    /// whichever world is current.
    /// </summary>
    private LoopWorld world = LoopWorld.Create();

    public void Dispose() => world.Dispose();

    private HubShop Shop(LoopWorld w, bool spawner = true)
    {
        HubShop shop = null!;
        w.Host.Build(() =>
        {
            if (spawner)
            {
                w.Host.CreateObject("Spawner").AddComponent<ResourceSpawner>();
            }

            shop = w.Host.CreateObject("Shop", new Vector3(6, 1, -6)).AddComponent<HubShop>();
        });
        w.Runner.RunFrames(1);
        return shop;
    }

    /// <summary>Interacts once per frame, as the sensor does while the character stands in the shop.</summary>
    private List<float> Visit(HubShop shop, float seconds, List<float>? delaysAfterTaking = null)
    {
        // Each entry is the time since the previous taking, or since the start of the visit for
        // the first one, not a running total.
        var takings = new List<float>();
        var elapsed = 0f;
        var frames = (int)MathF.Ceiling(seconds * 60f);
        var ore = world.Ore;
        for (var f = 0; f < frames; f++)
        {
            world.Runner.RunFrames(1);
            shop.Interact();
            elapsed += world.Host.Time.SmoothDeltaTime;
            if (world.Ore < ore)
            {
                takings.Add(elapsed);
                // Read after Interact has returned, so this is the delay already set for the next
                // taking: the first entry is 0.445, not 0.5.
                delaysAfterTaking?.Add(shop.delayBetweenBuilds);
                elapsed = 0f;
                ore = world.Ore;
            }
        }

        return takings;
    }

    [Fact]
    public void ThreeOreAtFiveCoinsAreTakenFasterAndFasterAndPaidAsTheCubesLand()
    {
        var shop = Shop(world);
        world.Carry(3);
        var coinsAtEachTaking = new List<double>();
        // Subscribed after Carry, so the ore being loaded is not recorded and the first entry
        // belongs to the first taking.
        world.Inventory!.OnResourceChanged += type =>
        {
            if (type == ResourceType.Ore)
            {
                coinsAtEachTaking.Add(world.Coins);
            }
        };

        shop.OnEnter();
        // The three waits add up to 0.5 + 0.445 + 0.39 = 1.335 s, and the last cube needs another
        // 0.55 s, so 2.5 s covers all payments.
        var takings = Visit(shop, 2.5f);

        Assert.Equal(3, takings.Count);
        // The ranges allow 2.5 frames, about 0.042 s, because a taking can only happen on a frame
        // and so comes a little after its delay has run out.
        var dt = 1f / 60f;
        Assert.InRange(takings[0], 0.5f, 0.5f + 2.5f * dt);
        Assert.InRange(takings[1], 0.445f, 0.445f + 2.5f * dt);
        Assert.InRange(takings[2], 0.39f, 0.39f + 2.5f * dt);

        // Each unit is paid only when its cube lands, 0.55 s after it left.
        Assert.Equal(0, coinsAtEachTaking[0]);
        Assert.Equal(15, world.Coins);
        Assert.Equal(0, world.Ore);
        Assert.Equal(0, world.Backpack.CurIndex);
    }

    [Fact]
    public void DelaysShrinkByTheStepToTheFloorAndAVisitRestartsThem()
    {
        var shop = Shop(world);
        // More ore than the eleven checked takings need, so the supply cannot end the series
        // early.
        world.Carry(40);
        shop.OnEnter();

        // The shop's own delay after each taking: 0.055 less each time, once just below the floor, then the floor.
        var delays = new List<float>();
        var takings = Visit(shop, 3.6f, delays);
        // The floor is applied one taking late: 0.06 is still above 0.02 and loses the full step,
        // giving 0.005, and the taking after that sets 0.02.
        float[] expected = { 0.445f, 0.39f, 0.335f, 0.28f, 0.225f, 0.17f, 0.115f, 0.06f, 0.005f, 0.02f, 0.02f };
        Assert.True(delays.Count >= expected.Length, $"only {delays.Count} takings in 3.6 s");
        for (var i = 0; i < expected.Length; i++)
        {
            Assert.Equal(expected[i], delays[i], 4);
        }

        // Each wait is the delay set by the taking before it, give or take a frame.
        for (var i = 1; i < expected.Length; i++)
        {
            Assert.InRange(takings[i], expected[i - 1], expected[i - 1] + 2.5f / 60f);
        }

        shop.OnExit();
        Assert.Equal(0.5f, shop.delayBetweenBuilds);
        shop.OnEnter();
        shop.t = 0f;
        var again = Visit(shop, 0.7f);
        Assert.InRange(again[0], 0.5f, 0.55f);
    }

    [Theory]
    [InlineData(3, 3, 0, 3)] // the stack shows the total: every cube comes off it
    [InlineData(5, 2, 3, 2)] // the total is higher: new cubes fly until it agrees with the stack
    [InlineData(2, 4, 0, 2)] // the total is lower: cubes come off the top
    [InlineData(3, 0, 3, 0)] // nothing on the stack: every unit still flies as a new cube
    public void CubesComeOffTheStackOnceTheTotalNoLongerExceedsIt(int ore, int stack, int spawned, int taken)
    {
        var shop = Shop(world);
        world.Inventory!.AddResource(ResourceType.Ore, new LargeAmount(ore));
        world.Backpack.AddCubes(stack);
        var arrivals = 0;
        world.Backpack.OnResourceReachedDestination += (_, _) => arrivals++;

        shop.OnEnter();
        // Even five units are done in time: their waits total 1.95 s and the last flight takes
        // 0.55 s, about 2.5 s of the 4 s.
        Visit(shop, 4f);

        Assert.Equal(0, world.Ore);
        // With 2 ore and 4 cubes, two cubes leave and two stay on the stack although the total is
        // then zero.
        Assert.Equal(stack - taken, world.Backpack.CurIndex);
        Assert.Equal(spawned + taken, arrivals);
        Assert.Equal(ore * LoopWorld.OreValue, world.Coins);
    }

    [Fact]
    public void CubesArrivingAtAnotherTargetDoNotPayAtTheShop()
    {
        var shop = Shop(world);
        world.Carry(2);
        var site = world.Host.CreateObject("Site", new Vector3(-5, 0, 5)).AddComponent<RecordingInteractable>();
        world.Backpack.OnResourceReachedDestination += site.ListenToInteractionEvent;

        // The cube is addressed to the site while a shop exists in the same world, so only the
        // site may react to its arrival.
        world.Backpack.RemoveCubeAndSendToPos(site.Transform.Position, site, ResourceType.Ore, false);
        world.Runner.RunSeconds(1f);

        Assert.Single(site.heard);
        Assert.Equal(0, world.Coins);
        _ = shop;
    }

    [Fact]
    public void EachPaidCubeSendsOneCoinChunkFromTheShop()
    {
        var shop = Shop(world);
        world.Carry(1);
        shop.OnEnter();
        // Stops on the frame the payment arrives, so the coin chunk is examined soon after it was
        // sent. The limit of 120 frames is 2 s, against about 1.05 s for the first wait and
        // flight.
        for (var f = 0; f < 120 && world.Coins == 0; f++)
        {
            world.Runner.RunFrames(1);
            shop.Interact();
        }

        var coins = world.LiveChunks().Where(c => c.resourceType == ResourceType.Coins).ToList();
        var coin = Assert.Single(coins);
        Assert.True(Vector3.Distance(shop.Transform.Position, coin.Transform.Position) <= 1.01f);
        Assert.Equal(5, world.Coins);
    }

    [Fact]
    public void WithoutABackpackEachTakingPaysWithoutSpending()
    {
        world.Dispose();
        world = LoopWorld.Create(new LoopWorld.Options { Player = false });
        var shop = Shop(world);
        world.Inventory!.AddResource(ResourceType.Ore, new LargeAmount(3));

        shop.OnEnter();
        // 130 frames are about 2.17 s. Four waits of 0.5 s take 2 s, while five shrinking ones
        // would take 1.95 s, so the number of takings tells the two apart.
        for (var f = 0; f < 130; f++)
        {
            world.Runner.RunFrames(1);
            shop.Interact();
        }

        // Four takings at the starting pace (a shrinking delay would have made five).
        Assert.Equal(3, world.Ore);
        Assert.Equal(4 * LoopWorld.OreValue, world.Coins);
        Assert.Equal(0.5f, shop.delayBetweenBuilds);
    }

    /// <summary>
    /// One ore is worth 5 coins, so 7 ore give 35 coins. Going the other way, 12 coins buy 2 whole
    /// ore and the 2 coins that do not make up another come back as the remainder.
    /// </summary>
    [Theory]
    [InlineData(ResourceType.Ore, 7, ResourceType.Ore, 7, 0)]
    [InlineData(ResourceType.Ore, 7, ResourceType.Coins, 35, 0)]
    [InlineData(ResourceType.Coins, 12, ResourceType.Ore, 2, 2)]
    public void ExchangesConvertAtTheCoinValues(ResourceType provided, double amount, ResourceType expected, double result, long remainder)
    {
        var shop = Shop(world);
        Assert.Equal(amount * (provided == ResourceType.Ore ? LoopWorld.OreValue : 1), shop.ExchangeForCurrency(provided, new LargeAmount(amount)).ToDouble());
        Assert.Equal(result, shop.ExchangeForResource(provided, new LargeAmount(amount), expected, out var left).ToDouble());
        Assert.Equal(remainder, left);
    }

    [Fact]
    public void TheShopOffersNoActionToEndAndNoButton()
    {
        var shop = Shop(world);
        Assert.Throws<NotImplementedException>(shop.ExitWithCall);
        Assert.Null(shop.GetInteractionIcon);
        Assert.True(shop.CanInteract);
        Assert.Same(shop.Object, shop.GetObject);
    }
}
