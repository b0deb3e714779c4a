/*
 * Checks the collection helpers of MathU: ordering and picking vectors by distance, prime factors,
 * shuffling, and finding components by interface. Most are called directly and compared with small
 * worked cases, while the shuffle is also judged by statistics over many runs. Tests that read the
 * log or search a scene create their own host first, because those helpers take no host argument.
 */
using System.Numerics;
using Stacktown.Engine;
using static Utilities.MathU;

namespace Stacktown.Game.Tests.Maths;

public sealed class CollectionTests
{
    [Fact]
    public void DistanceComparerOrdersNearestFirst()
    {
        var comparer = GetDistanceComparer(Vector3.Zero);
        Assert.Equal(Vector3.Zero, comparer.inputPos);
        Assert.Equal(1, comparer.Compare(new Vector3(3f, 0f, 0f), new Vector3(0f, 0f, 2f)));
        Assert.Equal(-1, comparer.Compare(new Vector3(0f, 0f, 2f), new Vector3(3f, 0f, 0f)));
        // Both points are 2 away, so they compare as equal although they differ. A sorted set
        // using this comparer would keep just one of them.
        Assert.Equal(0, comparer.Compare(new Vector3(0f, 2f, 0f), new Vector3(-2f, 0f, 0f)));

        var around = GetDistanceComparer(new Vector3(10f, 0f, 0f));
        var points = new List<Vector3> { new(0f, 0f, 0f), new(9f, 0f, 0f), new(10f, 5f, 0f), new(13f, 0f, 0f) };
        // The distances from x = 10 are 10, 1, 5 and 3, which sort to 1, 3, 5, 10.
        points.Sort(around);
        Assert.Equal([new(9f, 0f, 0f), new(13f, 0f, 0f), new(10f, 5f, 0f), new(0f, 0f, 0f)], points);
    }

    [Fact]
    public void ClosestVectorPrefersTheEarliestOnATie()
    {
        var a = new Vector3(1f, 0f, 0f);
        var b = new Vector3(-1f, 0f, 0f);
        Assert.Equal(a, GetClosestVector(Vector3.Zero, [new Vector3(5f, 0f, 0f), a, b]));
        Assert.Equal(b, GetClosestVector(Vector3.Zero, [b, a]));
        Assert.Equal(new Vector3(0f, 0f, 2f), GetClosestVector(new Vector3(0f, 0f, 3f), [a, new Vector3(0f, 0f, 2f), b]));
        // An empty list gives the zero vector, which a caller can't tell from a real hit at the
        // origin.
        Assert.Equal(Vector3.Zero, GetClosestVector(new Vector3(4f, 4f, 4f), []));
    }

    /// <summary>
    /// The number 1 has no prime factors but comes back as itself. 46340 is the largest int whose
    /// square still fits in an int, as 46341² is 2,147,488,281, so the last two cases sit at the
    /// edge of a divisor test by squaring.
    /// </summary>
    [Theory]
    [InlineData(1, new[] { 1 })]
    [InlineData(12, new[] { 2, 2, 3 })]
    [InlineData(8, new[] { 2, 2, 2 })]
    [InlineData(49, new[] { 7, 7 })]
    [InlineData(97, new[] { 97 })]
    [InlineData(30030, new[] { 2, 3, 5, 7, 11, 13 })]
    [InlineData(1_046_527, new[] { 1_046_527 })]
    [InlineData(int.MaxValue, new[] { int.MaxValue })] // prime; the divisor square must not overflow
    [InlineData(2_147_395_600, new[] { 2, 2, 2, 2, 5, 5, 7, 7, 331, 331 })] // 46340²
    public void PrimeFactorsComeOutAscendingWithRepeats(int n, int[] expected) =>
        Assert.Equal(expected, GetPrimeFactors(n));

    [Fact]
    public void PrimeFactorsAreWrittenToTheLog()
    {
        using var host = TestHost.Create();
        GetPrimeFactors(60);
        // One log line per factor, in the order they are found: 60 gives 2, 2, 3, 5.
        var lines = host.Log.Lines.Select(l => l.Text).ToArray();
        Assert.Equal(["2", "2", "3", "5"], lines);
    }

    [Fact]
    public void ShuffleKeepsEveryEntryAndChangesTheOrder()
    {
        var ordered = Enumerable.Range(0, 100).ToArray();
        // A copy, because Shuffle works in place and ordered is needed for the comparison.
        var array = ordered.ToArray();
        Shuffle(array);
        Assert.Equal(ordered, array.Order());
        // An unchanged order has a chance of 1 in 100!, so a failure here means that nothing was
        // shuffled.
        Assert.NotEqual(ordered, array);

        var list = ordered.ToList();
        Shuffle(list);
        Assert.Equal(ordered, list.Order());
        Assert.NotEqual(ordered, list);
        Assert.NotEqual(array, list.ToArray()); // each call draws its own order
    }

    [Fact]
    public void ShuffleLeavesEveryPositionEquallyLikely()
    {
        // Where the first of four entries ends up, over many shuffles.
        var counts = new int[4];
        for (var i = 0; i < 8000; i++)
        {
            var a = new[] { 0, 1, 2, 3 };
            Shuffle(a);
            // Each slot should get about 2000 of the 8000 runs with a standard deviation near 39,
            // so the 200 allowed either way is about five deviations.
            counts[Array.IndexOf(a, 0)]++;
        }

        Assert.All(counts, c => Assert.InRange(c, 1800, 2200));
    }

    [Fact]
    public void ShuffleHandlesTinyCollections()
    {
        var empty = Array.Empty<int>();
        // Passes as long as nothing is thrown.
        Shuffle(empty);
        var one = new List<string> { "only" };
        Shuffle(one);
        Assert.Equal(["only"], one);
    }

    [Fact]
    public void GetAllOfInterfaceFindsImplementersOnActiveObjects()
    {
        using var host = TestHost.Create();
        Marker first = null!, nested = null!;
        host.Build(() =>
        {
            var a = host.CreateObject("a");
            first = a.AddComponent<Marker>();
            // Sits beside a marker but lacks the interface, so the search has to filter components
            // and not just objects.
            a.AddComponent<Plain>();
            nested = a.CreateChild("child").AddComponent<Marker>();

            var hidden = host.CreateObject("hidden");
            hidden.AddComponent<Marker>();
            hidden.SetActive(false);

            var underHidden = host.CreateObject("under hidden");
            underHidden.CreateChild("c").AddComponent<Marker>();
            underHidden.SetActive(false);
        });

        var found = GetAllOfInterface<IMarked>();
        // The parent comes before its child. Both markers under switched-off objects are left out,
        // including the one whose own object was never switched off.
        Assert.Equal(new IMarked[] { first, nested }, found);
        Assert.Empty(GetAllOfInterface<IDisposable>());
    }

    public interface IMarked;

    private sealed class Marker : Component, IMarked;

    private sealed class Plain : Component;
}
