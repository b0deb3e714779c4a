/*
 * Checks which resources an AnimationHelper hit reaches and which farmer it credits, both when
 * Farm is called directly and when an animator's mining swing triggers it. Every test places a
 * helper and some CountingResource spheres in a world without a player, runs a frame so that they
 * are in play, and then reads the recorded hits.
 */
using System.Numerics;
using Stacktown.Engine;
using Utilities;

namespace Stacktown.Game.Tests.World;

public sealed class AnimationHelperTests : IDisposable
{
    private readonly LoopWorld world = LoopWorld.Create(new LoopWorld.Options { Player = false });

    public void Dispose() => world.Dispose();

    private sealed class CountingResource : Component, IFarmableResource
    {
        /// <summary>
        /// Holds one entry per hit, so a test can check both how often the resource was farmed and
        /// for whom.
        /// </summary>
        public readonly List<IFarmer> hits = new();

        public void Init()
        {
        }

        public void Farm(IFarmer farmer) => hits.Add(farmer);

        public bool CanFarm() => true;
    }

    private CountingResource Resource(Vector3 position)
    {
        var obj = world.Host.CreateObject("Resource", position);
        obj.AddComponent<SphereCollider>().Radius = 0.3f;
        return obj.AddComponent<CountingResource>();
    }

    [Fact]
    public void AHitFarmsWhatOverlapsTheBoxOnBehalfOfTheNearestFarmerAbove()
    {
        var worker = world.Host.CreateObject("Worker").AddComponent<TestWorker>();
        var hand = worker.Object.CreateChild("Hand", new Vector3(0, 1, 0));
        var helper = hand.AddComponent<AnimationHelper>();
        var near = Resource(new Vector3(1.5f, 0, -1.5f));
        // Measured from the hand, this sphere begins about 2.81 away (3.11 − 0.3) and the far one
        // about 2.49, so a round reach that caught this one would catch the far one too.
        var corner = Resource(new Vector3(2.2f, 1, 2.2f)); // the box reaches its corners
        var far = Resource(new Vector3(0, 0, 2.6f));
        world.Runner.RunFrames(1);

        helper.Farm();

        Assert.Same(worker, Assert.Single(near.hits));
        Assert.Single(corner.hits);
        Assert.Empty(far.hits);
    }

    [Fact]
    public void BoundToAnAnimatorTheMiningSwingsImpactHits()
    {
        var worker = world.Host.CreateObject("Worker").AddComponent<TestWorker>();
        var figure = CharacterFigure.Build(worker.Object, Color.White, Color.White);
        var animator = figure.GetComponent<Animator>()!;
        // The helper sits on the figure while the farmer is on the worker object, so a hit has to
        // look upwards to find whom to credit.
        figure.AddComponent<AnimationHelper>().bindTo = animator;
        var rock = Resource(new Vector3(0.5f, 0, 1f));
        world.Runner.RunFrames(1);

        animator.SetBool(CharacterAnimations.MiningParameter, true);
        world.Runner.RunSeconds(2.5f);

        // The swing lasts 0.8 s: three impacts in 2.5 s, after the cross-fade.
        Assert.InRange(rock.hits.Count, 2, 3);
        Assert.All(rock.hits, h => Assert.Same(worker, h));
    }

    [Fact]
    public void WithoutAFarmerNothingIsFarmed()
    {
        var helper = world.Host.CreateObject("Loose").AddComponent<AnimationHelper>();
        // Placed well within reach, so an empty hit list can only come from the missing farmer.
        var rock = Resource(new Vector3(0.5f, 0, 0));
        world.Runner.RunFrames(1);

        helper.Farm();
        Assert.Empty(rock.hits);
    }
}
