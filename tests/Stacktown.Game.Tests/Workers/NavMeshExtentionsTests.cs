/*
 * Checks two helpers, each against a table of cases: whether an agent stands on the mesh, and
 * whether two floats are nearly equal. Only the first needs the lot, whose ground supplies the
 * walkable area.
 */
using System.Numerics;
using Stacktown.Engine;
using Utilities;

namespace Stacktown.Game.Tests.Workers;

public sealed class NavMeshExtentionsTests : IDisposable
{
    private readonly TownLot lot = new();

    public void Dispose() => lot.Dispose();

    /// <summary>
    /// With the threshold of 2, a height of 1.9 passes and 2.5 does not, while even 0.001 below the
    /// ground fails. At x = 21 the edge is only 1 unit away, yet being near sideways does not
    /// count.
    /// </summary>
    public static TheoryData<float, float, float, bool> Stands => new()
    {
        // x, y, z of the agent's object over a lot whose ground top is y = 0 (edge at x = 20), on the mesh
        { 0f, 0f, 0f, true },
        { 3.3f, 0.5f, -7.1f, true },
        { 0f, 1.9f, 0f, true },
        { 0f, -0.5f, 0f, false },
        { 0f, -0.001f, 0f, false },
        { 21f, 0f, 0f, false },
        { 0f, 2.5f, 0f, false },
        { 40f, 0f, 0f, false },
    };

    [Theory]
    [MemberData(nameof(Stands))]
    public void AnAgentIsOnTheMeshOnlyStraightAboveOrOnAWalkablePointWithinTheThreshold(float x, float y, float z, bool expected)
    {
        var agent = lot.Host.CreateObject("Walker", new Vector3(x, y, z)).AddComponent<NavMeshAgent>();
        Assert.Equal(expected, agent.IsOnNavMesh(2f));
    }

    /// <summary>
    /// The allowed gap grows with the values: 0.0009 passes at 1000, while 0.00001 fails at 1.
    /// Against zero only a vanishing difference such as 1e-44 passes.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, true)]
    [InlineData(1f, 1.0000005f, true)]
    [InlineData(1f, 1.00001f, false)]
    [InlineData(0f, 0f, true)]
    [InlineData(0f, 1e-44f, true)]
    [InlineData(0f, 1e-30f, false)]
    [InlineData(-1000f, -1000.0009f, true)]
    public void ApproximatelyIsARelativeComparisonWithATinyFloorNearZero(float a, float b, bool expected)
    {
        Assert.Equal(expected, NavMeshExtentions.Approximately(a, b));
        // Swapping the arguments must not change the answer.
        Assert.Equal(expected, NavMeshExtentions.Approximately(b, a));
    }
}
