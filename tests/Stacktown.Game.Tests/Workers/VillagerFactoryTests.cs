/*
 * Puts walkers built by VillagerFactory through walking round a wall, taking and changing a shirt
 * colour, and mining ore. Each test makes its own LoopWorld without a player; the walking and
 * mining tests add their objects inside host.Build and step the runner before reading results.
 * StayProbe sits on the walker and gathers figures during the walk, which the walking test reads
 * once the walker has arrived.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.World;
using Xunit;

namespace Stacktown.Game.Tests.Workers;

public sealed class VillagerFactoryTests
{
    [Fact]
    public void AWalkerGoesRoundAWallOnTheBakedGroundAndItsBodyMeetsATriggerOnTheWay()
    {
        using var world = LoopWorld.Create(new LoopWorld.Options { Player = false });
        var host = world.Host;
        StayProbe probe = null!;
        SceneObject walker = null!;
        host.Build(() =>
        {
            var wall = host.CreateObject("Wall", new Vector3(0, 1, 0));
            wall.AddComponent<BoxCollider>().Size = new Vector3(8, 2, 1);

            // A band across the whole way behind the wall: every route to the goal crosses it.
            var zone = host.CreateObject("Zone", new Vector3(0, 1, 3));
            var trigger = zone.AddComponent<BoxCollider>();
            trigger.Size = new Vector3(30, 2, 1);
            trigger.IsTrigger = true;

            host.CreateObject("Navigation").AddComponent<NavMeshSurface>().CellSize = 0.5f;
            walker = VillagerFactory.Build(host, "Walker", new Vector3(0, 0, -5), VillagerFactory.AiColor(0));
            probe = walker.AddComponent<StayProbe>();
        });
        // Baked only once host.Build has returned, so the wall's collider is there to be cut out
        // of the walkable ground and the straight line to the goal is blocked.
        host.Scenes.FindObjectsOfType<NavMeshSurface>()[0].BuildNavMesh();
        world.Runner.RunFrames(1);

        var agent = walker.GetComponent<NavMeshAgent>()!;
        Assert.True(agent.SetDestination(new Vector3(0, 0, 5)));
        // Returns after 600 frames even if the walker has not arrived, so the distance is asserted
        // again below.
        world.Runner.RunUntil(() => Vector3.Distance(walker.Transform.Position, new Vector3(0, 0, 5)) < 0.2f, 600);

        Assert.True(Vector3.Distance(walker.Transform.Position, new Vector3(0, 0, 5)) < 0.2f, $"ended at {walker.Transform.Position}");
        Assert.True(agent.IsOnNavMesh);

        // The wall spans x −4…4, so the way round passes one of its ends.
        Assert.True(probe.MaxAbsX > 4f, "the walker cut through the wall");
        Assert.True(probe.Stays > 0, "the body never met the trigger on its way");
    }

    /// <summary>
    /// The cases fit a cycle of five colours: index 4 is the last, and index 5 wraps to 5 mod 5 =
    /// 0, Orange again.
    /// </summary>
    [Theory]
    [InlineData(0, "Orange")]
    [InlineData(2, "Teal")]
    [InlineData(4, "Yellow")]
    [InlineData(5, "Orange")]
    public void WalkersTakeTheAiColoursByIndexAndWrapPastTheEnd(int index, string expected)
    {
        using var world = LoopWorld.Create(new LoopWorld.Options { Player = false });
        var walker = VillagerFactory.Build(world.Host, "Walker", Vector3.Zero, VillagerFactory.AiColor(index));
        var colour = ColorManager.Active!.GetColor(ColorType.AI, expected);

        Assert.Equal(colour, VillagerFactory.GetShirt(walker));
        VillagerFactory.SetShirt(walker, Color.White);
        Assert.Equal(Color.White, VillagerFactory.GetShirt(walker));
        // The sleeve is checked on its own mesh, since GetShirt alone would not show that SetShirt
        // also reached the arm.
        Assert.Equal(Color.White, walker.FindChild("ArmRMesh")!.GetComponent<MeshRenderer>()!.Color);
    }

    [Fact]
    public void TheWalkersFigureSwingsThePickaxeAndItsHitFarmsForTheFarmerOnTheRoot()
    {
        using var world = LoopWorld.Create(new LoopWorld.Options { Player = false });
        var host = world.Host;
        SceneObject walker = null!;
        TestWorker worker = null!;
        ResourceField field = null!;
        host.Build(() =>
        {
            walker = VillagerFactory.Build(host, "Walker", new Vector3(0, 0, 0), VillagerFactory.AiColor(1));
            worker = walker.AddComponent<TestWorker>();
            field = ResourceLoopContent.BuildOreField(host, "Field", "field-test", new Vector3(0, 0, 1.5f), new Vector3(3, 2, 3), respawn: false);
        });
        world.Runner.RunFrames(2);
        // Counted after two frames, with respawning off, so from here the number of live deposits
        // can stay the same or fall but not rise.
        var before = field.spawnedResources.Count(SceneObject.IsLive);

        var animator = VillagerFactory.GetAnimator(walker);
        animator.SetBool(CharacterAnimations.MiningParameter, true);
        world.Runner.RunSeconds(2f);
        Assert.Equal(CharacterAnimations.MineState, animator.CurrentStateName);
        // A worker is credited when a chunk lands, not when the pickaxe hits, so the total is read
        // only after the flights end.
        world.RunUntilChunksLand();

        Assert.True(worker.Total(ResourceType.Ore) > 0, "no chunk reached the worker");
        Assert.True(field.spawnedResources.Count(SceneObject.IsLive) <= before);
    }

    private sealed class StayProbe : Component
    {
        public int Stays;
        public float MaxAbsX;

        protected override void Update()
        {
            // The walk starts and ends at x = 0, so only a running maximum reveals the detour.
            MaxAbsX = MathF.Max(MaxAbsX, MathF.Abs(Transform.Position.X));
        }

        protected override void OnTriggerStay(Collider other)
        {
            // Filtering by name keeps contacts with other colliders out of the count.
            if (other.Object.Name == "Zone")
            {
                Stays++;
            }
        }
    }
}
