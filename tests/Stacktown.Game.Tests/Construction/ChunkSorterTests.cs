/*
 * Exercises ChunkSorter, which orders the child chunks of a model by position for a chosen
 * PosSortOrder, together with the comparer behind it. Block builds eight cubes in a shuffled
 * order, so a right result can't come from the order of creation, and AssertOrder compares names
 * while letting ties fall either way. Table tests fix the order for known data, a random test
 * checks that the comparer does not contradict itself, and the last tests cover which chunks are
 * visible at start. Whoever calls Block disposes the host it returns.
 */
using System.Numerics;
using CsCheck;
using Stacktown.Engine;
using Stacktown.Engine.Testing;

namespace Stacktown.Game.Tests.Construction;

public sealed class ChunkSorterTests
{
    // A 2 × 2 × 2 block of unit cubes; each chunk is named "xyz" after its position.
    private static readonly string[] CreationOrder = { "111", "010", "100", "001", "110", "000", "101", "011" };

    private static (GameHost Host, ChunkSorter Sorter) Block(Vector3 centre, float yaw = 0f, PosSortOrder order = PosSortOrder.FromBot)
    {
        var host = new GameHost();
        ChunkSorter sorter = null!;
        host.Build(() =>
        {
            var root = host.CreateObject("Model", centre);
            root.Transform.Rotation = Rotations.Euler(0f, yaw, 0f);
            sorter = root.AddComponent<ChunkSorter>();
            sorter.order = order;
            foreach (var name in CreationOrder)
            {
                var chunk = host.CreateObject(name, root.Transform);
                // Set as a world position after parenting, so the root's offset and yaw do not
                // move the chunk; subtracting '0' turns the digit into its coordinate.
                chunk.Transform.Position = new Vector3(name[0] - '0', name[1] - '0', name[2] - '0');
            }
        });
        return (host, sorter);
    }

    /// <summary>Asserts the names in order, where "a|b" is a group whose members may come in any order.</summary>
    private static void AssertOrder(string expected, IReadOnlyList<SceneObject> actual)
    {
        // Position of the first chunk not yet matched; a group moves it on by its number of
        // members.
        var index = 0;
        foreach (var group in expected.Split(' '))
        {
            var members = group.Split('|');
            // Both sides are sorted by name, so 011|110 accepts those two in either order but
            // nothing else in their places.
            var got = actual.Skip(index).Take(members.Length).Select(o => o.Name).Order();
            Assert.True(members.Order().SequenceEqual(got), $"expected {expected}, got {string.Join(' ', actual.Select(o => o.Name))}");
            index += members.Length;
        }

        // Catches chunks left over after the last expected group.
        Assert.Equal(index, actual.Count);
    }

    /// <summary>
    /// Around (0, 0) the chunks 011 and 110 are both 1 away and 111 is about 1.41. The circle
    /// orders go by height first: ExpandingCircleFromBot lists the y = 1 layer first, from the
    /// centre outwards. ClockwiseFill around (0.5, 0.5) follows the rising signed angle: 001 is at
    /// -135 degrees, 000 at -45, 100 at 45 and 101 at 135.
    /// </summary>
    [Theory]
    [InlineData(PosSortOrder.FromBot, 0f, 0f, 0f, "000 001 100 101 010 011 110 111")]
    [InlineData(PosSortOrder.FromTop, 0f, 0f, 0f, "010 011 110 111 000 001 100 101")]
    [InlineData(PosSortOrder.ExpandingCircleFromBot, 0f, 0f, 0f, "010 011|110 111 000 001|100 101")]
    [InlineData(PosSortOrder.ExpandingCircleFromTop, 0f, 0f, 0f, "000 001|100 101 010 011|110 111")]
    [InlineData(PosSortOrder.ShrinkingCircleFromTop, 0f, 0f, 0f, "111 011|110 010 101 001|100 000")]
    [InlineData(PosSortOrder.ShrinkingCircleFromBot, 0f, 0f, 0f, "101 001|100 000 111 011|110 010")]
    [InlineData(PosSortOrder.FrontToBackInLine, 0f, 0f, 0f, "000 100 001 101 010 110 011 111")]
    [InlineData(PosSortOrder.BackToFrontInLine, 0f, 0f, 0f, "001 101 000 100 011 111 010 110")]
    [InlineData(PosSortOrder.LeftToRightInLine, 0f, 0f, 0f, "001 000 101 100 011 010 111 110")]
    [InlineData(PosSortOrder.RightToLeftInLine, 0f, 0f, 0f, "101 100 001 000 111 110 011 010")]
    [InlineData(PosSortOrder.ClockwiseFill, 0.5f, 0.5f, 0f, "001 000 100 101 011 010 110 111")]
    [InlineData(PosSortOrder.ClockwiseFill, 0.5f, 0.5f, 90f, "101 001 000 100 111 011 010 110")] // forward is +x
    [InlineData(PosSortOrder.CounterClockwiseFill, 0.5f, 0.5f, 0f, "101 100 000 001 111 110 010 011")]
    [InlineData(PosSortOrder.ClockwiseFromOuter, 0f, 0f, 0f, "101 100 001 000 111 110 011 010")]
    public void SortingReordersTheBlockAndItsChildren(PosSortOrder order, float cx, float cz, float yaw, string expected)
    {
        var (host, sorter) = Block(new Vector3(cx, 0f, cz), yaw, order);
        using var _ = host;

        sorter.Recalculate();

        AssertOrder(expected, sorter.childChunks);
        Assert.Equal(sorter.childChunks, sorter.Transform.Children.Select(t => t.Object));
        // Recalculate also leaves the chunks hidden, although Block created them active.
        Assert.All(sorter.childChunks, chunk => Assert.False(chunk.ActiveSelf));
    }

    [Fact]
    public void SortVoxelsPutsTheKthChunkAtChildIndexK()
    {
        var (host, sorter) = Block(Vector3.Zero);
        using var _ = host;
        sorter.Recalculate();
        Assert.Equal("000", sorter.Transform.GetChild(0).Object.Name);

        sorter.order = PosSortOrder.FromTop;
        // The list is already filled, so a changed order needs just the sort and no new
        // Recalculate.
        sorter.SortVoxels();

        for (var k = 0; k < sorter.childChunks.Count; k++)
        {
            Assert.Same(sorter.childChunks[k], sorter.Transform.GetChild(k).Object);
            Assert.Equal(k, sorter.childChunks[k].Transform.SiblingIndex);
        }

        Assert.Equal("010", sorter.Transform.GetChild(0).Object.Name);
    }

    [Theory]
    [InlineData(PosSortOrder.ExpandingCircleFromBot)]
    [InlineData(PosSortOrder.ExpandingCircleFromTop)]
    [InlineData(PosSortOrder.ShrinkingCircleFromTop)]
    [InlineData(PosSortOrder.ShrinkingCircleFromBot)]
    public void SameHeightAndDistanceCompareEqual(PosSortOrder order)
    {
        // The first two points are at height 1 and 1 unit from the centre, one along x and one
        // along z; the third, at the same height, is 2 units away.
        var comparer = new ChunkSorter.TransformComparer(order, new Vector3(2f, 0f, 2f));
        var a = new Vector3(3f, 1f, 2f);
        var b = new Vector3(2f, 1f, 1f);
        Assert.Equal(0, comparer.Compare(a, b));
        Assert.Equal(0, comparer.Compare(b, a));
        Assert.NotEqual(0, comparer.Compare(a, new Vector3(2f, 1f, 4f)));
    }

    // The angle is that of the vector from the chunk to the centre, so a chunk behind the centre reads 0.
    [Theory]
    [InlineData(0f, 0f, -1f, 0f)]
    [InlineData(0f, 0f, 1f, 180f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, -90f)]
    [InlineData(-1f, 0f, -1f, -45f)]
    [InlineData(0f, 0f, 0f, 0f)] // at the centre: no direction
    public void SignedAngleIsMeasuredFromTheChunkTowardsTheCentre(float x, float y, float z, float expected)
    {
        var comparer = new ChunkSorter.TransformComparer(PosSortOrder.ClockwiseFill, Vector3.Zero);
        Assert.Equal(expected, comparer.SignedAngle(new Vector3(x, y, z)), 3);
    }

    [Fact]
    public void EveryOrderingIsATotalPreorder()
    {
        // Five values per axis, from -1 to 1, make equal heights, distances and whole points
        // frequent, and ties are where a comparer easily contradicts itself.
        var coordinate = Gen.Int[-2, 2].Select(i => i * 0.5f);
        var point = Gen.Select(coordinate, coordinate, coordinate).Select((x, y, z) => new Vector3(x, y, z));
        // A PosSortOrder numbered above 12 is not covered until this bound is raised.
        var orders = Gen.Int[0, 12].Select(i => (PosSortOrder)i);
        Gen.Select(orders, point, point, point).Sample((order, a, b, c) =>
        {
            // The centre lies off the half-unit grid, so no sampled point sits on it and lacks a
            // direction.
            var comparer = new ChunkSorter.TransformComparer(order, new Vector3(0.25f, 0f, 0.25f));
            Assert.Equal(Math.Sign(comparer.Compare(a, b)), -Math.Sign(comparer.Compare(b, a)));
            Assert.Equal(0, comparer.Compare(a, a));
            if (comparer.Compare(a, b) <= 0 && comparer.Compare(b, c) <= 0)
            {
                Assert.True(comparer.Compare(a, c) <= 0, $"{order}: {a} <= {b} <= {c} but not {a} <= {c}");
            }
        }, iter: 20_000);
    }

    [Fact]
    public void StartHidesAllWhenToggleViewIsSetAndToggleAllAppliesIt()
    {
        var (host, sorter) = Block(Vector3.Zero);
        using var _ = host;
        // Filled by hand, because Recalculate would hide the chunks itself and spoil the check.
        sorter.childChunks.AddRange(sorter.Transform.Children.Select(t => t.Object));
        sorter.toggleView = true;

        new HeadlessRunner(host).RunFrames(1);

        // Start turns the flag to false and applies it; ToggleAll applies the flag as it stands,
        // so setting it to true shows the chunks.
        Assert.False(sorter.toggleView);
        Assert.All(sorter.childChunks, chunk => Assert.False(chunk.ActiveSelf));

        sorter.toggleView = true;
        sorter.ToggleAll();
        Assert.All(sorter.childChunks, chunk => Assert.True(chunk.ActiveSelf));

        sorter.Hide();
        Assert.All(sorter.childChunks, chunk => Assert.False(chunk.ActiveSelf));
    }

    [Fact]
    public void StartLeavesChunksAloneWithoutToggleView()
    {
        var (host, sorter) = Block(Vector3.Zero);
        using var _ = host;
        sorter.childChunks.AddRange(sorter.Transform.Children.Select(t => t.Object));

        new HeadlessRunner(host).RunFrames(1);

        Assert.All(sorter.childChunks, chunk => Assert.True(chunk.ActiveSelf));
    }
}
