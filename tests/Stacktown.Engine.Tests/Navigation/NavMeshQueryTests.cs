/*
 * Checks the queries on a baked area: sampling the nearest point, planning paths and casting rays.
 * The tests build ground and walls, bake, and compare the answers with distances worked out by
 * hand. On ground without walls the walkable area ends 0.25 inside the edge, which is where values
 * such as 4.75 and -1.25 come from. The last test uses CsCheck to place walls at random and checks
 * rules that every path must keep.
 */
using System.Numerics;
using CsCheck;

namespace Stacktown.Engine.Tests.Navigation;

public sealed class NavMeshQueryTests : NavigationTestBase
{
    /// <summary>
    /// The field reaches 5 but its walkable rim is at 4.75, so (6, 0, 0) is 1.25 away and the
    /// corner point 1.25 · √2 ≈ 1.7678. Height counts towards the distance too, as the first two
    /// rows show. In rows that expect no hit, the position and distance are not compared.
    /// </summary>
    public static TheoryData<Vector3, float, bool, Vector3, float> SampleCases => new()
    {
        // query point, max distance, expected hit, expected position, expected distance
        { new Vector3(1.3f, 0.5f, 2.7f), 1f, true, new Vector3(1.3f, 0, 2.7f), 0.5f },      // above the ground
        { new Vector3(-2.2f, -0.3f, 0.1f), 0.5f, true, new Vector3(-2.2f, 0, 0.1f), 0.3f }, // a little below it
        { new Vector3(1.3f, 3f, 2.7f), 1f, false, default, 0f },                             // too high above
        { new Vector3(6f, 0f, 0f), 2f, true, new Vector3(4.75f, 0, 0), 1.25f },             // beside the edge: the rim point
        { new Vector3(6f, 0f, 6f), 2f, true, new Vector3(4.75f, 0, 4.75f), 1.7678f },       // beside the corner
        { new Vector3(6f, 0f, 0f), 1f, false, default, 0f },                                 // beside it, out of reach
    };

    [Theory]
    [MemberData(nameof(SampleCases))]
    public void SamplePositionFindsTheNearestWalkablePointWithinTheDistance(Vector3 query, float max, bool expected, Vector3 position, float distance)
    {
        Ground("Field", -5, 5, -5, 5);
        Surface.BuildNavMesh();

        var found = Mesh.SamplePosition(query, out var hit, max, NavMesh.AllAreas);

        Assert.Equal(expected, found);
        Assert.Equal(expected, hit.Hit);
        if (expected)
        {
            Assert.Equal(position.X, hit.Position.X, 1e-4f);
            Assert.Equal(position.Y, hit.Position.Y, 1e-4f);
            Assert.Equal(position.Z, hit.Position.Z, 1e-4f);
            Assert.Equal(distance, hit.Distance, 1e-3f);
            Assert.Equal(Vector3.UnitY, hit.Normal);
        }
        else
        {
            // A failed sample reports an infinite position, so a caller that ignores the result
            // cannot mistake it for a real point.
            Assert.True(float.IsPositiveInfinity(hit.Position.X));
        }
    }

    [Fact]
    public void APointOnTheWalkableAreaSamplesToItselfExactlyEvenOnASlope()
    {
        var ramp = Ground("Ramp", -4, 4, -3, 3);
        ramp.Transform.Rotation = Rotations.Euler(0, 0, 25);
        Surface.BuildNavMesh();

        foreach (var (x, z) in new[] { (0.37f, 0.11f), (-1.234f, 1.5f), (2.0f, -2.0f), (0.125f, 0.25f) })
        {
            Assert.True(Data.TryGetHeight(new Vector3(x, 0, z), out var h));
            // The height comes from the same data that is sampled next, which puts the point on
            // the surface to the last bit.
            var onMesh = new Vector3(x, h, z);

            Assert.True(Mesh.SamplePosition(onMesh, out var hit, 2f, NavMesh.AllAreas));
            // There is no tolerance here: a point already on the area must come back unchanged,
            // not rounded or moved to a cell centre.
            Assert.Equal(onMesh, hit.Position);
            Assert.Equal(0f, hit.Distance);
        }
    }

    [Fact]
    public void AnAreaMaskWithoutTheWalkableAreaFindsNothing()
    {
        Ground("Field", -5, 5, -5, 5);
        Surface.BuildNavMesh();

        // A mask of 0 allows no area, so even a point on the ground finds nothing; the single
        // walkable bit below is enough to find it.
        Assert.False(Mesh.SamplePosition(Vector3.Zero, out _, 1f, 0));
        Assert.False(Mesh.CalculatePath(Vector3.Zero, Vector3.One, 0, new NavMeshPath()));
        Assert.True(Mesh.SamplePosition(Vector3.Zero, out _, 1f, 1 << NavMesh.WalkableArea));
    }

    [Fact]
    public void APathAcrossOpenGroundIsOneStraightLeg()
    {
        Ground("Field", -5, 5, -5, 5);
        Surface.BuildNavMesh();
        var from = new Vector3(-3.1f, 0, -2.2f);
        var to = new Vector3(3.3f, 0, 2.05f);

        var path = PathBetween(from, to);

        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        // Two corners are just the start and the goal, so the route over the cells must have been
        // straightened, although the line runs at an odd angle to the grid.
        Assert.Equal(2, path.CornerCount);
        AssertNear(from, path.Corners[0]);
        AssertNear(to, path.Corners[1]);
        Assert.Equal(Vector3.Distance(from, to), path.Length, 1e-4f);
    }

    [Fact]
    public void APathGoesAroundAWallNeverThroughItAndCloseToTheShortestWay()
    {
        Ground("Field", -6, 6, -6, 6);
        // The wall ends at z = ±4 on a field that reaches ±6, so there is a way round at either
        // end, both equally long.
        Wall("Wall", -0.25f, 0.25f, -4f, 4f);
        Surface.BuildNavMesh();
        var from = new Vector3(-3, 0, 0);
        var to = new Vector3(3, 0, 0);

        var path = PathBetween(from, to);

        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        AssertNear(from, path.Corners[0]);
        AssertNear(to, path.Corners[^1]);

        // The wall's clearance covers the cells within the agent radius: x in ±0.5, z in ±4.25. The
        // shortest way round it touches two of that zone's corners.
        var shortest = 2f * MathF.Sqrt(2.5f * 2.5f + 4.25f * 4.25f) + 1f;
        // The shortest way is 2 · √(2.5² + 4.25²) + 1 ≈ 10.86, so the path may be up to about
        // 11.51 long, 6 percent more.
        Assert.InRange(path.Length, shortest - 0.01f, shortest * 1.06f);
        Assert.True(path.CornerCount <= 5, $"smoothed into a few legs, not {path.CornerCount}");
        foreach (var p in Walk(path))
        {
            // The 0.3 is slightly less than the agent radius of 0.35, which keeps points on the
            // very rim of the clearance from failing.
            Assert.False(MathF.Abs(p.X) < 0.25f + 0.3f && MathF.Abs(p.Z) < 4f + 0.3f, $"{p} is inside the wall or its clearance");
            Assert.True(Data.IsWalkable(p), $"{p} is off the walkable area");
        }
    }

    [Fact]
    public void AGoalOnGroundOutOfReachGivesAPartialPathToTheNearestReachablePoint()
    {
        Ground("West", -6, -1, -3, 3);
        Ground("East", 1, 6, -3, 3);
        Surface.BuildNavMesh();
        var from = new Vector3(-4, 0, -2);

        var path = PathBetween(from, new Vector3(3, 0, 0.4f));

        Assert.Equal(NavMeshPathStatus.Partial, path.Status);
        var end = path.Corners[^1];
        // The nearest reachable point keeps the goal's z of 0.4 and lies on the rim at x = -1.25,
        // since moving along the rim would only add distance.
        Assert.Equal(-1.25f, end.X, 0.01f);  // the west island's walkable rim facing the goal
        Assert.Equal(0.4f, end.Z, 0.01f);
        Assert.Equal(Data.RegionAt(from), Data.RegionAt(end));
        // CalculatePath returns true for a partial path, so callers have to read the status to
        // learn whether the goal is reached.
        Assert.True(Mesh.CalculatePath(from, new Vector3(3, 0, 0.4f), new NavMeshPath()), "a partial path is still a path");
    }

    [Fact]
    public void AGoalOffTheWalkableAreaIsMappedOntoItAndAStartFarFromItGivesNoPath()
    {
        Ground("Field", -5, 5, -5, 5);
        Wall("Storage", -1, 1, -1, 1);
        Surface.BuildNavMesh();

        var toCentre = PathBetween(new Vector3(-4, 0, 0), new Vector3(-0.3f, 0, 0.2f));
        Assert.Equal(NavMeshPathStatus.Complete, toCentre.Status);
        // The goal is 0.95 from the clearance at x = -1.25 and 1.05 from the one at z = 1.25, so
        // it is moved to the left side and keeps its z. The path still counts as complete.
        AssertNear(new Vector3(-1.25f, 0, 0.2f), toCentre.Corners[^1], 0.01f);  // the nearest point outside the storage's clearance

        // A start 30 away is not mapped onto the field, unlike the goal above, so the result is
        // invalid and has no corners.
        var lost = PathBetween(new Vector3(0, 0, 30), Vector3.Zero);
        Assert.Equal(NavMeshPathStatus.Invalid, lost.Status);
        Assert.Equal(0, lost.CornerCount);
    }

    [Fact]
    public void RebuildingAfterAGroundBoxJoinsTheRegionsMakesThePathCompleteOverIt()
    {
        Ground("West", -6, -1, -3, 3);
        Ground("East", 1, 6, -3, 3);
        Surface.BuildNavMesh();
        var from = new Vector3(-4, 0, 2);
        var to = new Vector3(4, 0, 2);
        Assert.Equal(NavMeshPathStatus.Partial, PathBetween(from, to).Status);
        var version = Mesh.Version;

        // The bridge overlaps each island by 0.5, which closes the strips that were lost along the
        // two facing edges.
        Ground("Bridge", -1.5f, 1.5f, -1, 1);
        Surface.BuildNavMesh();

        Assert.NotEqual(version, Mesh.Version);
        Assert.Equal(1, Data.RegionCount);
        var path = PathBetween(from, to);
        Assert.Equal(NavMeshPathStatus.Complete, path.Status);
        AssertNear(to, path.Corners[^1]);
        foreach (var p in Walk(path))
        {
            Assert.True(Data.IsWalkable(p));
            // Between the islands the bridge is the only ground, so a path from z = 2 to z = 2
            // must bend in to within its half width of 1.
            if (MathF.Abs(p.X) < 1f)
            {
                Assert.InRange(p.Z, -1f, 1f);
            }
        }
    }

    [Fact]
    public void RaycastStopsAtTheEdgeOfAWallClearanceAndPassesWhereTheLineIsFree()
    {
        Ground("Field", -5, 5, -5, 5);
        Wall("Wall", -0.25f, 0.25f, -2f, 2f);
        Surface.BuildNavMesh();

        // Raycast returns true when something stops the line, so true means blocked and not clear.
        Assert.True(Mesh.Raycast(new Vector3(-3, 0, 0), new Vector3(3, 0, 0), out var hit, NavMesh.AllAreas));
        Assert.True(hit.Hit);
        // The wall's face is at -0.25 and its clearance takes the cells up to -0.5, so the ray has
        // to end there or somewhat before.
        Assert.InRange(hit.Position.X, -0.85f, -0.5f);
        Assert.Equal(0f, hit.Position.Z, 1e-4f);
        Assert.Equal(Vector3.Distance(new Vector3(-3, 0, 0), hit.Position), hit.Distance, 1e-4f);

        Assert.False(Mesh.Raycast(new Vector3(-3, 0, 3), new Vector3(3, 0, 3), out hit, NavMesh.AllAreas));
        Assert.False(hit.Hit);
        // When nothing stops the line, the hit still carries a position, which is the target
        // itself.
        Assert.Equal(3f, hit.Position.X, 1e-4f);
    }

    [Fact]
    public void EveryCompletePathAmongScatteredWallsStaysOnTheWalkableArea()
    {
        Ground("Field", -6, 6, -6, 6);
        // The walls start at the origin and are moved for each sample, so the same three objects
        // serve the whole run.
        var walls = new[]
        {
            Wall("A", -0.5f, 0.5f, -1.5f, 1.5f),
            Wall("B", -0.5f, 0.5f, -1.5f, 1.5f),
            Wall("C", -1.5f, 1.5f, -0.3f, 0.3f),
        };
        // One path object is reused for all samples, so each calculation must replace what the
        // last one left in it.
        var path = new NavMeshPath();
        // The field's rim is at 5.75, so points within ±5.5 can be off the walkable area only
        // because of a wall.
        var point = Gen.Select(Gen.Float[-5.5f, 5.5f], Gen.Float[-5.5f, 5.5f]).Select((x, z) => new Vector3(x, 0, z));

        Gen.Select(Gen.Select(point, point, point), Gen.Float[0f, 180f], point, point).Sample((places, turn, from, to) =>
        {
            walls[0].Transform.Position = places.Item1 with { Y = 1 };
            walls[1].Transform.Position = places.Item2 with { Y = 1 };
            walls[2].Transform.Position = places.Item3 with { Y = 1 };
            walls[2].Transform.Rotation = Rotations.Euler(0, turn, 0);
            Surface.BuildNavMesh();
            // A start or goal covered by a wall says nothing about the rules below, so the sample
            // passes without a path.
            if (!Data.IsWalkable(from) || !Data.IsWalkable(to))
            {
                return true;
            }

            if (!Mesh.CalculatePath(from, to, path))
            {
                return false;
            }

            // Two points in one region must be joined by a complete path, and points in different
            // regions must give a partial one.
            var sameRegion = Data.RegionAt(from) == Data.RegionAt(to);
            if (path.Status != (sameRegion ? NavMeshPathStatus.Complete : NavMeshPathStatus.Partial))
            {
                return false;
            }

            // A path starts where it was asked to, and within one region it also ends at the goal
            // and cannot be shorter than the straight line. A partial path ends elsewhere, so the
            // last two checks are left out for it.
            if (Horizontal(path.Corners[0], from) > 1e-3f || (sameRegion && Horizontal(path.Corners[^1], to) > 1e-3f)
                || (sameRegion && path.Length < Horizontal(from, to) - 1e-3f))
            {
                return false;
            }

            for (var i = 1; i < path.CornerCount; i++)
            {
                // Trace gives 1 when a leg is free over its whole length; a smaller value means
                // the leg leaves the walkable area on the way.
                if (Data.Trace(path.Corners[i - 1], path.Corners[i]) < 1f)
                {
                    return false;
                }
            }

            // Points along the path are looked up cell by cell as well, so the result does not
            // rest on Trace alone.
            foreach (var p in Walk(path))
            {
                if (!Data.IsWalkable(p))
                {
                    return false;
                }
            }

            // The samples run on a single thread because they all move the same walls, rebuild the
            // same surface and fill the same path.
            return true;
        }, iter: 60, threads: 1);
    }
}
