/*
 * Covers a farm worker's decisions and its round of mining, carrying and unloading in an
 * AgentWorld scene. The table test sets up one exact situation, calls ChooseNextState once and
 * checks the outcome. Most other tests let frames run until a state, place or stored amount is
 * reached, then check what the worker holds and where it stands. A full load is 10 ore and the
 * storage holds 100 unless a test says otherwise. The usual field and the storage lie on opposite
 * sides of the origin.
 */
using System.Numerics;
using Stacktown.Engine;
using Utilities;
using Xunit;
using static Stacktown.Game.FarmAgent;

namespace Stacktown.Game.Tests.Workers;

public sealed class FarmAgentTests
{
    private static readonly Vector3 FieldPos = new(8f, 0f, 0f);
    private static readonly Vector3 FieldSize = new(5f, 2f, 5f);
    /// <summary>
    /// Eight units from both the field and the storage, so a worker here has arrived at neither.
    /// </summary>
    private static readonly Vector3 Between = new(0f, 0f, 0f);

    /// <summary>One row of the worker's transition table: where it stands, what it carries, what it finds.</summary>
    public sealed record Row(
        string Name,
        FarmerState State,
        double Load,
        Vector3 At,
        FarmerState Expected,
        bool Storage = true,
        bool Field = true,
        double Stored = 0,
        string? Destination = null,
        double? LoadAfter = null,
        double? StoredAfter = null,
        string? DestinationAfter = null,
        bool? Mining = null)
    {
        /// <summary>
        /// Makes the test runner label a case with its description instead of the record's whole
        /// list of values.
        /// </summary>
        public override string ToString() => Name;
    }

    /// <summary>
    /// Rows differ in as little as possible: a full worker at the storage stores everything with
    /// room and waits without it. A parameter left out keeps its default, which means an empty
    /// storage, a field present and no destination set.
    /// </summary>
    public static readonly TheoryData<Row> Rows = new()
    {
        new Row("full with room, far: heads for the storage", FarmerState.Farming, 10, Between, FarmerState.Farming, DestinationAfter: "storage", Mining: false),
        new Row("full, storage full, far: waits and keeps its destination", FarmerState.Farming, 10, Between, FarmerState.Farming,
            Stored: 100, Destination: "field", DestinationAfter: "field", Mining: false),
        new Row("full at the storage with room: stores all", FarmerState.Moving, 10, AgentWorld.StoragePosition, FarmerState.Idle,
            LoadAfter: 0, StoredAfter: 10),
        new Row("full at the storage, no room: waits for space", FarmerState.Moving, 10, AgentWorld.StoragePosition, FarmerState.WaitingForSpace,
            Stored: 100, Destination: "storage", LoadAfter: 10, StoredAfter: 100),
        new Row("full at the storage, no storage at all: waits for space", FarmerState.Idle, 10, AgentWorld.StoragePosition, FarmerState.WaitingForSpace,
            Storage: false, Destination: "storage", LoadAfter: 10),
        new Row("idle with a field: walks to it", FarmerState.Idle, 0, Between, FarmerState.Moving, DestinationAfter: "field", Mining: false),
        new Row("idle without fields: stays", FarmerState.Idle, 0, Between, FarmerState.Idle, Field: false),
        new Row("moving, arrived: farms", FarmerState.Moving, 0, FieldPos, FarmerState.Farming, Destination: "field"),
        new Row("moving, on the way: keeps moving", FarmerState.Moving, 0, Between, FarmerState.Moving, Destination: "field"),
        new Row("farming: swings and heads for the nearest deposit", FarmerState.Farming, 3, FieldPos, FarmerState.Farming,
            DestinationAfter: "field", Mining: true, LoadAfter: 3),
        new Row("waiting, storage gone: idle", FarmerState.WaitingForSpace, 6, Between, FarmerState.Idle, Storage: false, LoadAfter: 6),
        new Row("waiting, room again: stores and goes idle", FarmerState.WaitingForSpace, 6, Between, FarmerState.Idle, LoadAfter: 0, StoredAfter: 6),
        new Row("waiting, still full: waits", FarmerState.WaitingForSpace, 6, Between, FarmerState.WaitingForSpace, Stored: 100, LoadAfter: 6, StoredAfter: 100),
    };

    [Theory]
    [MemberData(nameof(Rows))]
    public void EachRowOfTheTransitionTable(Row row)
    {
        using var world = row.Field
            ? AgentWorld.Create(100, row.Storage, fields: (FieldPos, FieldSize, true))
            : AgentWorld.Create(100, row.Storage);
        var agent = world.Spawn(row.At);
        // Lets the new worker run one frame before the situation is set up, so nothing from that
        // frame can disturb the values written below.
        world.RunFrames(1);
        if (row.Storage)
        {
            world.Fill(row.Stored);
        }

        // The worker may have walked during that frame, so it is put back on its spot before it
        // gets a destination.
        agent.agent!.Warp(row.At);
        if (row.Destination != null)
        {
            agent.agent.SetDestination(Place(row.Destination));
        }

        AgentWorld.SetLoad(agent, row.Load);
        // Written last, with no frame between here and the call, so what follows is the result of
        // a single decision.
        agent.farmerState = row.State;

        agent.ChooseNextState();

        Assert.Equal(row.Expected, agent.farmerState);
        // Null in a row means the value is not checked, not that it is expected to be missing.
        if (row.LoadAfter is { } load)
        {
            Assert.Equal(load, AgentWorld.Load(agent));
        }

        if (row.StoredAfter is { } stored)
        {
            Assert.Equal(stored, world.Stored);
        }

        if (row.DestinationAfter is { } where)
        {
            // A worker may head for any deposit in the field, so the whole field width of 5 is
            // allowed. The storage is a single spot and gets 0.6. Height is left out of the
            // distance.
            var reach = where == "field" ? FieldSize.X : 0.6f;
            Assert.True(Vector3.Distance(agent.agent.Destination.WithY(0), Place(where)) <= reach, $"destination {agent.agent.Destination}");
        }

        if (row.Mining is { } mining)
        {
            Assert.Equal(mining, agent.anim!.GetBool(CharacterAnimations.MiningParameter));
        }
    }

    /// <summary>
    /// Any name other than "storage" means the field, so a misspelt name in a row would silently
    /// test against the field.
    /// </summary>
    private static Vector3 Place(string name) => name == "storage" ? AgentWorld.StoragePosition : FieldPos;

    [Fact]
    public void ChunksPastTheFullLoadAreIgnoredAndRaiseNothing()
    {
        using var world = AgentWorld.Create(fields: (FieldPos, FieldSize, true));
        var agent = world.Spawn(Between);
        var events = 0;
        agent.OnResourceFarmed += () => events++;
        // One short of full: the first ore brings the load to 10, the second finds no room.
        AgentWorld.SetLoad(agent, 9);

        agent.AddResource(new Resource(ResourceType.Ore, new LargeAmount(1)));
        agent.AddResource(new Resource(ResourceType.Ore, new LargeAmount(1)));
        // Coins are not part of the load, so they raise the event even on a full worker but leave
        // the 10 unchanged.
        agent.AddResource(new Resource(ResourceType.Coins, new LargeAmount(1)));

        Assert.Equal(10, AgentWorld.Load(agent));
        Assert.Equal(2, events); // the ore that filled it and the coin, which it does not carry
        Assert.True(agent.CheckIfFull());
    }

    [Fact]
    public void AWorkerMinesCarriesItsLoadToTheStorageAndComesBackForMore()
    {
        using var world = AgentWorld.Create(fields: (FieldPos, FieldSize, true));
        var agent = world.Spawn(Between);
        var states = new HashSet<FarmerState>();
        var frames = world.RunUntil(() =>
        {
            // The condition runs as frames pass, so it also records the states the worker goes
            // through on the way.
            states.Add(agent.farmerState);
            return world.Stored >= 20;
        }, 60 * 90);

        // Two full loads of 10. An exact match shows that the worker fills up before it walks back
        // and leaves nothing behind.
        Assert.Equal(20, world.Stored);

        // Each unload is on disk at once: a quit now keeps what the worker delivered.
        var record = world.Loop.Folder + SaveManager.SAVE_DATA_PATH + SaveManager.CONSTRUCTION_DATA + world.Storage!.uniqueID.ToString("D") + Storage.FileSuffix;
        using (var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(record)))
        {
            // Only the coefficient is read, which for an amount this small is the whole number.
            Assert.Equal(20, json.RootElement.GetProperty("gatheredResources")[0].GetProperty("amount").GetProperty("coefficient").GetDouble());
        }

        Assert.Contains(FarmerState.Moving, states);
        Assert.Contains(FarmerState.Farming, states);
        Assert.True(agent.agent!.IsOnNavMesh);
        Assert.True(frames > 60, "stored before it could have walked anywhere");
    }

    [Fact]
    public void AFullStorageMakesAFullWorkerWaitAndItUnloadsOnceSpaceFreesUp()
    {
        using var world = AgentWorld.Create(fields: (FieldPos, FieldSize, true));
        var agent = world.Spawn(Between);
        // Filled before the worker has mined anything, so its first full load already finds no
        // room.
        world.Fill(100);
        world.RunUntil(() => agent.farmerState == FarmerState.WaitingForSpace, 60 * 60);

        // Full while nothing fits, it stands where its last walk ended (at the field) with its load.
        world.RunFrames(120);
        // The first 120 frames let it come to rest. Its position is then compared after 120 more,
        // so a slow drift would show as well.
        var waitingAt = agent.Transform.Position;
        world.RunFrames(120);
        Assert.Equal(FarmerState.WaitingForSpace, agent.farmerState);
        Assert.Equal(10, AgentWorld.Load(agent));
        Assert.Equal(0f, agent.agent!.Velocity.Length());
        Assert.True(Vector3.Distance(agent.Transform.Position, waitingAt) < 0.05f);

        // Room for 4: it walks over, leaves 4, keeps 6 and goes back to the field.
        world.Fill(96);
        world.RunUntil(() => world.Stored >= 100, 60 * 20);
        Assert.True(Vector3.Distance(agent.Transform.Position.WithY(0), AgentWorld.StoragePosition) < 2f);
        Assert.Equal(6, AgentWorld.Load(agent));
        // It leaves with the 6 it could not store, so 4 more ore make it full again for the second
        // wait.
        world.RunUntil(() => agent.farmerState == FarmerState.Moving, 60);
        Assert.True(Vector3.Distance(agent.agent.Destination.WithY(0), FieldPos) < FieldSize.X);

        // Back full and the storage still full: it waits again.
        world.RunUntil(() => agent.farmerState == FarmerState.WaitingForSpace, 60 * 60);
        // Topped up from 6 to 10 and no further, while the storage stays at its capacity.
        Assert.Equal(10, AgentWorld.Load(agent));
        Assert.Equal(100, world.Stored);
    }

    [Fact]
    public void AWorkerWhoseFieldGoesBarrenPicksAnother()
    {
        // A one-deposit outcrop that does not grow back, and a field farther off.
        var small = (new Vector3(5f, 0f, 0f), new Vector3(2.5f, 2f, 2.5f), false);
        var far = (new Vector3(-2f, 0f, 12f), FieldSize, true);
        // A capacity of 1000 keeps the storage from filling up, which would leave the worker
        // waiting instead of choosing a field.
        using var world = AgentWorld.Create(1000, fields: new[] { small, far });
        var outcrop = world.Fields[0];
        // Two units from the outcrop and much farther from the other field, so the outcrop is the
        // nearer choice.
        var agent = world.Spawn(new Vector3(5f, 0f, -2f));

        // The test relies on exactly one live deposit: once it is mined out, nothing is left and
        // the outcrop switches itself off.
        Assert.Single(outcrop.spawnedResources, SceneObject.IsLive);
        world.RunUntil(() => !outcrop.Object.ActiveSelf, 60 * 30);
        Assert.True(outcrop.IsBarren);

        // State and place are checked together, because farming alone could still be at the
        // outcrop and nearness alone could be a walk past.
        world.RunUntil(() => agent.farmerState == FarmerState.Farming
            && Vector3.Distance(agent.Transform.Position.WithY(0), far.Item1) < FieldSize.X, 60 * 30);
        world.RunUntil(() => world.Stored > 0, 60 * 60);
        Assert.True(world.Stored > 0);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(2)]
    [InlineData(3)]
    [InlineData(4)]
    public void TheFieldChoiceNeverTakesTheFarthestOfTwoOrMore(int count)
    {
        // Centres lie at z 6, 13, 20 and 27, so from the origin the index order is also the order
        // of distance.
        var fields = Enumerable.Range(0, count)
            .Select(i => (new Vector3(0f, 0f, 6f + 7f * i), new Vector3(3f, 2f, 3f), true))
            .ToArray();
        using var world = AgentWorld.Create(fields: fields);
        var agent = world.Spawn(Vector3.Zero);
        var picked = new int[count];
        for (var draw = 0; draw < 200; draw++)
        {
            // Each draw starts from idle, and no frame runs in the loop, so the worker stays at
            // the origin and the ranking of the fields does not change.
            agent.farmerState = FarmerState.Idle;
            agent.MoveToResourceField();
            Assert.Equal(FarmerState.Moving, agent.farmerState);
            var z = agent.agent!.Destination.Z;
            // Turns the destination back into a field index: z 14 gives 8 / 7 = 1.14, which rounds
            // to field 1. A target up to about 3.5 units from the centre still lands on the right
            // one.
            picked[(int)MathF.Round((z - 6f) / 7f)]++;
        }

        // A lone field is also the farthest, yet it has to be taken, as there is no other.
        if (count == 1)
        {
            Assert.Equal(200, picked[0]);
            return;
        }

        Assert.Equal(0, picked[count - 1]);
        for (var i = 0; i < count - 1; i++)
        {
            // At most three fields are left to choose from, so with a roughly even choice, 200
            // draws would hardly miss one by chance.
            Assert.True(picked[i] > 0, $"field {i} was never picked: {string.Join(",", picked)}");
        }
    }

    [Fact]
    public void AWorkerWalkingThroughALockedTileAndTheStorageLeavesThePlayersCoinsAndTheStorageAlone()
    {
        using var world = AgentWorld.Create(fields: (FieldPos, FieldSize, true));
        // Assigned inside the build callback below, which has to run before the tile is used.
        TileBuilder tile = null!;
        world.Host.Build(() => tile = WorldLayout.BuildLockedTile(world.Host.CreateObject("Tiles"), "tile/test", new Vector3(0f, 0f, 4f), Palette.Grass));
        world.RunFrames(2);
        // Without coins to spend, an untouched balance would prove nothing about the tile's
        // trigger.
        world.Loop.Inventory!.AddResource(ResourceType.Coins, new LargeAmount(1000));
        // Gives the storage something to lose. Later checks use at least 50 because the worker may
        // deliver ore of its own.
        world.Fill(50);

        var agent = world.Spawn(new Vector3(0f, 0f, 1.8f));
        agent.agent!.Warp(new Vector3(0f, 0f, 1.8f));
        world.RunFrames(5);
        Assert.True(world.Stored >= 50);

        // Parked inside the tile's trigger and then the storage's for a while.
        foreach (var spot in new[] { new Vector3(0f, 0f, 1.7f), AgentWorld.StoragePosition })
        {
            for (var i = 0; i < 90; i++)
            {
                // Set again each frame, since the worker's own walking would otherwise carry it
                // out of the trigger.
                agent.Transform.Position = spot;
                world.RunFrames(1);
            }
        }

        Assert.Equal(1000, world.Loop.Coins);
        Assert.False(tile.isUnlocked);
        Assert.True(world.Stored >= 50);
    }

    [Fact]
    public void AFieldOnALockedTileIsOutOfReachUntilTheTileIsBoughtAndTheGroundRebaked()
    {
        var tileAt = new Vector3(0f, 0f, 8f);
        TileBuilder tile = null!;
        // The tile is built through before, so its fence already exists at the first bake. The
        // field stands on the same spot and can only be reached across the tile.
        using var world = AgentWorld.Create(1000,
            before: host => tile = WorldLayout.BuildLockedTile(host.CreateObject("Tiles"), "tile/test-field", tileAt, Palette.Grass),
            fields: (tileAt, new Vector3(3f, 2f, 3f), true));
        // Rebakes the surface when the ground changes, so the test never calls BuildNavMesh itself
        // after the purchase.
        var baker = world.Surface.Object.AddComponent<NavMeshRuntimeBaker>();
        baker.surface = world.Surface;
        world.RunFrames(2);
        var agent = world.Spawn(Vector3.Zero);
        bool OnTile() => MathF.Abs(agent.Transform.Position.X - tileAt.X) < 1.2f && MathF.Abs(agent.Transform.Position.Z - tileAt.Z) < 1.2f;

        // Fenced off: its walk ends at the fence.
        for (var i = 0; i < 60 * 5; i++)
        {
            world.RunFrames(1);
            // Checked on each of the 300 frames, so even a short crossing would be caught, not
            // just a wrong final position.
            Assert.False(OnTile(), $"the worker walked onto a locked tile at {agent.Transform.Position}");
        }

        // Read before the tile is built, so the wait below ends on a bake that follows the build,
        // not on one from the start of the scene.
        var bakes = baker.BakeCount;
        tile.Build();
        world.RunUntil(() => baker.BakeCount > bakes, 60 * 10);
        // The worker gets no new order; once the rebake opens the way, it has to walk onto the
        // tile by its own choice.
        world.RunUntil(OnTile, 60 * 10);
        Assert.True(agent.agent!.IsOnNavMesh);
    }
}
