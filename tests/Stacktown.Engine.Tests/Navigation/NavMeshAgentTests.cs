/*
 * Walks agents over freshly baked ground and checks speed, height, turning, replanning, stopping
 * and warping. Each test lays its ground, bakes it through the surface, places an agent and then
 * steps the runner. The bake has to come before SetDestination, because the path is worked out
 * within that call and its status is read with no frame in between. Many conditions given to
 * RunUntil also hold asserts, so they check the walk on each evaluation and not just at its end.
 */
using System.Numerics;

namespace Stacktown.Engine.Tests.Navigation;

public sealed class NavMeshAgentTests : NavigationTestBase
{
    /// <summary>
    /// The two accelerations cover an abrupt and a gradual start: reaching 2 units per second takes
    /// 0.002 s at 1000, less than a frame, but 0.25 s at 8.
    /// </summary>
    [Theory]
    [InlineData(0f, 1000f)]
    [InlineData(1.5f, 1000f)]
    [InlineData(0f, 8f)]
    [InlineData(2.5f, 8f)]
    public void AnAgentWalksToItsDestinationAtItsSpeedAndHaltsAtTheStoppingDistance(float stopping, float acceleration)
    {
        Ground("Field", -10, 10, -10, 10);
        Surface.BuildNavMesh();
        var agent = Agent(new Vector3(-6, 0, 0), speed: 2f, acceleration: acceleration);
        agent.StoppingDistance = stopping;
        var goal = new Vector3(6, 0, 0);

        Assert.True(agent.SetDestination(goal));
        Assert.False(agent.PathPending);
        Assert.True(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        AssertNear(goal, agent.Destination);
        Assert.Equal(12f, agent.RemainingDistance, 1e-3f);

        var topSpeed = 0f;
        var frames = 0;
        Runner.RunUntil(() =>
        {
            topSpeed = MathF.Max(topSpeed, agent.Velocity.Length());
            if (frames++ == 100)
            {
                // Two seconds in it cruises at its speed along the straight line.
                Assert.Equal(2f, agent.Velocity.Length(), 1e-3f);
                Assert.Equal(0f, agent.Transform.Position.Z, 1e-4f);
            }

            // The agent also stands still before it sets off, so the first frames are skipped;
            // otherwise that zero velocity would end the walk at once.
            return frames > 10 && agent.Velocity == Vector3.Zero;
        }, 1000);

        Assert.Equal(2f, topSpeed, 1e-3f);
        var left = Horizontal(agent.Transform.Position, goal);
        Assert.Equal(stopping, left, 0.01f);
        Assert.Equal(stopping, agent.RemainingDistance, 0.01f);

        // Time taken: the distance at top speed plus what speeding up and braking cost (speed / acceleration).
        var expected = (12f - stopping) / 2f + 2f / acceleration;
        // For a stopping distance of 2.5 and an acceleration of 8 this is 9.5 / 2 + 2 / 8 = 5 s.
        // Speeding up and braking each lose half of speed / acceleration against cruising, hence
        // the one whole term. The margin of 0.1 s is five frames.
        Assert.InRange(frames * FrameTime, expected - 0.1f, expected + 0.1f);

        Runner.RunFrames(20);
        // Twenty more frames must not let the agent creep on towards the goal after it has halted.
        Assert.Equal(left, Horizontal(agent.Transform.Position, goal), 1e-5f);
        Assert.True(agent.HasPath, "the path is kept after arrival");
    }

    [Fact]
    public void AnAgentKeepsItsFeetOnTheWalkableHeightUpAStepAndARamp()
    {
        Ground("Low", -8, 0, -2, 2);
        Ground("Step", 0, 3, -2, 2, top: 0.3f);
        // The box is 6 long, so (-3, 0.25, 0) is its lower top edge in local space. That offset is
        // turned by the rotation when the position is worked out, so the rotation has to be set
        // first.
        var ramp = Ground("Ramp", 0, 6, -2, 2);
        ramp.Transform.Rotation = Rotations.Euler(0, 0, 10);

        // The ramp's lower top edge meets the step's far edge.
        ramp.Transform.Position = new Vector3(3, 0.3f, 0) - Vector3.Transform(new Vector3(-3, 0.25f, 0), ramp.Transform.Rotation);
        Surface.BuildNavMesh();
        // One region shows that the 0.3 step and the foot of the ramp both join; a break at either
        // would leave the goal out of reach and the path partial.
        Assert.Equal(1, Data.RegionCount);
        var agent = Agent(new Vector3(-6, 0, 0), speed: 3f);
        // The base offset holds the object 1 above its feet, so the start is raised by the same
        // amount, and the loop takes it off again to get the feet.
        agent.BaseOffset = 1f;
        agent.Transform.Position += Vector3.UnitY;
        Assert.True(Data.TryGetHeight(new Vector3(7, 0, 0), out var goalHeight));
        var goal = new Vector3(7, goalHeight, 0);

        Assert.True(agent.SetDestination(goal));
        Runner.RunUntil(() =>
        {
            var feet = agent.Transform.Position - Vector3.UnitY;
            Assert.True(Data.TryGetHeight(feet, out var h), $"{feet} is off the walkable area");
            Assert.Equal(h, feet.Y, 1e-4f);
            return Horizontal(feet, goal) < 1e-3f;
        }, 500);

        Assert.Equal(goalHeight + 1f, agent.Transform.Position.Y, 1e-4f);
        // The ramp starts at x = 3 and height 0.3, so at x = 7 it has climbed to about 0.3 + 4 ·
        // tan 10° ≈ 1.0.
        Assert.True(goalHeight > 0.8f, "the ramp climbs");
    }

    [Fact]
    public void OnASlopeTheAgentStandsExactlyWhereSamplingPutsTheWalkableArea()
    {
        var ramp = Ground("Ramp", -6, 6, -4, 4);
        ramp.Transform.Rotation = Rotations.Euler(0, 0, 15);
        Surface.BuildNavMesh();
        // At x = -4 the ramp lies about 1.1 below zero, so the start is sampled from the bake
        // instead of written down; the reach of 3 covers that drop.
        Assert.True(Mesh.SamplePosition(new Vector3(-4, 0, -2), out var start, 3f, NavMesh.AllAreas));
        var agent = Agent(start.Position, speed: 2.5f);
        agent.SetDestination(new Vector3(4, 0, 2.5f));

        // 150 frames are 3 s, or at most 7.5 units at this speed, while the goal is over 9 away,
        // so the agent is still walking in every pass.
        for (var i = 0; i < 150; i++)
        {
            Runner.RunFrames(1);

            // The game's "is on the walkable area" rule: same x and z, feet not below it.
            var p = agent.Transform.Position;
            Assert.True(Mesh.SamplePosition(p, out var hit, 2f, NavMesh.AllAreas));
            // There is no tolerance on x, z or the height below: if the agent's height and the
            // sampled one were rounded differently, the feet could land just under the area and
            // fail the rule.
            Assert.Equal(p.X, hit.Position.X);
            Assert.Equal(p.Z, hit.Position.Z);
            Assert.True(p.Y >= hit.Position.Y);
        }

        Assert.True(agent.IsOnNavMesh);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void TheAgentTurnsTowardsItsTravelAtItsAngularSpeedOnlyWhenAsked(bool updateRotation)
    {
        Ground("Field", -8, 8, -8, 8);
        Surface.BuildNavMesh();
        var agent = Agent(Vector3.Zero, speed: 1f);
        agent.AngularSpeed = 90f;
        agent.UpdateRotation = updateRotation;

        agent.SetDestination(new Vector3(6, 0, 0));
        Runner.RunSeconds(0.5f);

        var forward = agent.Transform.Forward;
        // The angle is measured from +Z towards +X, so an agent that never turns reads 0 and one
        // facing its goal reads 90.
        var yaw = MathF.Atan2(forward.X, forward.Z) * 180f / MathF.PI;
        // Half a second at 90 degrees per second gives 45; the margin of 2 degrees is roughly one
        // frame's turn, 1.8.
        Assert.Equal(updateRotation ? 45f : 0f, yaw, 2f);
        Assert.Equal(0f, forward.Y, 1e-5f);

        // After 1.5 s the agent could have turned 135 degrees, so a forward X of 1 shows that the
        // turn ends at 90 and does not overshoot.
        Runner.RunSeconds(1f);
        Assert.Equal(updateRotation ? 1f : 0f, agent.Transform.Forward.X, 1e-3f);
    }

    [Fact]
    public void APartialAgentWaitsAtTheNearestPointAndGoesOnByItselfOnceARebuildJoinsTheGround()
    {
        Ground("West", -6, -1, -3, 3);
        Ground("East", 1, 6, -3, 3);
        Surface.BuildNavMesh();
        var agent = Agent(new Vector3(-4, 0, 0), speed: 3f);
        var goal = new Vector3(4, 0, 0);

        Assert.True(agent.SetDestination(goal));
        Assert.Equal(NavMeshPathStatus.Partial, agent.PathStatus);
        // The destination stays the point that was asked for, although the path ends short of it;
        // that is what lets the agent go on later.
        AssertNear(goal, agent.Destination);
        Runner.RunSeconds(2f);
        // With 0.25 cells and a radius of 0.35, the cell centred 0.125 from the edge at -1 is lost
        // and the one at 0.375 is kept, so the walkable rim lies at -1.25.
        Assert.Equal(-1.25f, agent.Transform.Position.X, 0.01f);
        Assert.Equal(Vector3.Zero, agent.Velocity);

        Ground("Bridge", -1.5f, 1.5f, -1, 1);
        Surface.BuildNavMesh();
        // One frame is enough for the agent to take up the new bake; the test does not call
        // SetDestination again.
        Runner.RunFrames(1);

        Assert.Equal(NavMeshPathStatus.Complete, agent.PathStatus);
        Runner.RunUntil(() => Horizontal(agent.Transform.Position, goal) < 1e-3f, 300);
    }

    [Fact]
    public void AnAgentMovedBySomeoneElsePlansAgainFromWhereItWasPut()
    {
        Ground("Field", -6, 6, -6, 6);
        // The wall runs from the field's lower edge up to z = 3, so the only way across is round
        // its upper end, far from both start and goal.
        Wall("Wall", -0.25f, 0.25f, -6f, 3f);
        Surface.BuildNavMesh();
        var agent = Agent(new Vector3(-3, 0, -4), speed: 2f);
        var goal = new Vector3(3, 0, -4);
        agent.SetDestination(goal);
        Assert.True(agent.PathCorners.Count > 2, "the way round the top of the wall");
        Runner.RunSeconds(1f);

        agent.Transform.Position = new Vector3(2, 0, -2);
        var frames = Runner.RunUntil(() =>
        {
            Assert.True(agent.Transform.Position.X > 0.3f, "it must not walk back to its old route through the wall");
            return Horizontal(agent.Transform.Position, goal) < 1e-3f;
        }, 500);

        Assert.InRange(frames * FrameTime, 1f, 1.5f);  // √5 ≈ 2.24 units at 2 per second
        AssertNear(new Vector3(2, 0, -2), agent.PathCorners[0], 0.01f);
    }

    [Fact]
    public void AskingEveryFrameForTheSameDestinationKeepsTheWalkGoing()
    {
        Ground("Field", -8, 8, -8, 8);
        Surface.BuildNavMesh();
        var agent = Agent(new Vector3(-5, 0, 0), speed: 2f, acceleration: 4f);
        var goal = new Vector3(5, 0, 0);

        // A request that reset the speed would keep the agent crawling, since at an acceleration
        // of 4 it gains only 0.08 per frame, and the walk would overrun the time limit below.
        var frames = Runner.RunUntil(() =>
        {
            Assert.True(agent.SetDestination(goal));
            return agent.RemainingDistance < 1e-3f;
        }, 800);

        Assert.InRange(frames * FrameTime, 5.3f, 5.7f);  // 10 units at 2 per second, plus 0.5 s for speeding up and braking
    }

    [Fact]
    public void AStoppedAgentBrakesKeepsItsPathAndWalksOnWhenReleased()
    {
        Ground("Field", -8, 8, -8, 8);
        Surface.BuildNavMesh();
        var agent = Agent(new Vector3(-5, 0, 0), speed: 2f, acceleration: 4f);
        var goal = new Vector3(5, 0, 0);
        agent.SetDestination(goal);
        Runner.RunSeconds(2f);
        Assert.Equal(2f, agent.Velocity.Length(), 1e-3f);

        agent.IsStopped = true;
        Runner.RunFrames(1);
        // One frame of braking takes off 4 · 0.02 = 0.08, leaving about 1.92: the range rules out
        // both an instant stop and no braking. A full stop takes 0.5 s, well within the second
        // that follows.
        Assert.InRange(agent.Velocity.Length(), 1.5f, 1.95f);
        Runner.RunSeconds(1f);
        var halted = agent.Transform.Position;
        Assert.Equal(Vector3.Zero, agent.Velocity);
        Runner.RunSeconds(1f);
        Assert.Equal(halted, agent.Transform.Position);
        Assert.True(agent.HasPath);

        agent.IsStopped = false;
        Runner.RunUntil(() => Horizontal(agent.Transform.Position, goal) < 1e-3f, 500);
    }

    [Fact]
    public void AnAgentAwayFromTheWalkableAreaGetsNoPathAndStaysPut()
    {
        Ground("Field", -5, 5, -5, 5);
        Surface.BuildNavMesh();
        var agent = Agent(new Vector3(0, 0, 30));

        Assert.False(agent.SetDestination(Vector3.Zero));
        Assert.False(agent.HasPath);
        Assert.Equal(NavMeshPathStatus.Invalid, agent.PathStatus);
        Assert.True(float.IsPositiveInfinity(agent.RemainingDistance));
        Assert.False(agent.IsOnNavMesh);
        Runner.RunSeconds(1f);
        Assert.Equal(new Vector3(0, 0, 30), agent.Transform.Position);

        // The failed request left the remaining distance infinite; resetting the path brings it
        // back to 0.
        agent.ResetPath();
        Assert.Equal(0f, agent.RemainingDistance);
    }

    [Fact]
    public void WarpMovesTheAgentOntoTheNearestWalkablePointOrRefusesWhenNoneIsNear()
    {
        Ground("Field", -5, 5, -5, 5);
        Surface.BuildNavMesh();
        var agent = Agent(Vector3.Zero);
        agent.BaseOffset = 0.5f;
        agent.SetDestination(new Vector3(-3, 0, 0));

        // The walkable rim is at 4.75, so this point is 2.75 away and the warp is refused, leaving
        // both position and path as they were.
        Assert.False(agent.Warp(new Vector3(7.5f, 0, 0)));
        Assert.Equal(Vector3.Zero, agent.Transform.Position);
        Assert.True(agent.HasPath);

        Assert.True(agent.Warp(new Vector3(5.5f, 1, 0)));
        // The agent lands on the rim at ground height 0 plus its base offset of 0.5, and a warp
        // that succeeds drops the old path.
        AssertNear(new Vector3(4.75f, 0.5f, 0), agent.Transform.Position);
        Assert.False(agent.HasPath);
        Assert.True(agent.IsOnNavMesh);
    }
}
