using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.World;

public sealed class TreeStretchTests : IDisposable
{
    private const float Frame = GroveWorld.Frame;

    /// <summary>A tree built square to the world axes, away from the grove, so grab points land on exact coordinates.</summary>
    private static readonly Vector3 TestTreePosition = new(-1f, 0f, -8f);

    private readonly GroveWorld world = new();

    public void Dispose() => world.Dispose();

    private TreeStretch SquareTree()
    {
        var shape = new TreeModels.TreeShape(TreeModels.Crown.Round, 1f, 0.18f, 0.9f, 1.6f, 0);
        var tree = GroveContent.BuildTree(world.Host.CreateObject("Test Grove"), "tree-test", TestTreePosition, shape);
        world.Run(1);
        Assert.Equal(Quaternion.Identity, tree.Transform.Rotation);
        return tree;
    }

    /// <summary>The character 3 units south of a grove tree, walked up until the tree offers its button.</summary>
    private TreeStretch WalkUpTo(int number)
    {
        var tree = world.Tree(number);
        world.Place(tree.Transform.Position + new Vector3(0f, 0f, -3.2f));
        world.Run(2);
        world.HoldUntil(new Vector2(0, 1), () => world.ActionContainer.ActiveSelf, 120);
        Assert.Same(Engine.UI.Sprites.Tree, world.Ui.actionButton!.Image!.Sprite);
        world.Run(30); // the greeting wobble settles
        return tree;
    }

    public static TheoryData<float, float, bool, bool> PluckEdges => new()
    {
        // dx, dz, by the player (else a farmer), plucked
        { 3f, 0f, true, true },
        { -3f, 0f, true, true },
        { 0f, 3f, false, true },
        { 0f, -3f, false, true },
        { 2.99f, 0f, true, false },
        { 0f, -2.99f, false, false },
        { 2.9f, 2.9f, true, false },
        { -2.99f, 3f, false, true },
    };

    [Theory]
    [MemberData(nameof(PluckEdges))]
    public void ATreeComesOutExactlyWhenTheGrabPointIsThreeUnitsOutOnEitherAxis(float dx, float dz, bool byPlayer, bool plucked)
    {
        var tree = SquareTree();
        var plucks = 0;
        tree.OnTreePlucked += () => plucks++;

        // Whoever pulls holds the grab point 1.25 in front of and (hips + 0.55) above its feet.
        var stand = TestTreePosition + new Vector3(dx, 0f, dz - 1.25f);
        if (byPlayer)
        {
            world.Place(stand);
            tree.isOccupied = true;
            tree.TranslateChild();
        }
        else
        {
            var farmer = world.Host.CreateObject("Farmer", stand);
            tree.TranslateChild(farmer.Transform);
        }

        // Over the hands on the ground plane; held up at the bent crown's height rather than at the hands.
        var grab = tree.currentObjectTracker!.LocalPosition;
        Assert.True(Vector2.Distance(new Vector2(dx, dz), new Vector2(grab.X, grab.Z)) < 1e-5f, $"grab point at {grab}");
        Assert.True(grab.Y > TreeStretch.GripOrigin + 0.55f, $"grab point at {grab}");
        Assert.Equal(plucked, tree.isPlucked);
        Assert.Equal(plucked ? 1 : 0, plucks);
    }

    [Fact]
    public void CancellingMidPullSpringsBackInAboutHalfASecondAndGivesTheWalkBack()
    {
        var tree = WalkUpTo(3);
        Assert.True(world.Ui.actionButton!.Click());
        Assert.True(tree.CanInteract);
        Assert.Equal(CharacterAnimator.PullingWalkingSpeed, world.Movement.movementSpeed);
        Assert.True(world.Movement.LockDirection);

        world.Hold(new Vector2(0, -1), 40);
        Assert.True(tree.isOccupied);
        Assert.False(tree.isPlucked);
        var lattice = tree.modifier!;
        Assert.True(MaxDistance(lattice.OriginalVertices, lattice.Mesh!.Vertices) > 0.3f, "the pulled tree bends");
        Assert.True(Vector3.Distance(tree.currentObjectTracker!.LocalPosition, tree.startPos) > 1f);

        Assert.True(world.Ui.actionButton.Click()); // cancel
        Assert.Equal(CharacterAnimator.WalkingSpeed, world.Movement.movementSpeed);
        Assert.False(world.Movement.LockDirection);
        Assert.Equal(Quaternion.Identity, world.Movement.targetLockDir);
        Assert.False(tree.isOccupied);
        Assert.False(tree.canPull);
        Assert.False(world.ActionContainer.ActiveSelf);

        // Frames until the grab point and the half-height are back at rest and stay there.
        var settled = -1;
        for (var frame = 1; frame <= 60; frame++)
        {
            world.Run(1);
            var atRest = tree.canPull && tree.currentObjectTracker.LocalPosition == tree.startPos && tree.curMinMaxDistance == tree.startingDistance;
            if (!atRest)
            {
                settled = -1;
            }
            else if (settled < 0)
            {
                settled = frame;
            }
        }

        Assert.InRange(settled * Frame, 0.45f - Frame, 0.45f + 3 * Frame);
        world.Run(1);
        AssertMeshAtRest(tree);
    }

    [Fact]
    public void WhileTheTreeSpringsBackThePullDoesNotMoveTheGrabPoint()
    {
        var tree = WalkUpTo(3);
        world.Ui.actionButton!.Click();
        world.Hold(new Vector2(0, -1), 10);
        world.Ui.actionButton.Click(); // cancel, still standing at the tree
        tree.InteractWithCall();       // and straight away pulling again
        Assert.True(tree.CanInteract);

        // The pull steps keep coming, but none of them takes the grab point: no haptic rhythm, no pluck check.
        var interactions = world.Host.Log.Count(TreeStretch.InteractingLine);
        var pulses = world.Host.Log.Count(TreeStretch.HapticLine);
        for (var i = 0; i < 20; i++)
        {
            world.Run(1);
            Assert.False(tree.canPull);
        }

        Assert.True(world.Host.Log.Count(TreeStretch.InteractingLine) >= interactions + 15);
        Assert.Equal(pulses, world.Host.Log.Count(TreeStretch.HapticLine));

        world.Run(15);
        Assert.True(tree.canPull);
        var held = tree.currentObjectTracker!.Position;
        var hands = TreeStretch.GripPoint(world.Body);
        Assert.True(Vector2.Distance(new Vector2(held.X, held.Z), new Vector2(hands.X, hands.Z)) < 1e-3f, "back over the hands");
        world.Run(20);
        Assert.True(world.Host.Log.Count(TreeStretch.HapticLine) > pulses, "and pulsing again");
    }

    [Fact]
    public void AFarmersPluckCreditsTheOreButLeavesTheCameraTheButtonAndTheWalkAlone()
    {
        // The character waits at one tree with its button offered while a farmer pulls another.
        var offered = WalkUpTo(1);
        var listeners = world.Ui.actionButton!.OnClick.ListenerCount;
        var camera = CameraController.Active!;
        var tree = world.Tree(4);
        var before = world.Ore.ToDouble();
        var farmer = world.Host.CreateObject("Farmer", tree.Transform.Position + new Vector3(0f, 0f, 0.5f));

        var frames = 0;
        while (!tree.isPlucked && frames++ < 200)
        {
            farmer.Transform.Position += new Vector3(0f, 0f, 2f * Frame); // backs off north, facing +z
            tree.TranslateChild(farmer.Transform);
            Assert.True(tree.isOccupied);
            Assert.False(tree.canPull);
            world.Run(1);
        }

        Assert.True(tree.isPlucked);
        Assert.Equal(before + GroveContent.TreeYield.ToDouble(), world.Ore.ToDouble());
        Assert.Equal(Vector2.Zero, camera.shakeVector);
        Assert.False(camera.shakeRoutine?.IsRunning ?? false);
        Assert.True(world.ActionContainer.ActiveSelf);
        Assert.Equal(listeners, world.Ui.actionButton.OnClick.ListenerCount);
        Assert.Equal(CharacterAnimator.WalkingSpeed, world.Movement.movementSpeed);
        Assert.False(offered.isOccupied);

        // The player cannot take over a tree a farmer holds.
        tree.InteractWithCall();
        Assert.False(tree.CanInteract);
    }

    [Fact]
    public void AtRestEveryTreeDrawsExactlyItsOwnMesh()
    {
        world.Run(30);
        var trees = world.Host.Scenes.FindObjectsOfType<TreeStretch>();
        Assert.InRange(trees.Count, 5, 7);
        foreach (var tree in trees)
        {
            Assert.True(tree.initialized);
            AssertMeshAtRest(tree);
            Assert.True(tree.modifier!.Mesh!.VertexCount > 600, "enough vertices to bend smoothly");
        }
    }

    [Fact]
    public void EachTreeHasAStableIdentityATriggerOffTheGroundAndItsStumpPutAway()
    {
        var keys = new HashSet<string>();
        foreach (var tree in world.Host.Scenes.FindObjectsOfType<TreeStretch>())
        {
            var id = tree.GetComponent<PersistentId>()!;
            Assert.True(keys.Add(id.Key));
            Assert.Equal(PersistentId.FromKey(id.Key), PersistentId.Of(tree.Object));
            var trigger = tree.GetComponent<BoxCollider>()!;
            Assert.True(trigger.IsTrigger);
            Assert.NotEqual(Layers.Ground, tree.Object.Layer);
            Assert.Equal(trigger.Size, tree.startColSize);
            Assert.NotNull(tree.treeStump);
            Assert.Null(tree.treeStump!.Transform.Parent);
            Assert.False(tree.treeStump.ActiveSelf);
            Assert.True(Vector3.Distance(tree.Transform.Position, GroveContent.Trees[0].Position) < 8f);
        }

        Assert.Equal(Enumerable.Range(1, GroveContent.Trees.Length).Select(i => "tree-start-" + i).ToHashSet(), keys);
    }

    [Fact]
    public void WalkingUpPressingTheButtonAndBackingOffPullsTheTreeOutAndTheShredderTurnsItIntoCubes()
    {
        var tree = WalkUpTo(3);
        var before = world.Ore.ToDouble();
        var cubes = CharacterBackpack.Active!.CurIndex;
        var pulses = Haptics.Of(world.Host).Count(HapticKind.Light);

        // Backing off to the south-east, clear of the west house's site, which would take the ore at once.
        Assert.True(world.Ui.actionButton!.Click());
        var frames = world.HoldUntil(new Vector2(0.6f, -0.8f), () => tree.isPlucked, 300);
        Assert.InRange(frames, 30, 240); // at the pulling walk of 2 units a second

        Assert.Equal(before + GroveContent.TreeYield.ToDouble(), world.Ore.ToDouble());
        Assert.True(world.Host.Log.Contains(TreeStretch.InteractingLine));
        Assert.True(world.Host.Log.Contains(TreeStretch.HapticLine));
        Assert.True(Haptics.Of(world.Host).Count(HapticKind.Light) > pulses);
        Assert.True(CameraController.Active!.shakeRoutine?.IsRunning ?? false);
        Assert.False(world.ActionContainer.ActiveSelf);
        Assert.Equal(CharacterAnimator.WalkingSpeed, world.Movement.movementSpeed);
        Assert.False(world.Movement.LockDirection);
        Assert.True(tree.treeStump!.ActiveSelf);

        // Back to where the character starts, away from sites and ore, which would take or add ore.
        world.Place(new Vector3(0f, 0f, -2f));

        // The shredder grinds it, the cubes land on the back, the tree is put away and grows again.
        world.Session.Runner.RunUntil(() => !tree.Object.ActiveSelf, 200);
        Assert.Equal(tree.thisStartPos, tree.Transform.Position);
        Assert.Equal(tree.startSize, tree.Transform.LocalScale);
        world.Session.Runner.RunUntil(() => CharacterBackpack.Active.CurIndex == cubes + 12, 240);
        Assert.Equal(before + GroveContent.TreeYield.ToDouble(), world.Ore.ToDouble()); // the cubes credit nothing more

        world.Session.Runner.RunUntil(() => tree.Object.ActiveSelf, (int)(GroveContent.RespawnTime / Frame) + 10);
        Assert.False(tree.treeStump.ActiveSelf);
        Assert.False(tree.isPlucked);
        world.Run(30);
        Assert.True(tree.canPull);
        Assert.True(tree.GetComponent<BoxCollider>()!.Enabled);
        AssertMeshAtRest(tree);

        // And it can be pulled again. (Now carrying ore, the walk past the west house's site pays it some.)
        var added = new List<double>();
        InventoryManager.Active!.OnResourceAdded += r =>
        {
            if (r.resourceType == ResourceType.Ore)
            {
                added.Add(r.amount.ToDouble());
            }
        };
        world.Place(tree.Transform.Position + new Vector3(0f, 0f, -3.2f));
        world.Run(2);
        world.HoldUntil(new Vector2(0, 1), () => world.ActionContainer.ActiveSelf, 120);
        world.Run(30);
        world.Ui.actionButton.Click();
        world.HoldUntil(new Vector2(0.6f, -0.8f), () => tree.isPlucked, 300);
        Assert.Equal(new[] { GroveContent.TreeYield.ToDouble() }, added);
    }

    private static void AssertMeshAtRest(TreeStretch tree)
    {
        var lattice = tree.modifier!;
        var mesh = lattice.Mesh!;
        for (var i = 0; i < mesh.VertexCount; i++)
        {
            Assert.True(Vector3.Distance(lattice.OriginalVertices[i], mesh.Vertices[i]) <= 1e-5f, $"{tree.Object.Name} vertex {i}");
            Assert.True(Vector3.Distance(lattice.OriginalNormals[i], mesh.Normals[i]) <= 1e-4f, $"{tree.Object.Name} normal {i}");
        }
    }

    private static float MaxDistance(ReadOnlySpan<Vector3> a, Vector3[] b)
    {
        var max = 0f;
        for (var i = 0; i < a.Length; i++)
        {
            max = MathF.Max(max, Vector3.Distance(a[i], b[i]));
        }

        return max;
    }
}
