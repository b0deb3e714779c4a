/*
 * Covers the life of a breakable deposit: how many pieces each hit removes, how many chunks it
 * throws, and when the ore is credited. Data describes a deposit, Deposit places and initialises
 * it, and the tests call Farm directly with either the player's sensor or a TestWorker. The two
 * are paid differently: the player at the moment of the hit, a worker as each chunk arrives. Tests
 * therefore look at the totals right after the hit and again after running the world until the
 * chunks land.
 */
using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.World;

public sealed class BreakableResourceTests : IDisposable
{
    private readonly LoopWorld world = LoopWorld.Create();

    public void Dispose() => world.Dispose();

    /// <summary>
    /// Pieces are laid out in rows of four, 0.3 apart and 0.28 wide, so neighbours do not touch. A
    /// dropCount of 0 leaves the number of chunks to follow from the share of pieces per hit.
    /// </summary>
    private static BreakableResourceData Data(int pieces, int hits, int dropCount = 0, bool physics = true, bool useOriginal = false,
        ChunkBehaviour behaviour = ChunkBehaviour.SendToBackPack) => new()
    {
        originalObject = new ObjectTemplate("Rock", root => root.CreateChild("Mesh").AddComponent<MeshRenderer>().Mesh = Primitives.Cube),
        chunkRootObject = new ObjectTemplate("Pieces", root =>
        {
            for (var i = 0; i < pieces; i++)
            {
                var piece = root.CreateChild("Piece" + i, new Vector3((i % 4) * 0.3f - 0.45f, 0.2f + (i / 4) * 0.3f, 0));
                piece.Transform.LocalScale = new Vector3(0.28f);
                piece.AddComponent<MeshRenderer>().Mesh = Primitives.Cube;
            }
        }),
        amountOfHitsToDestroy = hits,
        chunkDropCount = dropCount,
        breakWithPhysics = physics,
        useOriginal = useOriginal,
        resourceType = ResourceType.Ore,
        chunkBehaviour = behaviour,
    };

    private BreakableResource Deposit(BreakableResourceData data, Vector3? position = null)
    {
        var obj = world.Host.CreateObject("Deposit", position ?? new Vector3(3, 0, 3));
        var deposit = obj.AddComponent<BreakableResource>();
        // The data must be assigned before Init, which sets up the whole object and the pieces
        // from it.
        deposit.breakable = data;
        deposit.Init();
        return deposit;
    }

    private TestWorker Worker() => world.Host.CreateObject("Worker", new Vector3(-3, 0, 3)).AddComponent<TestWorker>();

    /// <summary>
    /// The share per hit is pieces divided by hits, rounded up: 10 / 3 gives 4, so the hits remove
    /// 4, 4 and the remaining 2. The chunks thrown do not shrink with the last hit: it still throws
    /// 4, or 2 when dropCount is 2.
    /// </summary>
    [Theory]
    [InlineData(10, 3, 0, new[] { 4, 4, 2 }, 4)]
    [InlineData(8, 3, 0, new[] { 3, 3, 2 }, 3)]
    [InlineData(10, 3, 2, new[] { 4, 4, 2 }, 2)]
    [InlineData(5, 1, 0, new[] { 5 }, 5)]
    public void EachHitKnocksOffItsShareAndThrowsItsChunksUntilTheLastHitRemovesTheDeposit(int pieces, int hits, int dropCount, int[] knocked, int chunksPerHit)
    {
        var deposit = Deposit(Data(pieces, hits, dropCount));
        var worker = Worker();
        Assert.Equal(pieces, deposit.RemainingPieces);
        Assert.True(deposit.originalObject!.ActiveSelf);

        for (var h = 0; h < hits; h++)
        {
            var before = deposit.RemainingPieces;
            // No frame runs between hits, so chunks from earlier hits are still live and only the
            // difference belongs to this one.
            var flying = world.LiveChunks().Count;
            deposit.Farm(worker);

            Assert.Equal(knocked[h], before - deposit.RemainingPieces);
            Assert.Equal(chunksPerHit, world.LiveChunks().Count - flying);
            Assert.False(deposit.originalObject.ActiveSelf);
            Assert.True(deposit.chunkRootObject!.ActiveSelf);
        }

        // The deposit is checked for removal only after a frame has run, while the piece counts
        // above are read before it.
        world.Runner.RunFrames(1);
        Assert.True(deposit.Object.IsDestroyed);
    }

    [Fact]
    public void ThePlayersHitsCreditAtOnceAndTheChunksLandOnTheStack()
    {
        var deposit = Deposit(Data(10, 3));

        deposit.Farm(world.Sensor);

        Assert.Equal(4, world.Ore);
        Assert.Equal(0, world.Backpack.CurIndex);
        Assert.Equal(4, world.LiveChunks().Count);

        // Once the tumble ends each chunk holds its own spot above the stack until it lands.
        world.Runner.RunSeconds(BreakableResource.ChunkWait + 0.1f);
        // holdPosIndex counts spots reserved by chunks in flight and CurIndex those already
        // stacked; landing moves all four from the first to the second.
        Assert.Equal(4, world.Backpack.holdPosIndex);
        Assert.Equal(0, world.Backpack.CurIndex);
        world.RunUntilChunksLand();
        Assert.Equal(4, world.Backpack.CurIndex);
        Assert.Equal(0, world.Backpack.holdPosIndex);
        // Still 4: landing fills the stack but does not credit the ore a second time.
        Assert.Equal(4, world.Ore);
    }

    [Fact]
    public void AWorkersHitsCreditNothingUntilEachChunkReachesTheWorker()
    {
        var deposit = Deposit(Data(10, 3));
        var worker = Worker();

        deposit.Farm(worker);
        Assert.Equal(0, world.Ore);
        Assert.Equal(0, worker.Total(ResourceType.Ore));

        world.RunUntilChunksLand();
        Assert.Equal(4, worker.Total(ResourceType.Ore));
        // Each chunk carries one unit, so four separate deliveries make up the total of 4.
        Assert.All(worker.received, r => Assert.Equal(1, r.amount.ToDouble()));
        Assert.Equal(0, world.Ore);
        Assert.Equal(0, world.Backpack.CurIndex);
    }

    [Fact]
    public void AChunkForAnAgentIsRedirectedToItWhateverTheDataAsks()
    {
        var deposit = Deposit(Data(4, 1, behaviour: ChunkBehaviour.SendToBackPack));
        var worker = Worker();

        deposit.Farm(worker);
        // The list is taken before the wait so that the same chunks can be inspected once their
        // flight has begun.
        var chunks = world.LiveChunks();
        world.Runner.RunSeconds(BreakableResource.ChunkWait + 0.1f);

        Assert.All(chunks, c => Assert.Equal(ChunkBehaviour.SendToAgent, c.FlightBehaviour));
        world.RunUntilChunksLand();
        Assert.Equal(4, worker.Total(ResourceType.Ore));
        Assert.Equal(0, world.Backpack.CurIndex);
    }

    [Fact]
    public void AChunkWhoseAgentGoesAwayIsDroppedWithoutDelivering()
    {
        var deposit = Deposit(Data(4, 1));
        var worker = Worker();
        deposit.Farm(worker);
        // Runs past the tumble so that the chunks are already flying to the worker when it is
        // destroyed; they must then end without a target.
        world.Runner.RunSeconds(BreakableResource.ChunkWait + 0.2f);

        Component.Destroy(worker.Object);
        world.RunUntilChunksLand();
        Assert.Empty(worker.received);
    }

    /// <summary>
    /// Either setting alone suppresses the chunks: breaking without physics, or using the deposit's
    /// own pieces. The player farms here because a credit would show at once, and the two seconds
    /// that follow rule out a late one.
    /// </summary>
    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void HitsWithoutFlyingChunksNeverCreditAnything(bool physics, bool useOriginal)
    {
        var deposit = Deposit(Data(6, 2, physics: physics, useOriginal: useOriginal));

        deposit.Farm(world.Sensor);

        Assert.Equal(3, deposit.RemainingPieces);
        Assert.Empty(world.LiveChunks());
        world.Runner.RunSeconds(2f);
        Assert.Equal(0, world.Ore);
        Assert.Equal(0, world.Backpack.CurIndex);
    }

    [Fact]
    public void KnockedOffOwnPiecesFallUnderRealPhysicsAndStayInTheWorld()
    {
        // Raised by 1.5 so that even the lowest pieces, at local height 0.2, have room to fall the
        // 0.3 asserted below.
        var deposit = Deposit(Data(6, 2, useOriginal: true), new Vector3(3, 1.5f, 3));
        var root = deposit.chunkRootObject!;
        // Captured before the hit, because knocked-off pieces lose their parent and could no
        // longer be found under the root.
        var kept = root.Transform.Children.Select(c => c.Object).ToArray();

        deposit.Farm(world.Sensor);

        var loose = kept.Where(p => p.Transform.Parent == null).ToArray();
        Assert.Equal(3, loose.Length);
        var startHeights = loose.Select(p => p.Transform.Position.Y).ToArray();
        world.Runner.RunSeconds(2f);
        for (var i = 0; i < loose.Length; i++)
        {
            Assert.False(loose[i].IsDestroyed);
            Assert.True(loose[i].Transform.Position.Y < startHeights[i] - 0.3f, "fell");
            Assert.True(loose[i].Transform.Position.Y > -0.2f, "landed on the ground");
        }

        // The pieces still in place were given bodies that do not move.
        var staying = kept.Where(p => p.Transform.Parent == root.Transform).ToArray();
        Assert.All(staying, p => Assert.True(p.GetComponent<Rigidbody>()!.IsKinematic));
    }

    [Fact]
    public void PlayerHitsPulseMediumHapticsAndWorkerHitsDoNot()
    {
        var haptics = Haptics.Of(world.Host);
        var deposit = Deposit(Data(10, 5));
        // The worker hits first, so a count of zero speaks for that hit alone. With ten pieces and
        // five hits, each removes two and the deposit survives both.
        deposit.Farm(Worker());
        Assert.Equal(0, haptics.TotalPulses);

        deposit.Farm(world.Sensor);
        Assert.Equal(1, haptics.TotalPulses);
        Assert.Equal(HapticKind.Medium, haptics.Recorded[^1].Kind);
    }
}
