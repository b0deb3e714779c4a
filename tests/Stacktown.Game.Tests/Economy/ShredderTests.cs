/*
 * Checks the shredding of a tree frame by frame, from the machine springing up to the tree growing
 * back. Two tests call the chunk-count rule directly; the others hand trees to the active shredder
 * in a small grove world and step it one frame at a time. Shred records a Step after each frame,
 * so the tests can look back for when the grind began, when chunks appeared and where things
 * stood. The test runner builds a new instance, and so a new world, for each test case, and
 * Dispose ends it.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.World;

namespace Stacktown.Game.Tests.Economy;

public sealed class ShredderTests : IDisposable
{
    private const float Frame = GroveWorld.Frame;
    /// <summary>
    /// Nominal length of one shredding: pop up, throw, grind, sink. Real runs come out slightly
    /// longer, because a phase ends on a whole frame.
    /// </summary>
    private const float Sequence = ShredderManager.PopUpTime + ShredderManager.ThrowTime + ShredderManager.GrindTime + ShredderManager.SinkTime;

    private readonly GroveWorld world = new();

    public void Dispose() => world.Dispose();

    [Theory]
    [InlineData(12, 20, 12)]
    [InlineData(20, 20, 20)]
    [InlineData(12.7, 20, 12)] // truncated
    [InlineData(0, 20, 0)]
    public void AYieldTheStackCanHoldBurstsIntoThatManyChunks(double yield, int capacity, int expected)
    {
        // The same number is passed each time, but for a yield within the capacity the result must
        // not depend on the random service at all.
        var random = new RandomService(3);
        Assert.Equal(expected, ShredderManager.ChunkCount(new LargeAmount(yield), capacity, random));
    }

    [Fact]
    public void AYieldAboveTheCapacityBurstsIntoTenToThirtyNineChunks()
    {
        var random = new RandomService(5);
        var seen = new HashSet<int>();
        for (var i = 0; i < 3000; i++)
        {
            // A yield of 25 against a capacity of 20 takes the random branch, where the count no
            // longer follows the yield.
            var count = ShredderManager.ChunkCount(new LargeAmount(25), 20, random);
            Assert.InRange(count, 10, 39);
            seen.Add(count);
        }

        // The range 10 to 39 holds 39 - 10 + 1 = 30 values and each draw was checked to lie in it,
        // so 30 distinct counts mean none is missing. With 3000 draws, about 100 per value if they
        // are even, a gap by chance is practically impossible.
        Assert.Equal(30, seen.Count); // every value from 10 to 39 comes up
    }

    /// <summary>One frame of a shredding, as seen from outside.</summary>
    private readonly record struct Step(Vector3 Shredder, int Chunks, bool TreeActive, bool Grinding, Vector3 TreeScale, Quaternion TreeRotation);

    /// <summary>
    /// Runs until the tree is switched off, which marks the end of the sinking, or until maxFrames.
    /// The state is read after each frame, so the last step of a finished run has TreeActive false.
    /// The tree must be active at the call, otherwise the list comes back empty and callers that
    /// index it throw.
    /// </summary>
    private List<Step> Shred(TreeStretch tree, int maxFrames = 200)
    {
        var shredder = ShredderManager.Active!;
        var steps = new List<Step>();
        shredder.BringObjectToShredder(tree.Object);
        for (var i = 0; i < maxFrames && tree.Object.ActiveSelf; i++)
        {
            world.Run(1);
            steps.Add(new Step(shredder.Transform.Position, world.Host.Scenes.FindObjectsOfType<BrokenChunk>().Count, tree.Object.ActiveSelf,
                shredder.shredParticle!.IsPlaying, tree.Transform.LocalScale, tree.Transform.Rotation));
        }

        return steps;
    }

    [Fact]
    public void ATreeIsThrownGroundUpOnceAtTheMiddleOfTheGrindAndPutBackWhenTheShredderHasSunk()
    {
        var tree = world.Tree(2);
        var player = world.Body.Position;
        var capacity = CharacterBackpack.Active!.BackpackCapacity;
        // Guards the exact chunk count expected below: a yield above the capacity would burst into
        // a random number instead.
        Assert.True(capacity >= GroveContent.TreeYield.ToDouble());
        var shredder = ShredderManager.Active!;
        Assert.True(shredder.Transform.Position.Y <= -1f, "waiting below the ground");
        var startScale = tree.Transform.LocalScale;

        var steps = Shred(tree);

        // Pop-up: at once beside the player, overshooting, then exactly at its target.
        var down = player + ShredderManager.StartOffset;
        var up = down + 2f * Rotations.Up;
        Assert.True(steps[0].Shredder.Y > down.Y);
        var grindStart = steps.FindIndex(s => s.Grinding);
        Assert.True(grindStart > 0);
        // The last step before the grind falls at the end of the throw, when the overshoot has to
        // have settled exactly on the target.
        Assert.Equal(up, steps[grindStart - 1].Shredder);
        Assert.True(steps.Take(grindStart).Max(s => s.Shredder.Y) > up.Y + 0.3f, "it springs up past its place");

        // Thrown in: smaller and upside down by the time the grinding starts.
        Assert.True(Vector3.Distance(startScale * 0.55f, steps[grindStart].TreeScale) < 0.05f * startScale.Length());
        Assert.True(Rotations.Angle(Rotations.Euler(-180f, 0f, 0f), steps[grindStart].TreeRotation) < 10f);

        // One burst of exactly the yield, half-way through the grind, and never another.
        var burst = steps.FindIndex(s => s.Chunks > 0);
        Assert.Equal((int)GroveContent.TreeYield.ToDouble(), steps[burst].Chunks);
        // The step at grindStart already counts as a frame of grinding, hence the + 1: a grind
        // first seen at step 40 with chunks at step 49 has run 10 frames.
        var grindTime = (burst - grindStart + 1) * Frame;
        Assert.InRange(grindTime, ShredderManager.GrindTime * 0.5f, ShredderManager.GrindTime * 0.5f + 2 * Frame);
        for (var i = burst; i < steps.Count; i++)
        {
            // Chunks may leave the scene, so the count can fall, but a rise above the first burst
            // would mean a second one.
            Assert.True(steps[i].Chunks <= steps[burst].Chunks);
        }

        // The whole run: the four phases plus at most a frame each; then the tree is back in place, hidden.
        Assert.False(steps[^1].TreeActive);
        Assert.InRange(steps.Count * Frame, Sequence, Sequence + 4 * Frame + 1e-4f);
        // The rise is 2 units, so 2 * Frame / SinkTime is one frame of even sinking; the tolerance
        // allows two such frames.
        Assert.True(Vector3.Distance(down, shredder.Transform.Position) < 2f * Frame / ShredderManager.SinkTime * 2f, "back down");
        Assert.Equal(tree.thisStartPos, tree.Transform.Position);
        Assert.Equal(tree.startSize, tree.Transform.LocalScale);
        Assert.Equal(tree.startRot, tree.Transform.Rotation);
        Assert.True(tree.treeStump!.ActiveSelf);
        Assert.False(shredder.shredParticle!.IsPlaying);

        // The regrowth runs on the shared host while the tree itself is switched off.
        world.Session.Runner.RunUntil(() => tree.Object.ActiveSelf, (int)(tree.respawnTime / Frame) + 5);
        Assert.False(tree.treeStump.ActiveSelf);
    }

    [Fact]
    public void AYieldBeyondTheStackBurstsTenToThirtyNineChunks()
    {
        var tree = world.Tree(1);
        // Five above the capacity forces the random branch, whatever the capacity is.
        tree.treeResourceValue = new LargeAmount(CharacterBackpack.Active!.BackpackCapacity + 5);

        var steps = Shred(tree);
        var chunks = steps.Max(s => s.Chunks);
        Assert.InRange(chunks, 10, 39);
        // Counts the rises between neighbouring steps. Chunk counts of 0, 0, 17, 17, 12 give one
        // rise. The pairs cannot show a burst in the very first step, so that is added separately.
        Assert.Equal(1, steps.Zip(steps.Skip(1), (a, b) => b.Chunks > a.Chunks ? 1 : 0).Sum() + (steps[0].Chunks > 0 ? 1 : 0));
    }

    [Fact]
    public void TwoTreesInQuickSuccessionAreEachGroundOnceAndBothGrowBack()
    {
        var first = world.Tree(1);
        var second = world.Tree(5);
        var shredder = ShredderManager.Active!;
        var bursts = 0;
        var last = 0;
        shredder.BringObjectToShredder(first.Object);
        world.Run(10);
        shredder.BringObjectToShredder(second.Object);
        for (var i = 0; i < 200 && (first.Object.ActiveSelf || second.Object.ActiveSelf); i++)
        {
            world.Run(1);
            var chunks = world.Host.Scenes.FindObjectsOfType<BrokenChunk>().Count;
            // A rise since the previous frame counts as one burst, so the two trees' bursts must
            // fall on different frames to be told apart.
            bursts += chunks > last ? 1 : 0;
            last = chunks;
        }

        Assert.Equal(2, bursts);
        // The count from the final frame covers both trees, so the first tree's chunks must still
        // be in the scene when the second is done.
        Assert.Equal(2 * (int)GroveContent.TreeYield.ToDouble(), last);
        Assert.False(first.Object.ActiveSelf);
        Assert.False(second.Object.ActiveSelf);
        world.Session.Runner.RunUntil(() => first.Object.ActiveSelf && second.Object.ActiveSelf, (int)(GroveContent.RespawnTime / Frame) + 30);
    }

    [Fact]
    public void TheShredderCreditsNothingItself()
    {
        var tree = world.Tree(1);

        // The pluck credits the tree's ore; the chunks the shredder bursts show it on the stack.
        InventoryManager.Active!.AddResource(ResourceType.Ore, GroveContent.TreeYield);
        // Read after the credit, so ore added by the shredding or by landing chunks would show up
        // as a difference.
        var ore = world.Ore.ToDouble();
        Shred(tree);
        world.Run(180); // the chunks land on the stack
        Assert.Equal(ore, world.Ore.ToDouble());
        Assert.Equal((int)GroveContent.TreeYield.ToDouble(), CharacterBackpack.Active!.CurIndex);
    }

    [Fact]
    public void TreesGroundForAFullStackSaySoOnceUntilItHasRoomAgain()
    {
        var inventory = InventoryManager.Active!;
        inventory.AddResource(ResourceType.Ore, inventory.inventoryCapacity);
        Assert.True(inventory.IsFull(ResourceType.Ore));
        var sounds = Sounds.Of(world.Host);
        var refusals = 0;
        sounds.Played += play => refusals += play.Kind == SoundKind.PurchaseRefused ? 1 : 0;
        var oreIcon = world.Ui.oreIconRectTransform!;

        // Two trees from the farmers while the stack is full: one refusal and one bump of the ore counter.
        var biggest = 1f;
        // The second tree is handed over only once the first is hidden, so the single refusal must
        // hold across separate grinds, not just within one.
        foreach (var number in new[] { 1, 5 })
        {
            var tree = world.Tree(number);
            ShredderManager.Active!.BringObjectToShredder(tree.Object);
            for (var i = 0; i < 200 && tree.Object.ActiveSelf; i++)
            {
                world.Run(1);
                // The bump is brief, so its peak is sampled every frame rather than read at the
                // end.
                biggest = MathF.Max(biggest, oreIcon.Transform.LocalScale.X);
            }
        }

        Assert.Equal(1, refusals);
        Assert.True(biggest > 1.05f, "the ore counter bumps");

        // With room again, the next full stack says so again.
        inventory.SpendResouce(ResourceType.Ore, new LargeAmount(5));
        var third = world.Tree(2);
        ShredderManager.Active!.BringObjectToShredder(third.Object);
        world.Session.Runner.RunUntil(() => !third.Object.ActiveSelf, 300);
        inventory.AddResource(ResourceType.Ore, inventory.inventoryCapacity);
        world.Session.Runner.RunUntil(() => third.Object.ActiveSelf, (int)(GroveContent.RespawnTime / Frame) + 30);
        ShredderManager.Active.BringObjectToShredder(third.Object);
        world.Session.Runner.RunUntil(() => !third.Object.ActiveSelf, 300);
        Assert.Equal(2, refusals);
    }
}
