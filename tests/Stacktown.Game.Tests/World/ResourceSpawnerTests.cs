/*
 * Tests how a spawner turns an amount of a resource into flying chunks and what happens to each
 * chunk at its destination. Most tests spawn a burst, take the list from LiveChunks while the
 * chunks are in flight, run time forward and then inspect those same objects. The spawner only
 * moves chunks and does not credit the inventory, so tests add ore themselves where it matters.
 * Waits are built from OreWait and FlightDuration to stop at a chosen phase: on the ground, in the
 * air or landed.
 */
using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.World;

public sealed class ResourceSpawnerTests : IDisposable
{
    private LoopWorld world = LoopWorld.Create();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Takes the world as a parameter, so it can also be used after a test has replaced the shared
    /// one.
    /// </summary>
    private ResourceSpawner Spawner(LoopWorld w)
    {
        ResourceSpawner spawner = null!;
        w.Host.Build(() => spawner = w.Host.CreateObject("Spawner").AddComponent<ResourceSpawner>());
        return spawner;
    }

    private static Resource Ore(double amount) => new(ResourceType.Ore, new LargeAmount(amount));

    [Theory]
    [InlineData(ResourceType.Ore, 3, 0, 3)] // no override: the resource's own amount
    [InlineData(ResourceType.Ore, 3, 5, 5)]
    [InlineData(ResourceType.Coins, 1, 0, 1)]
    [InlineData(ResourceType.Coins, 40, 2, 2)]
    [InlineData(ResourceType.Ore, 1e12, 0, ResourceSpawner.MaxChunksPerCall)] // a huge yield is shown by a capped burst
    public void SpawnResourcesBurstsTheOverrideOrTheAmountAtOnce(ResourceType type, double amount, int amountOveride, int expected)
    {
        var spawner = Spawner(world);
        // An override of 0 means none, so the amount decides: 3 ore with 0 gives 3 chunks, with 5
        // gives 5. An amount of 1e12 stops at MaxChunksPerCall.
        spawner.SpawnResources(new Resource(type, new LargeAmount(amount)), new Vector3(2, 1, 2), ChunkBehaviour.FadeToZero, amountOveride, null, 1f);

        var chunks = world.LiveChunks();
        Assert.Equal(expected, chunks.Count);
        Assert.All(chunks, c => Assert.Equal(type, c.resourceType));
        Assert.All(chunks, c => Assert.Equal(Layers.Resources, c.Object.Layer));
    }

    [Fact]
    public void InSequenceOneChunkLeavesPerFrame()
    {
        var spawner = Spawner(world);
        spawner.SpawnResourcesInSequence(Ore(4), new Vector3(2, 1, 2), ChunkBehaviour.FadeToZero, 0, null);
        // The first chunk leaves during the call itself. Two frames then make it three, and three
        // more frames stop at four, the amount asked for.
        Assert.Single(world.LiveChunks());
        world.Runner.RunFrames(2);
        Assert.Equal(3, world.LiveChunks().Count);
        world.Runner.RunFrames(3);
        Assert.Equal(4, world.LiveChunks().Count);
    }

    [Fact]
    public void OreChunksTumbleUnderRealPhysicsBeforeTheyFlyOntoTheStack()
    {
        var spawner = Spawner(world);
        var spawnPos = new Vector3(2, 0.5f, 2);
        world.Inventory!.AddResource(ResourceType.Ore, new LargeAmount(5)); // whoever bursts them credits them
        spawner.SpawnResources(Ore(5), spawnPos, ChunkBehaviour.SendToBackPack, 0, null, 1f);
        var chunks = world.LiveChunks();
        // One peak per chunk, matched by index to the list taken above, which stays in the same
        // order throughout.
        var highest = new float[chunks.Count];
        // The 80 frames end while the chunks still lie on the ground, before their flight to the
        // stack. That is why the height and the unchanged 0.25 scale can be checked afterwards.
        for (var f = 0; f < 80; f++)
        {
            world.Runner.RunFrames(1);
            for (var i = 0; i < chunks.Count; i++)
            {
                highest[i] = MathF.Max(highest[i], chunks[i].Transform.Position.Y);
            }
        }

        for (var i = 0; i < chunks.Count; i++)
        {
            var y = chunks[i].Transform.Position.Y;
            Assert.True(highest[i] > spawnPos.Y + 0.5f, "thrown up");
            Assert.InRange(y, 0f, 0.4f); // resting on the ground after the fall
            Assert.Equal(new Vector3(0.25f), chunks[i].Transform.LocalScale);
        }

        world.RunUntilChunksLand();
        Assert.Equal(5, world.Backpack.CurIndex);
        // Back at 0 once all chunks have landed. A leftover value would mean that landings had not
        // been fully accounted for.
        Assert.Equal(0, world.Backpack.holdPosIndex);
    }

    [Fact]
    public void AFullStackSwallowsChunksAtItsTop()
    {
        var spawner = Spawner(world);
        var backpack = world.Backpack;
        backpack.AddCubes(backpack.BackpackCapacity);
        // Read before the burst, so the arrival point is compared with the top of the stack as it
        // was when full.
        var top = backpack.GetEmptyTopPos();
        spawner.SpawnResources(Ore(6), new Vector3(2, 0.5f, 2), ChunkBehaviour.SendToBackPack, 0, null, 1f);
        var chunks = world.LiveChunks();

        // Stops 0.02 seconds before landing, when the chunks should be close to their target but
        // still exist in the air.
        world.Runner.RunSeconds(ResourceSpawner.OreWait + BrokenChunk.FlightDuration - 0.02f);
        Assert.All(chunks, c => Assert.True(Vector3.Distance(top, c.Transform.Position) < 0.3f, "at the top cube"));
        world.RunUntilChunksLand();

        // The six extra chunks add nothing: counter and children stay at capacity, and the chunks
        // themselves are switched off.
        Assert.Equal(backpack.BackpackCapacity, backpack.CurIndex);
        Assert.Equal(backpack.BackpackCapacity, backpack.Transform.ChildCount);
        Assert.Equal(0, backpack.holdPosIndex);
        Assert.All(chunks, c => Assert.False(c.Object.ActiveSelf));
    }

    [Fact]
    public void ChunksComeBackFromThePoolAndFlyAgain()
    {
        var spawner = Spawner(world);
        world.Inventory!.AddResource(ResourceType.Ore, new LargeAmount(10));
        spawner.SpawnResources(Ore(5), new Vector3(2, 0.5f, 2), ChunkBehaviour.SendToBackPack, 0, null, 1f);
        world.RunUntilChunksLand();
        var pool = ObjectPool.Of(world.Host);
        // Landed chunks are returned rather than destroyed, so all five wait in the pool.
        Assert.Equal(5, pool.CountInactive(ChunkFactory.OreChunk));

        spawner.SpawnResources(Ore(5), new Vector3(2, 0.5f, 2), ChunkBehaviour.SendToBackPack, 0, null, 1f);
        // The second burst uses up exactly those five. An inactive count above 0 would mean that
        // new objects had been made instead.
        Assert.Equal(0, pool.CountInactive(ChunkFactory.OreChunk));
        Assert.Equal(5, pool.CountActive(ChunkFactory.OreChunk));
        world.RunUntilChunksLand();
        Assert.Equal(10, world.Backpack.CurIndex);
    }

    [Fact]
    public void AChunkSentToAnInteractableArcsOntoItAndTellsIt()
    {
        var spawner = Spawner(world);
        var tile = world.Host.CreateObject("Tile", new Vector3(-4, 0, 6)).AddComponent<RecordingInteractable>();
        // The amount is 1 but the override is 3, so three chunks fly and the tile must be told
        // three times.
        spawner.SpawnResources(Ore(1), new Vector3(0, 0.5f, 2), ChunkBehaviour.SendToInteractable, 3, tile.Object, 1f);

        world.RunUntilChunksLand();
        Assert.Equal(3, tile.heard.Count);
        Assert.All(tile.heard, h => Assert.Same(tile, h.Target));
        Assert.All(tile.heard, h => Assert.Equal(ResourceType.Ore, h.Type));
    }

    [Fact]
    public void AChunkWhoseTargetIsGoneIsDestroyedWithoutDelivering()
    {
        var spawner = Spawner(world);
        var tile = world.Host.CreateObject("Tile", new Vector3(-4, 0, 6)).AddComponent<RecordingInteractable>();
        spawner.SpawnResources(Ore(1), new Vector3(0, 0.5f, 2), ChunkBehaviour.SendToInteractable, 2, tile.Object, 1f);
        // Waits until the chunks have left the ground, so the target disappears in the middle of
        // their flight.
        world.Runner.RunSeconds(ResourceSpawner.OreWait + 0.2f);

        Component.Destroy(tile.Object);
        world.RunUntilChunksLand();
        // The list belongs to the C# object and can still be read after the component is
        // destroyed.
        Assert.Empty(tile.heard);
    }

    [Theory]
    [InlineData(ChunkBehaviour.SendToUi)] // no interface in this world
    [InlineData(ChunkBehaviour.SendToBackPack)] // and, in the second world, no backpack
    public void WithoutItsDestinationAChunkFadesAway(ChunkBehaviour behaviour)
    {
        // The default world has a player and so a backpack. It is disposed and replaced by one
        // without, which leaves both destinations missing.
        world.Dispose();
        world = LoopWorld.Create(new LoopWorld.Options { Player = false });
        var spawner = Spawner(world);
        spawner.SpawnResources(Ore(2), new Vector3(0, 0.5f, 2), behaviour, 0, null, 1f);
        var chunks = world.LiveChunks();

        world.Runner.RunSeconds(ResourceSpawner.OreWait + 0.3f);
        // The requested behaviour is swapped for fading, and 0.3 seconds after the wait the scale
        // is already below its starting 0.25.
        Assert.All(chunks, c => Assert.Equal(ChunkBehaviour.FadeToZero, c.FlightBehaviour));
        Assert.All(chunks, c => Assert.True(c.Transform.LocalScale.X < 0.25f));
        world.RunUntilChunksLand();
        Assert.Empty(world.LiveChunks());
    }

    [Fact]
    public void CoinsWaitBrieflyWithoutABodyUnlessSentInSequence()
    {
        var spawner = Spawner(world);
        spawner.SpawnResources(new Resource(ResourceType.Coins, new LargeAmount(1)), new Vector3(0, 1, 0), ChunkBehaviour.FadeToZero, 0, null, 1f);
        var coin = Assert.Single(world.LiveChunks());
        // A coin from a plain burst has no physics body, while one sent in sequence gets an
        // enabled, non-kinematic body that spins.
        Assert.Null(coin.GetComponent<Rigidbody>());
        Assert.Equal(ChunkFactory.CoinScale, coin.Transform.LocalScale);
        // The first coin must be gone before the next spawn, or Assert.Single would find two.
        world.RunUntilChunksLand(60);

        spawner.SpawnResourcesInSequence(new Resource(ResourceType.Coins, new LargeAmount(1)), new Vector3(0, 1, 0), ChunkBehaviour.FadeToZero, 0, null);
        var tossed = Assert.Single(world.LiveChunks());
        var body = tossed.GetComponent<Rigidbody>();
        Assert.NotNull(body);
        Assert.True(body!.Enabled && !body.IsKinematic);
        Assert.True(body.AngularVelocity.Length() > 0f, "spins");
    }
}
