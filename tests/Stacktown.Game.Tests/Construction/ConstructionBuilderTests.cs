/*
 * Tests a construction site from payment to finished building, first in a small scene made by
 * SiteWorld and then in the real game scene. A tick of Interact pays one unit and sends a cube
 * through the backpack; the landing of that cube raises bricks and, once everything is paid,
 * completes the site, so many tests record state in OnResourceReachedDestination. The order of
 * calls is World, WriteRecord if a saved state is wanted, Begin, then GiveOre and ticks. A second
 * World in one test reuses the data folder and so acts as a restart.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Construction;

/// <summary>
/// One site with a row-by-row brick model, the real save store, inventory, routine host and backpack,
/// fed the way the interaction sensor feeds it: one <see cref="ConstructionBuilder.Interact"/> per physics step.
/// </summary>
internal sealed class SiteWorld : IDisposable
{
    /// <summary>
    /// The site's id is derived from this key, and RecordPath derives the same id to find the save
    /// file, so both must use this constant.
    /// </summary>
    public const string SiteKey = "site/test";

    /// <summary>
    /// The ore and coins here are what the site asks for, not what the player holds; the inventory
    /// is filled later through GiveOre or AddResource.
    /// </summary>
    public SiteWorld(string folder, int bricks, double ore, double coins = 0, bool withBackpack = true, bool withInventory = true,
        float multiplier = 1f, double perCubeReward = 0, double completionReward = 0)
    {
        // The fixed seed makes random numbers repeat from run to run.
        Host = new GameHost(new GameHostOptions { DataFolder = folder, RandomSeed = 3 });
        Runner = new HeadlessRunner(Host);
        Data = new ConstructionData
        {
            RootObjectParent = new ObjectTemplate("bricks", root =>
            {
                for (var i = 0; i < bricks; i++)
                {
                    // Integer division puts ten bricks in a row: brick 13 lies at X = 0.75, Y =
                    // 0.25. The child order is the building order that Brick(index) relies on.
                    var brick = root.CreateChild("Brick", new Vector3(i % 10 * 0.25f, i / 10 * 0.25f, 0f));
                    brick.AddComponent<MeshRenderer>().Mesh = Primitives.Cube;
                }
            }),
            WholeObjectOptimized = new ObjectTemplate("whole", root => root.AddComponent<MeshRenderer>().Mesh = Primitives.Cube),
            rewardMultiplier = multiplier,
        };

        Host.Build(() =>
        {
            var managers = Host.CreateObject("Managers");
            PersistentId.Add(managers, "managers");
            managers.CreateChild("SaveManager").AddComponent<SaveManager>().Initialize();
            if (withInventory)
            {
                Inventory = managers.CreateChild("InventoryManager").AddComponent<InventoryManager>();
                Inventory.availableResources = new[] { new ResourceData(ResourceType.Coins, 1), new ResourceData(ResourceType.Ore, 5) };
                // Far above the amounts handed out in these tests, so capacity does not get in
                // their way.
                Inventory.inventoryCapacity = new LargeAmount(1_000_000);
                Inventory.Initialize();
            }

            managers.CreateChild("CoroutineManager").AddComponent<CoroutineManager>().Initialize();

            if (withBackpack)
            {
                var player = Host.CreateObject("Player", new Vector3(0f, 0f, -3f));
                PersistentId.Add(player, "player");
                Backpack = player.CreateChild("Backpack", new Vector3(0f, 1f, -0.3f)).AddComponent<CharacterBackpack>();
            }

            // The id belongs to this parent object, while the ConstructionBuilder sits on its
            // child.
            var root = Host.CreateObject("Site", new Vector3(2f, 0f, 4f));
            PersistentId.Add(root, SiteKey);
            Site = root.CreateChild("Builder").AddComponent<ConstructionBuilder>();
            Site.constructionData = Data;
            // Ore must be added first and coins second: Given and WriteRecord address the entries
            // by that position.
            Site.requiredResources.Add(new Resource(ResourceType.Ore, new LargeAmount(ore)));
            if (coins > 0)
            {
                Site.requiredResources.Add(new Resource(ResourceType.Coins, new LargeAmount(coins)));
            }

            Site.perBuildReward = perCubeReward;
            Site.completitionReward = completionReward;
            Feeder = root.AddComponent<SiteFeeder>();
            Feeder.site = Site;
        });
    }

    public GameHost Host { get; }
    public HeadlessRunner Runner { get; }
    public ConstructionData Data { get; }
    public ConstructionBuilder Site { get; private set; } = null!;
    public SiteFeeder Feeder { get; private set; } = null!;
    public InventoryManager? Inventory { get; private set; }
    public CharacterBackpack? Backpack { get; private set; }

    /// <summary>
    /// Relative path in the form that CustomSave and CustomLoad take; RecordFile puts the data
    /// folder in front of it to check the file on disk.
    /// </summary>
    public string RecordPath => SaveManager.CONSTRUCTION_DATA + PersistentId.FromKey(SiteKey).ToString("D") + ConstructionBuilder.FileSuffix;

    public string RecordFile => Host.DataFolder + SaveManager.SAVE_DATA_PATH + RecordPath;

    public double Ore => (double)Inventory!.GetResource(ResourceType.Ore).CurrentResourceCount;

    public double Coins => (double)Inventory!.GetResource(ResourceType.Coins).CurrentResourceCount;

    public double Given(int entry = 0) => (double)Site.givenResources[entry].amount;

    /// <summary>
    /// Needs rootTarget, which is null on a site that was loaded complete.
    /// </summary>
    public SceneObject Brick(int index) => Site.rootTarget!.Transform.GetChild(index).Object;

    /// <summary>
    /// Counts each brick's own active flag, so bricks under a hidden parent still count.
    /// </summary>
    public int StandingBricks()
    {
        var count = 0;
        foreach (var child in Site.rootTarget!.Transform.Children)
        {
            count += child.Object.ActiveSelf ? 1 : 0;
        }

        return count;
    }

    /// <summary>Ore in the inventory and as many cubes on the stack as it holds.</summary>
    public void GiveOre(int amount, int cubes)
    {
        // Ore and cubes are separate numbers: GiveOre(40, 0) gives ore with an empty stack.
        // Without a backpack the cubes are skipped, but an inventory is required.
        Inventory!.AddResource(ResourceType.Ore, new LargeAmount(amount));
        Backpack?.AddCubes(cubes);
    }

    /// <summary>The site's record as if an earlier run had written it.</summary>
    public void WriteRecord(bool isUnlocked, int lastBuildIndex, params double[] given)
    {
        // Entry 0 becomes ore and later ones coins, matching the constructor's order. Call this
        // before Begin, since the site takes up its record when it starts.
        var record = new ConstructionBuilder.ConstructionBuilderSave { isUnlocked = isUnlocked, lastBuildIndex = lastBuildIndex };
        for (var i = 0; i < given.Length; i++)
        {
            record.givenResources.Add(new Resource(i == 0 ? ResourceType.Ore : ResourceType.Coins, new LargeAmount(given[i])));
        }

        SaveManager.CustomSave(RecordPath, record);
    }

    /// <summary>
    /// Gives null when no record can be loaded.
    /// </summary>
    public ConstructionBuilder.ConstructionBuilderSave? ReadRecord() =>
        SaveManager.CustomLoad<ConstructionBuilder.ConstructionBuilderSave>(RecordPath, out var record) ? record : null;

    /// <summary>Runs the first frame: every object starts.</summary>
    public void Begin() => Runner.RunFrames(1);

    /// <summary>Lets the next call of <see cref="ConstructionBuilder.Interact"/> send at once.</summary>
    public void Tick()
    {
        // Filling the timer up to the interval makes the send due. CanInteract is not asked, so a
        // tick also reaches a site that would refuse the player.
        Site.t = Site.delayBetweenBuilds;
        Site.Interact();
    }

    public void Dispose() => Host.Dispose();
}

/// <summary>Stands in for the player in the trigger: every physics step, while the site can take cubes, one tick.</summary>
internal sealed class SiteFeeder : Component
{
    public ConstructionBuilder? site;
    public bool feeding;

    protected override void FixedUpdate()
    {
        // Unlike SiteWorld.Tick, this asks CanInteract first and leaves the timer alone, so cubes
        // go out at the site's own pace.
        if (feeding && site!.CanInteract)
        {
            site.Interact();
        }
    }
}

public sealed class ConstructionBuilderTests : IDisposable
{
    /// <summary>
    /// One folder for the whole test, shared by each SiteWorld made in it.
    /// </summary>
    private readonly TempFolder folder = new();
    private SiteWorld? world;

    public void Dispose()
    {
        // The host has to go first, because destroying the site can still write its record into
        // the folder.
        world?.Dispose();
        folder.Dispose();
    }

    private SiteWorld World(int bricks, double ore, double coins = 0, bool withBackpack = true, bool withInventory = true,
        float multiplier = 1f, double perCubeReward = 0, double completionReward = 0)
    {
        // Closes the earlier world before the new one opens the same folder, so that its last
        // saves are on disk to be read.
        world?.Dispose();
        world = new SiteWorld(folder.Path, bricks, ore, coins, withBackpack, withInventory, multiplier, perCubeReward, completionReward);
        return world;
    }

    [Fact]
    public void ASiteLoadedCompleteShowsOnlyTheFinishedModelAndTakesNothing()
    {
        var w = World(bricks: 60, ore: 20);
        // The record is unlocked with just 40 of 60 bricks: the flag decides, not the brick count.
        w.WriteRecord(isUnlocked: true, lastBuildIndex: 40, 20);
        w.Begin();
        w.GiveOre(10, 10);

        Assert.True(w.Site.isUnlocked);
        Assert.Null(w.Site.rootTarget);
        Assert.True(w.Site.singleMesh!.ActiveInHierarchy);
        var siteRoot = w.Site.Transform.Parent!;
        // There is no "bricks" child, so the brick model was not left behind for a finished site.
        Assert.Equal(new[] { "Builder", "whole" }, siteRoot.Children.Select(c => c.Object.Name).Order());
        Assert.False(w.Site.CanInteract);

        // A worker touching the site calls without asking; a finished site must not take the player's ore.
        w.Runner.RunSeconds(1f);
        for (var i = 0; i < 5; i++)
        {
            w.Tick();
        }

        Assert.Equal(10, w.Ore);
        Assert.Equal(10, w.Backpack!.CurIndex);
        Assert.Equal(20, w.Given());
    }

    /// <summary>
    /// With ceil(250 / 100) = 3 bricks in a batch, the aim is the last brick of the next one, k + 3
    /// - 1: 0 gives 2 and 137 gives 139.
    /// </summary>
    [Theory]
    [InlineData(0, 2)]
    [InlineData(1, 3)]
    [InlineData(137, 139)]
    [InlineData(249, 248)] // the claims pass the end: the second-to-last brick
    [InlineData(250, 248)] // every brick stands, the site is still owed ore
    public void ASiteLoadedWithKBricksShowsExactlyThemAndAimsPastThem(int k, int firstTarget)
    {
        var w = World(bricks: 250, ore: 100);
        w.WriteRecord(isUnlocked: false, lastBuildIndex: k, 40);
        w.Begin();

        Assert.Equal(3, w.Site.perBuildBlocks);
        Assert.Equal(k, w.Site.lastBuildIndex);
        Assert.Equal(k, w.StandingBricks());
        for (var i = 0; i < 250; i++)
        {
            // The standing bricks must be the first k in building order, not just k of them.
            Assert.Equal(i < k, w.Brick(i).ActiveSelf);
        }

        Assert.False(w.Site.singleMesh!.ActiveSelf);
        Assert.True(w.Site.CanInteract);
        Assert.Equal(40, w.Given());
        Assert.Equal(w.Brick(firstTarget).Transform.Position, w.Site.GetCurrentBrickPos());
    }

    /// <summary>
    /// After n landings floor(n * bricks / cubes) bricks stand, where cubes is the sum of the
    /// required entries. For 250 bricks and 200 cubes that is 1.25 each: 1, 2, then 3 from 3.75.
    /// The batch size is the same ratio rounded up, here 2.
    /// </summary>
    [Theory]
    [InlineData(250, 100, 0, 1f, 3, 2, 5, 7)] // at most ceil(2.5) a cube; 2.5 a cube on average, rounded down
    [InlineData(250, 50, 50, 1f, 3, 2, 5, 7)] // every required entry counts
    [InlineData(250, 100, 0, 2f, 2, 1, 2, 3)] // the main amount is scaled first: 250 / 200
    [InlineData(10, 100, 0, 1f, 1, 0, 0, 0)] // fewer bricks than cubes: the first stands after the tenth cube
    [InlineData(40, 40, 0, 1f, 1, 1, 2, 3)]
    public void EachLandingPlacesTheBricksSpreadOverAllRequiredCubes(int bricks, double ore, double coins, float multiplier, int perLanding,
        params int[] afterLandings)
    {
        var w = World(bricks, ore, coins, multiplier: multiplier);
        w.Begin();
        Assert.Equal(perLanding, w.Site.perBuildBlocks);
        Assert.Equal(ore * multiplier, (double)w.Site.requiredResources[0].amount, 6);

        var standing = new List<int>();
        // Reading the count inside the event catches it at that very landing, before a later cube
        // can change it.
        w.Backpack!.OnResourceReachedDestination += (_, _) => standing.Add(w.Site.lastBuildIndex);
        w.GiveOre(3, 3);
        // Coins are needed by the case that requires both resources. They allow more than three
        // landings, so just the first three are compared.
        w.Inventory!.AddResource(ResourceType.Coins, new LargeAmount(3));
        w.Feeder.feeding = true;
        w.Runner.RunUntil(() => standing.Count >= 3, 600);

        // Each landing raised its batch before anyone else heard of it.
        Assert.Equal(afterLandings, standing.Take(3));
    }

    [Theory]
    [InlineData(888, 120)] // a house: not a whole number of bricks a cube
    [InlineData(100, 30)]
    [InlineData(7, 7)]
    [InlineData(5, 12)] // fewer bricks than cubes
    [InlineData(1000, 1)]
    public void FedCubeByCubeTheBricksGrowWithTheShareOfCubesAndTheBuildingStandsExactlyWithTheLast(int bricks, int cubes)
    {
        var w = World(bricks, ore: cubes);
        w.Begin();
        var seen = new List<(int Standing, bool Finished)>();
        w.Backpack!.OnResourceReachedDestination += (_, _) => seen.Add((w.Site.lastBuildIndex, w.Site.isUnlocked));
        // No cubes on the stack, so each tick sends a fresh one.
        w.GiveOre(cubes, 0);

        for (var k = 1; k <= cubes; k++)
        {
            w.Tick();
            // Waiting for each landing keeps a single cube in the air, so k is both the number
            // paid and the number landed.
            w.Runner.RunUntil(() => seen.Count == k, 600);
            var (standing, finished) = seen[k - 1];
            Assert.Equal(k == cubes, finished);
            if (k < cubes)
            {
                // Never ahead of the cubes' share, never a whole brick behind it.
                var share = (double)k * bricks / cubes;
                // For 888 bricks and 120 cubes the share is 7.4 a cube; after three cubes it is
                // 22.2, and 22 bricks must stand.
                Assert.True(standing <= share && standing > share - 1, $"{standing} bricks after {k} of {cubes} cubes");
                Assert.True(standing < bricks, $"every brick stands after {k} of {cubes} cubes");
                Assert.True(k == 1 || standing >= seen[k - 2].Standing, $"the bricks shrank at cube {k}");
            }
        }

        Assert.True(w.Site.singleMesh!.ActiveSelf);
    }

    /// <summary>
    /// The choice compares the ore held before paying with the cubes on the stack. With 10 ore and
    /// 3 cubes a new cube appears and the stack stays at 3; with 3 and 3 the top cube leaves.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 3)] // the inventory holds more than the stack shows: a fresh cube flies, the stack keeps its height
    [InlineData(3, 3, 2)] // otherwise the top cube itself flies
    [InlineData(1, 0, 0)] // an empty stack has nothing to give: a fresh cube flies so the paid unit still lands
    [InlineData(1, 1, 0)]
    public void ACubeIsSpawnedWhileTheTotalExceedsTheStackAndTakenOtherwise(int ore, int cubes, int stackAfter)
    {
        var w = World(bricks: 100, ore: 50, perCubeReward: 2);
        w.Begin();
        w.GiveOre(ore, cubes);
        var landings = 0;
        w.Backpack!.OnResourceReachedDestination += (_, _) => landings++;

        w.Tick();

        // Checked before any frame runs: the unit is taken, credited and rewarded when the cube is
        // sent, not when it lands.
        Assert.Equal(ore - 1, w.Ore);
        Assert.Equal(1, w.Given());
        Assert.Equal(2, w.Coins);
        Assert.Equal(stackAfter, w.Backpack.CurIndex);
        w.Runner.RunSeconds(1f);
        Assert.Equal(1, landings);
        // 100 bricks over 50 cubes make 2 for each landing.
        Assert.Equal(2, w.Site.lastBuildIndex);
    }

    [Fact]
    public void TheIntervalShrinksToItsFloorAndEveryVisitStartsSlowly()
    {
        var w = World(bricks: 100, ore: 50);
        w.Begin();
        w.GiveOre(40, 0);
        w.Site.OnEnter();
        Assert.Equal(0.5f, w.Site.delayBetweenBuilds);

        var intervals = new List<float>();
        for (var i = 0; i < 11; i++)
        {
            w.Tick();
            intervals.Add(w.Site.delayBetweenBuilds);
        }

        // Each send takes 0.055 off the interval. Nine sends bring 0.5 down to 0.005, below the
        // floor, and the next one sets it to 0.02, where it stays.
        var expected = new[] { 0.445f, 0.39f, 0.335f, 0.28f, 0.225f, 0.17f, 0.115f, 0.06f, 0.005f, 0.02f, 0.02f };
        // Repeated subtraction gathers float error, so exact equality would fail.
        Assert.Equal(expected, intervals, (a, b) => MathF.Abs(a - b) < 1e-5f);
        Assert.Equal(0f, w.Site.t);

        w.Site.OnExit();
        Assert.Equal(0.5f, w.Site.delayBetweenBuilds);
        // This tick shortens the interval again after OnExit restored it, so the check below
        // proves that OnEnter restores it too.
        w.Tick();
        w.Site.OnEnter();
        Assert.Equal(0.5f, w.Site.delayBetweenBuilds);
    }

    [Fact]
    public void RunningOutMidVisitKeepsThePaceAndTheNextAffordableTickSendsAtOnce()
    {
        var w = World(bricks: 250, ore: 100);
        w.Begin();
        w.GiveOre(3, 3);
        w.Site.OnEnter();
        w.Feeder.feeding = true;
        w.Runner.RunUntil(() => w.Given() == 3, 600);
        var pace = w.Site.delayBetweenBuilds;
        // Three sends from 0.5 leave 0.335.
        Assert.Equal(0.5f - 3 * 0.055f, pace, 5);

        // The feeder goes on calling for two seconds without ore. A failed attempt must neither
        // shorten the interval nor reset the timer.
        w.Runner.RunSeconds(2f);
        Assert.Equal(3, w.Given());
        Assert.Equal(pace, w.Site.delayBetweenBuilds);
        Assert.True(w.Site.t >= pace, "the timer waits at the interval instead of starting over");

        // With the feeder off, the direct call below is the only one. It sends at once because the
        // timer has already passed the interval.
        w.Feeder.feeding = false;
        w.GiveOre(1, 1);
        w.Site.Interact();
        Assert.Equal(4, w.Given());
        Assert.Equal(0, w.Ore);
    }

    /// <summary>
    /// 250 bricks over 10 cubes make 25 a landing. Units are paid on sending, so the last one is
    /// paid while earlier cubes are still in the air, and the next of them to land completes the
    /// site.
    /// </summary>
    [Theory]
    [InlineData(30, 30)] // the player stays on while the last cubes fly, and pays no more for it
    [InlineData(10, 4)] // exactly what is needed, with fewer cubes on the back than ore held
    public void TheSiteCompletesOnTheFirstLandingAfterTheLastUnitWasPaidAndPaysItsRewardOnce(int ore, int cubes)
    {
        var w = World(bricks: 250, ore: 10, perCubeReward: 2, completionReward: 50);
        w.Begin();
        Assert.Equal(25, w.Site.perBuildBlocks);
        var completions = 0;
        var bricksAtCompletion = -1;
        w.Site.OnBuildingCompleted += () =>
        {
            completions++;
            bricksAtCompletion = w.Site.lastBuildIndex;
        };

        // What each landing found (the amount paid so far) and left (complete or not).
        var landings = new List<(double Paid, bool Completed)>();
        w.Backpack!.OnResourceReachedDestination += (_, _) => landings.Add((w.Given(), w.Site.isUnlocked));
        w.GiveOre(ore, cubes);
        w.Feeder.feeding = true;
        w.Runner.RunUntil(() => w.Site.isUnlocked, 1200);
        w.Runner.RunSeconds(1f); // the cubes still in flight land on a finished site

        // Finds the first landing that saw all 10 units paid. FindIndex gives -1 if there is none,
        // and the check for more than 0 rejects that as well.
        var first = landings.FindIndex(l => l.Paid >= 10);
        Assert.True(first > 0, "some cubes land before the last unit is paid");
        Assert.All(landings.Take(first), l => Assert.False(l.Completed));
        Assert.All(landings.Skip(first), l => Assert.True(l.Completed));
        Assert.Equal(1, completions);
        // The completion event comes before the completing landing adds bricks, so it sees just
        // the batches of the landings before it, 25 each.
        Assert.Equal(first * 25, bricksAtCompletion);

        // The bricks of later landings are still placed, under the hidden parent, until all stand.
        Assert.Equal(Math.Min(250, (landings.Count - 1) * 25), w.Site.lastBuildIndex);
        // The completing landing places no batch of its own, so ten landings leave 9 * 25 = 225
        // bricks, all under the hidden parent.
        Assert.False(w.Site.rootTarget!.ActiveSelf);
        Assert.True(w.Site.singleMesh!.ActiveSelf);

        // A player who stayed paid exactly the requirement; every cube paid its reward, the completion once.
        Assert.Equal(10, w.Given());
        Assert.Equal(10, landings.Count);
        Assert.Equal(ore - w.Given(), w.Ore);
        // Ten cubes at 2 coins plus 50 for completion make 70.
        Assert.Equal(2 * w.Given() + 50, w.Coins);
        Assert.Equal(w.Site.lastBuildIndex < 250, w.Site.CanInteract);
    }

    [Fact]
    public void ALandingThatRaisesNoBrickStillCompletesTheSiteOnceEverythingIsPaid()
    {
        // Five bricks over twelve cubes: the eleventh cube adds no brick, yet it lands after the twelfth was paid.
        var w = World(bricks: 5, ore: 12, completionReward: 50);
        // Matches the share for ten cubes: 5 * 10 / 12 = 4.17, so 4 bricks. The eleventh cube
        // gives 4.58, which is still 4.
        w.WriteRecord(isUnlocked: false, lastBuildIndex: 4, 10);
        w.Begin();
        var landings = new List<(int Standing, bool Finished)>();
        w.Backpack!.OnResourceReachedDestination += (_, _) => landings.Add((w.Site.lastBuildIndex, w.Site.isUnlocked));
        w.GiveOre(2, 2);

        // Both ticks come without a frame between them, so both units are paid before either cube
        // lands.
        w.Tick();
        w.Tick();
        Assert.Equal(12, w.Given());
        w.Runner.RunUntil(() => landings.Count == 2, 600);

        // The first landing must finish the site although the count is still 4; completion cannot
        // depend on a brick being placed.
        Assert.Equal((4, true), landings[0]);
        Assert.Equal(50, w.Coins);
    }

    [Fact]
    public void TheLastUnitPaidFromAnEmptyStackStillLandsAndCompletesTheSite()
    {
        // Ore can be held without cubes to show it (a full stack ignored the chunks that brought it).
        var w = World(bricks: 250, ore: 10, completionReward: 50);
        // Nine of ten cubes paid and 9 * 25 = 225 bricks standing, so one unit is left to pay.
        w.WriteRecord(isUnlocked: false, lastBuildIndex: 225, 9);
        w.Begin();
        w.GiveOre(1, 0);
        w.Feeder.feeding = true;

        w.Runner.RunSeconds(2f);

        Assert.Equal(10, w.Given());
        Assert.True(w.Site.isUnlocked);
        Assert.Equal(50, w.Coins);
    }

    [Fact]
    public void EveryLandingShakesPulsesAndSavesAtMostOncePerPendingDelay()
    {
        var w = World(bricks: 250, ore: 100);
        w.Begin();
        var haptics = Haptics.Of(w.Host);
        var landingTimes = new List<float>();
        w.Backpack!.OnResourceReachedDestination += (_, _) => landingTimes.Add(w.Host.Time.Time);

        w.GiveOre(1, 1);
        w.Feeder.feeding = true;
        w.Runner.RunUntil(() => landingTimes.Count == 1, 600);
        Assert.Equal(1, haptics.Count(HapticKind.Light));
        // The landing has just started the save delay, so no file may exist yet.
        Assert.False(File.Exists(w.RecordFile), "sending and landing do not write by themselves");
        // The checks at 0.38 s and 0.42 s enclose the 0.4 s delay: no file before it, one after
        // it.
        w.Runner.RunUntil(() => w.Host.Time.Time >= landingTimes[0] + 0.38f, 60);
        Assert.False(File.Exists(w.RecordFile));
        w.Runner.RunUntil(() => w.Host.Time.Time >= landingTimes[0] + 0.42f, 60);
        var record = w.ReadRecord()!;
        Assert.Equal(2, record.lastBuildIndex);
        Assert.False(record.isUnlocked);
        Assert.Equal(1, (double)Assert.Single(record.givenResources).amount);

        // A stream of landings: the record changes at most once per 0.4 s, and the last landing is covered.
        var writes = new List<float>();
        var lastSeen = record.lastBuildIndex;
        w.GiveOre(40, 30);
        var streamStart = w.Host.Time.Time;
        w.Runner.RunUntil(() =>
        {
            // Reads the file back while the frames run and takes a changed brick count as a write.
            // A write with the same count would go unseen.
            var seen = w.ReadRecord()!.lastBuildIndex;
            if (seen != lastSeen)
            {
                lastSeen = seen;
                writes.Add(w.Host.Time.Time);
            }

            // One earlier landing plus the 40 new ones make 41. The extra half second is longer
            // than the delay, so the last pending save is done too.
            return landingTimes.Count == 41 && w.Host.Time.Time > landingTimes[^1] + 0.5f;
        }, 1200);

        Assert.True(landingTimes.Count > 30);
        Assert.True(writes.Count >= 2);
        for (var i = 1; i < writes.Count; i++)
        {
            // The limit is a little under 0.4 s, because times are seen in steps of whole frames.
            Assert.True(writes[i] - writes[i - 1] >= 0.39f, $"writes {writes[i - 1]} and {writes[i]} came too close");
        }

        // With 0.4 s between writes, the time elapsed bounds their number; the extra one allows
        // for a write near the start.
        Assert.True(writes.Count <= (w.Host.Time.Time - streamStart) / 0.4f + 1);
        Assert.Equal(w.Site.lastBuildIndex, w.ReadRecord()!.lastBuildIndex);
        Assert.Equal(102, w.Site.lastBuildIndex); // 41 of 100 cubes: 41 * 2.5 bricks, rounded down
        Assert.Equal(landingTimes.Count, haptics.Count(HapticKind.Light));
    }

    [Fact]
    public void ARestartRestoresTheStandingBricksAndWhatWasPaid()
    {
        var w = World(bricks: 250, ore: 100);
        w.Begin();
        w.GiveOre(7, 7);
        w.Feeder.feeding = true;
        // Seven cubes at 2.5 bricks each give 17.5, so 17 stand.
        w.Runner.RunUntil(() => w.Site.lastBuildIndex == 17, 1200);
        // Longer than the 0.4 s save delay, so the normal delayed save covers the last landing
        // before the restart.
        w.Runner.RunSeconds(0.5f);

        var restarted = World(bricks: 250, ore: 100);
        restarted.Begin();

        Assert.Equal(17, restarted.Site.lastBuildIndex);
        Assert.Equal(17, restarted.StandingBricks());
        Assert.Equal(7, restarted.Given());
        Assert.False(restarted.Site.isUnlocked);
        // 17 standing bricks plus a batch of 3 put the aim at 17 + 3 - 1 = 19.
        Assert.Equal(restarted.Brick(19).Transform.Position, restarted.Site.GetCurrentBrickPos());
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void QuittingInsideTheSaveDelayKeepsTheLastBricksWhateverGoesFirst(bool saveManagerFirst)
    {
        var w = World(bricks: 250, ore: 100);
        w.Begin();
        w.GiveOre(7, 7);
        w.Feeder.feeding = true;
        w.Runner.RunUntil(() => w.Site.lastBuildIndex == 17, 1200);
        Assert.False(w.Site.canSave); // the landing's save is still waiting out its delay

        // The parent is the "Managers" object, so destroying it also removes the inventory and the
        // routine host, not just the save manager.
        var managers = w.Host.Scenes.FindObjectOfType<SaveManager>()!.Object.Transform.Parent!.Object;
        // The other order destroys the site's root first, while the managers are still alive.
        var first = saveManagerFirst ? managers : w.Site.Object.Transform.Parent!.Object;
        Component.Destroy(first);
        // Lets the destruction take effect while the delayed save is still waiting, so the record
        // cannot come from the delay running out.
        w.Runner.RunFrames(1); // well inside the delay
        w.Host.Dispose();

        // World disposes the previous world again, although its host is already closed, so
        // disposing a host twice must be harmless.
        var restarted = World(bricks: 250, ore: 100);
        restarted.Begin();
        Assert.Equal(17, restarted.Site.lastBuildIndex);
        Assert.Equal(7, restarted.Given());
    }

    /// <summary>
    /// If either part is missing, a tick places a whole batch of ceil(2.5) = 3 bricks at once, so
    /// two ticks give 6. No cube flies and nothing is credited or spent.
    /// </summary>
    [Theory]
    [InlineData(false, true)]
    [InlineData(true, false)]
    public void WithoutTheBackpackOrTheInventoryEachTickBuildsDirectlyWithoutSpending(bool withBackpack, bool withInventory)
    {
        var w = World(bricks: 250, ore: 100, withBackpack: withBackpack, withInventory: withInventory);
        w.Begin();
        // Only the case without a backpack has an inventory, and its ore must stay untouched.
        w.Inventory?.AddResource(ResourceType.Ore, new LargeAmount(5));

        w.Tick();
        w.Tick();

        Assert.Equal(6, w.Site.lastBuildIndex);
        Assert.Equal(0, w.Given());
        if (w.Inventory != null)
        {
            Assert.Equal(5, w.Ore);
        }
    }

    [Fact]
    public void BricksAtRestAreDrawnByOneMergedMeshAndOnlyFallingOnesDrawThemselves()
    {
        var w = World(bricks: 30, ore: 10, withBackpack: false);
        // Two of ten units paid at three bricks each match the 6 bricks in the record. Without a
        // backpack, ticks build directly, so no cube flight delays the result.
        w.WriteRecord(isUnlocked: false, lastBuildIndex: 6, 2);
        w.Begin();
        var merged = w.Site.rootTarget!.GetComponent<SettledBricks>()!;
        var drawn = RenderList.Of(w.Host).Renderers;
        MeshRenderer Own(int i) => w.Brick(i).GetComponent<MeshRenderer>()!;
        (Vector3 Min, Vector3 Max) Stretch(int i)
        {
            // Each brick owns 24 consecutive vertices of the merged mesh, in building order, so
            // brick 3 has 72 to 95. Their smallest and largest corners show where it is drawn.
            var v = merged.Mesh!.Vertices.Skip(i * 24).Take(24).ToList();
            return (v.Aggregate(Vector3.Min), v.Aggregate(Vector3.Max));
        }

        Assert.Equal(6, merged.SettledCount);
        Assert.Contains(merged.Object.GetComponent<MeshRenderer>(), drawn);
        for (var i = 0; i < 30; i++)
        {
            Assert.Equal(i < 6, w.Brick(i).ActiveSelf);
            Assert.DoesNotContain(Own(i), drawn);
        }

        // Brick 3 rests at X = 0.75, and a unit cube reaches 0.5 to each side.
        Assert.Equal((new Vector3(0.75f, 0f, 0f) - new Vector3(0.5f), new Vector3(0.75f, 0f, 0f) + new Vector3(0.5f)), Stretch(3));
        Assert.Equal((Vector3.Zero, Vector3.Zero), Stretch(6)); // not yet standing: collapsed, draws nothing

        w.Tick();
        // Bricks 6, 7 and 8 are falling now and must draw themselves until they come to rest.
        Assert.All(Enumerable.Range(6, 3), i => Assert.Contains(Own(i), drawn));
        var version = merged.Mesh!.Version;
        w.Runner.RunSeconds(1f);

        // The three fallen bricks have joined the six that were loaded.
        Assert.Equal(9, merged.SettledCount);
        Assert.All(Enumerable.Range(0, 30), i => Assert.DoesNotContain(Own(i), drawn));
        // Brick 8 rests at X = 8 * 0.25 = 2, so it spans 1.5 to 2.5.
        Assert.Equal((new Vector3(1.5f, -0.5f, -0.5f), new Vector3(2.5f, 0.5f, 0.5f)), Stretch(8));
        // The mesh may change at most once for each of the three bricks that settle, not once a
        // frame while they fall.
        Assert.InRange(merged.Mesh.Version - version, 1, 3);
    }

    [Fact]
    public void ATickBeforeTheSiteHasStartedTakesNothing()
    {
        // The sensor's first physics step can come before the scene's objects start.
        var w = World(bricks: 30, ore: 10);
        // The inventory was initialised while the scene was built, so ore is available before
        // Begin and the refusal has to come from the site.
        w.Inventory!.AddResource(ResourceType.Ore, new LargeAmount(5));

        w.Tick();
        w.Begin();

        Assert.Equal(5, w.Ore);
        Assert.Equal(0, w.Given());
        Assert.Equal(0, w.Site.lastBuildIndex);
    }

    [Fact]
    public void APlacedBrickFallsTwoUnitsWithABounceAndComesToRestExactly()
    {
        var w = World(bricks: 30, ore: 10, withBackpack: false);
        w.Begin();
        // Resting places are noted before the tick, since placing a brick moves it upwards.
        var resting = new Vector3[3];
        for (var i = 0; i < 3; i++)
        {
            resting[i] = w.Brick(i).Transform.Position;
        }

        var placed = 0;
        w.Site.OnBlockBuild += () => placed++;
        w.Tick();
        Assert.Equal(3, placed);
        Assert.True(w.Brick(2).ActiveSelf);
        Assert.False(w.Brick(3).ActiveSelf);
        for (var i = 0; i < 3; i++)
        {
            // No frame has run yet, so the bricks must be lifted by 2 within the tick itself.
            Assert.Equal(resting[i] + new Vector3(0f, 2f, 0f), w.Brick(i).Transform.Position);
        }

        // Heights of brick 0 over its fall: it must touch down, rise again and settle.
        var heights = new List<float>();
        for (var f = 0; f < 40; f++)
        {
            w.Runner.RunFrames(1);
            heights.Add(w.Brick(0).Transform.Position.Y - resting[0].Y);
        }

        // Allows a hair below the resting height for rounding, but no visible sinking.
        Assert.All(heights, h => Assert.InRange(h, -1e-4f, 2f));
        // FindIndex gives -1 if the brick never gets this low, which the next check rejects. A
        // later height above 0.1 then proves the bounce.
        var firstLow = heights.FindIndex(h => h < 0.05f);
        Assert.True(firstLow > 0 && heights.Skip(firstLow).Max() > 0.1f, "the brick bounces after touching down");
        // Compared exactly: the fall must end on the resting position itself, not near it.
        Assert.Equal(resting[0], w.Brick(0).Transform.Position);

        // Later bricks of the batch start later.
        w.Tick();
        w.Runner.RunFrames(2);
        // Bricks 3 and 5 share a row and so a resting height; the lower one has fallen further and
        // must have started earlier.
        Assert.True(w.Brick(3).Transform.Position.Y < w.Brick(5).Transform.Position.Y);
    }

    [Theory]
    [InlineData(2, 20)]  // done within the first, slow ticks of a visit: the last cube is still flying at the next tick
    [InlineData(60, 90)] // done at the fast end, with a dozen cubes in the air at once
    public void ASiteNeverTakesMoreThanItNeedsAndEveryPaidCubeStillLands(int needed, int held)
    {
        // Three bricks for each cube, and one coin for each cube paid, so the coins count the
        // payments.
        var w = World(bricks: 3 * needed, ore: needed, perCubeReward: 1);
        w.Begin();
        var landings = 0;
        w.Backpack!.OnResourceReachedDestination += (_, _) => landings++;
        w.GiveOre(held, held);
        w.Feeder.feeding = true;
        w.Runner.RunUntil(() => w.Site.isUnlocked, 60 * 60);
        w.Runner.RunSeconds(2f); // the player stays on; the cubes in flight land

        Assert.Equal(needed, w.Given());
        Assert.Equal(held - needed, w.Ore);
        Assert.Equal(needed, landings);
        Assert.Equal(needed, w.Coins);
        // The stack shows the ore that is left, but no more than the backpack can carry.
        Assert.Equal(Math.Min(held - needed, w.Backpack.BackpackCapacity), w.Backpack.CurIndex);
    }
}


/// <summary>The first site of the real game scene, fed by the real player through its trigger.</summary>
public sealed class ConstructionSiteInGameTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    /// <summary>
    /// Single throws unless exactly one site has the id, so a missing or doubled key fails here and
    /// not in a later check.
    /// </summary>
    private static ConstructionBuilder FindSite(GameHost host, string key)
    {
        var id = PersistentId.FromKey("site/" + key);
        return host.Scenes.FindObjectsOfType<ConstructionBuilder>().Single(s => s.GetGuid() == id);
    }

    /// <summary>
    /// Needs the brick model, so it works on unfinished sites; rootTarget is null after loading a
    /// finished one.
    /// </summary>
    private static int Standing(ConstructionBuilder site)
    {
        var count = 0;
        foreach (var child in site.rootTarget!.Transform.Children)
        {
            count += child.Object.ActiveSelf ? 1 : 0;
        }

        return count;
    }

    [Fact]
    public void ThePlayerWalksInWithOreTheHouseRisesBrickByBrickAndARestartFindsItFinished()
    {
        // The using block closes the session before the second one opens the same folder.
        using (var session = GameSession.StartInWorld(folder.Path))
        {
            var site = FindSite(session.Host, "starter-house");
            var required = (double)site.requiredResources[0].amount;
            Assert.False(site.isUnlocked);
            Assert.Equal(0, Standing(site));
            Assert.False(site.singleMesh!.ActiveSelf);
            var panel = site.Transform.Parent!.Find("Label")!.Object.GetComponent<ConstructionUI>()!;
            // The invariant culture keeps the expected text the same on machines with other number
            // formats.
            Assert.Equal("0 / " + required.ToString(System.Globalization.CultureInfo.InvariantCulture), panel.buildingText!.Content);

            var inventory = InventoryManager.Active!;
            // Gives exactly the required ore, so completion shows that the whole amount was paid.
            inventory.AddResource(ResourceType.Ore, new LargeAmount(required));
            CharacterBackpack.Active!.AddCubes((int)required);
            var coinsBefore = (double)inventory.GetResource(ResourceType.Coins).CurrentResourceCount;

            // Stand just in front of the plot: inside the trigger, outside the walls.
            var trigger = site.GetComponent<BoxCollider>()!.Bounds;
            var body = session.Host.Scenes.FindObjectOfType<CharacterMovement>()!.Transform.Find("Body")!;
            // Places the body 0.15 inside the trigger's near edge, centred on X. From there the
            // game's own trigger does the feeding.
            body.Object.GetComponent<Rigidbody>()!.Position = new Vector3(trigger.Center.X, 0f, trigger.Min.Z + 0.15f);

            var samples = new List<int>();
            session.Runner.RunUntil(() =>
            {
                // Taken each time the condition is checked, which records how the brick count
                // grows until completion.
                samples.Add(site.lastBuildIndex);
                return site.isUnlocked;
            }, 60 * 30);

            Assert.True(samples.Distinct().Count() > 4, "the bricks come in several batches");
            // Equal to its own sorted copy, so the count never went down.
            Assert.Equal(samples.Order(), samples);
            Assert.True(site.singleMesh.ActiveSelf);
            Assert.False(site.rootTarget!.ActiveSelf);
            // One more frame lets the panel react to the completion.
            session.Runner.RunFrames(1);
            Assert.False(panel.uiRoot!.ActiveInHierarchy);
            Assert.True((double)site.givenResources[0].amount >= required);
            Assert.True((double)inventory.GetResource(ResourceType.Coins).CurrentResourceCount >= coinsBefore + site.completitionReward);
            // Leaves time for the cubes still flying and for the delayed save before the session
            // closes.
            session.Runner.RunSeconds(1.5f);
        }

        using (var restarted = GameSession.StartInWorld(folder.Path))
        {
            var site = FindSite(restarted.Host, "starter-house");
            Assert.True(site.isUnlocked);
            Assert.Null(site.rootTarget);
            Assert.True(site.singleMesh!.ActiveInHierarchy);
            Assert.False(site.CanInteract);
            Assert.False(site.Transform.Parent!.Find("Label")!.Object.ActiveSelf);

            // A second site in the same folder must still be untouched: progress is stored for
            // each site id, not shared.
            var other = FindSite(restarted.Host, "house-east");
            Assert.False(other.isUnlocked);
            Assert.Equal(0, Standing(other));
        }
    }
}
