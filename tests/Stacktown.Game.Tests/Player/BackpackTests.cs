/*
 * Checks the stack of cubes on the character's back: where its spots lie, how cubes are added,
 * reserved and removed, how they fly to a target, and how the count is saved. Most tests build a
 * lone backpack through Standalone, change it, and run frames or seconds so that flights and saves
 * can happen. The saving and debug key tests use a full LoopWorld with a player instead. CurIndex
 * is the number of cubes in the stack and holdPosIndex the number of reserved spots, and the tests
 * follow both through each step.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.World;

namespace Stacktown.Game.Tests.Player;

public sealed class BackpackTests : IDisposable
{
    /// <summary>
    /// Made by the test and closed by Dispose. It stays null in the test that opens two worlds and
    /// disposes of them itself.
    /// </summary>
    private LoopWorld? world;

    public void Dispose() => world?.Dispose();

    /// <summary>A backpack alone under a root at the origin, at local position <paramref name="local"/>.</summary>
    private CharacterBackpack Standalone(Vector3 size, Vector3 local, LoopWorld.Options? options = null)
    {
        // Player is switched off whatever the caller passes, so the backpack built below is the
        // one under test; world is set here too, for the tests that need it afterwards.
        world = LoopWorld.Create((options ?? new LoopWorld.Options()) with { Player = false });
        CharacterBackpack backpack = null!;
        world.Host.Build(() =>
        {
            var root = world.Host.CreateObject("Carrier");
            PersistentId.Add(root, "carrier");
            backpack = root.CreateChild("Backpack", local).AddComponent<CharacterBackpack>();
            backpack.backpackSize = size;
        });
        // Lets the new backpack start up, so the caller gets it with its spots laid out from
        // backpackSize.
        world.Runner.RunFrames(1);
        return backpack;
    }

    /// <summary>
    /// Spots are 0.25 wide on each axis: 1 x 1 x 0.5 gives 4 x 4 x 2 = 32, and 0.75 x 1.5 x 0.5
    /// gives 3 x 6 x 2 = 36. A size below one spot still counts as one.
    /// </summary>
    [Theory]
    [InlineData(1f, 1f, 0.5f, 32)]
    [InlineData(0.3f, 0.25f, 0.25f, 2)] // 0.3 / 0.25 rounds up to 2
    [InlineData(0.75f, 1.5f, -0.5f, 36)] // depth counts by its size, whatever its sign
    [InlineData(0.2f, 0.2f, 0.2f, 1)]
    public void CapacityCountsSpotsRoundedUpOnEachAxis(float x, float y, float z, int expected)
    {
        var backpack = Standalone(new Vector3(x, y, z), Vector3.Zero);
        Assert.Equal(expected, backpack.BackpackCapacity);
        Assert.Equal(expected, backpack.cubePositions.Length);
    }

    [Fact]
    public void SpotsRunLeftToRightThenBackwardsThenUpFromTheObjectsOwnOffset()
    {
        // Three different offsets, so that a mixed-up axis shows. The first spot's x is 0.1 +
        // 0.125 - 0.5 + 0.02 = -0.255: the offset, half a cube, minus half the width, plus a small
        // shift.
        var l = new Vector3(0.1f, 0.2f, 0.3f);
        var backpack = Standalone(new Vector3(1f, 1f, 0.5f), l);

        // In the backpack's own frame the spots start at its local position again.
        var spot0 = new Vector3(l.X + 0.125f - 0.5f + 0.02f, l.Y + 0.125f + 0.02f, l.Z - 0.125f + 0.02f);
        AssertNear(spot0, backpack.cubePositions[0]);
        AssertNear(spot0 + new Vector3(0.75f, 0, 0), backpack.cubePositions[3]); // end of the first row
        AssertNear(spot0 + new Vector3(0, 0, -0.25f), backpack.cubePositions[4]); // first spot of the second row
        AssertNear(spot0 + new Vector3(0, 0.25f, 0), backpack.cubePositions[8]); // first spot of the second layer
        // The last index splits into 3 layers of 8, 1 row of 4 and 3 steps along the row: 24 + 4 +
        // 3 = 31.
        AssertNear(spot0 + new Vector3(0.75f, 0.75f, -0.25f), backpack.cubePositions[31]);

        // World positions go through the backpack's transform.
        AssertNear(l + spot0, backpack.GetSpotAtIndex(0));
    }

    [Fact]
    public void AddingFillsSpotsInOrderAndAFullStackIgnoresMore()
    {
        // Room for 2 x 1 x 1 cubes, so of the 5 added below 3 are dropped without an error.
        var backpack = Standalone(new Vector3(0.5f, 0.25f, 0.25f), Vector3.Zero);
        backpack.AddCubes(5);

        Assert.Equal(2, backpack.CurIndex);
        Assert.Equal(2, backpack.Transform.ChildCount);
        AssertNear(backpack.cubePositions[1], backpack.Transform.GetChild(1).LocalPosition);
        Assert.Equal(new Vector3(0.25f), backpack.Transform.GetChild(0).LocalScale);

        // A single add is refused on a full stack just as the bulk add is.
        backpack.AddCube(null, Color.White);
        Assert.Equal(2, backpack.CurIndex);
    }

    [Fact]
    public void ReservedSpotsAreHandedOutAboveTheStackAndFilledWhicheverLandsFirst()
    {
        var backpack = Standalone(new Vector3(0.5f, 0.5f, 0.25f), Vector3.Zero); // 4 spots
        world!.Inventory!.AddResource(ResourceType.Ore, new LargeAmount(3)); // the chunks' ore is credited before they land
        backpack.AddCubes(1);

        // A reservation gets the number of cubes plus the number already reserved: 1 + 0 = 1, then
        // 1 + 1 = 2.
        var first = backpack.HoldSpotIndex();
        var second = backpack.HoldSpotIndex();
        Assert.Equal(1, first);
        Assert.Equal(2, second);

        var red = new Color(1, 0, 0);
        // Landing turns a reservation into a cube, so CurIndex rises and holdPosIndex falls by
        // one. Spot 1 stays empty for now, which is why the second child sits at position 2: child
        // order is landing order, not spot order.
        backpack.AddCubeAtIndex(second!.Value, null, red);
        Assert.Equal(2, backpack.CurIndex);
        Assert.Equal(1, backpack.holdPosIndex);
        var landed = backpack.Transform.GetChild(1);
        AssertNear(backpack.cubePositions[2], landed.LocalPosition);
        Assert.Equal(red, landed.Object.GetComponent<MeshRenderer>()!.Color);

        backpack.AddCubeAtIndex(first!.Value, null, Color.White);
        Assert.Equal(3, backpack.CurIndex);
        Assert.Equal(0, backpack.holdPosIndex);

        // One spot left: one reservation, then none.
        Assert.Equal(3, backpack.HoldSpotIndex());
        // 3 cubes and 1 reservation use up all 4 spots, so callers must be ready for null.
        Assert.Null(backpack.HoldSpotIndex());
    }

    [Fact]
    public void RemovingTakesTheMostRecentCubeOffDetachedWhereItStands()
    {
        var backpack = Standalone(new Vector3(1f, 1f, 0.5f), new Vector3(0, 1, 0));
        // A different colour per cube tells which one came off.
        var colors = new[] { new Color(1, 0, 0), new Color(0, 1, 0), new Color(0, 0, 1) };
        foreach (var c in colors)
        {
            backpack.AddCube(null, c);
        }

        var expectedPosition = backpack.GetSpotAtIndex(2);
        var top = backpack.RemoveCube();

        Assert.NotNull(top);
        Assert.Equal(colors[2], top!.GetComponent<MeshRenderer>()!.Color);
        // With no parent the cube no longer follows the backpack, yet its world position must stay
        // what it was in the stack.
        Assert.Null(top.Transform.Parent);
        AssertNear(expectedPosition, top.Transform.Position);
        Assert.Equal(2, backpack.CurIndex);
        // Despite its name, GetEmptyTopPos gives the spot of the highest cube still there, index 1
        // of two, and not the next free one.
        AssertNear(backpack.GetSpotAtIndex(1), backpack.GetEmptyTopPos());

        backpack.RemoveCube();
        backpack.RemoveCube();
        // Removing from an empty stack gives null and leaves the count at 0 rather than below it.
        Assert.Null(backpack.RemoveCube());
        Assert.Equal(0, backpack.CurIndex);
    }

    [Theory]
    [InlineData(true, true)] // the shared host drops the scatter request
    [InlineData(false, false)]
    public void AFlightLandsExactlyOnItsTargetAndAnnouncesItOnce(bool coroutines, bool randomInCircle)
    {
        var backpack = Standalone(new Vector3(1f, 1f, 0.5f), Vector3.Zero, new LoopWorld.Options { Coroutines = coroutines });
        backpack.AddCubes(3);
        var station = world!.Host.CreateObject("Station").AddComponent<RecordingInteractable>();
        var arrivals = new List<(IInteractable, ResourceType, Vector3)>();
        // Fetched while it is still a child of the backpack, since sending it off detaches it. The
        // last cube is the one that will leave.
        var cube = backpack.Transform.GetChild(2).Object;
        var target = new Vector3(4, 1, -3);
        // The position is read inside the handler, at the moment of arrival, because the cube is
        // destroyed by the time the asserts run.
        backpack.OnResourceReachedDestination += (i, r) => arrivals.Add((i, r, cube.Transform.Position));

        backpack.RemoveCubeAndSendToPos(target, station, ResourceType.Ore, randomInCircle);
        // The count drops when the cube is sent, not when it lands.
        Assert.Equal(2, backpack.CurIndex);
        // Together the two runs bracket the landing: later than 0.3 seconds and no later than 0.8.
        world.Runner.RunSeconds(0.3f);
        Assert.Empty(arrivals);
        world.Runner.RunSeconds(0.5f);

        var (who, type, at) = Assert.Single(arrivals);
        Assert.Same(station, who);
        Assert.Equal(ResourceType.Ore, type);
        Assert.Equal(target, at);
        Assert.True(cube.IsDestroyed);
        // Time enough for a second announcement to show up, if there were one.
        world.Runner.RunSeconds(1f);
        Assert.Single(arrivals);
    }

    [Fact]
    public void ASpawnedCubeFliesFromAboveTheStackAndLeavesTheStackAlone()
    {
        var backpack = Standalone(new Vector3(1f, 1f, 0.5f), Vector3.Zero);
        backpack.AddCubes(2);
        var arrivals = 0;
        backpack.OnResourceReachedDestination += (_, _) => arrivals++;
        var station = world!.Host.CreateObject("Station").AddComponent<RecordingInteractable>();

        // The spawned cube is an extra one: the count stays at 2 both in flight and after landing.
        backpack.SpawnCubeAndSendToPos(new Vector3(3, 0, 3), station, ResourceType.Ore, false);
        var flying = FindFlyingCube(backpack);
        Assert.NotNull(flying);
        Assert.True(flying!.Transform.Position.Y > backpack.GetSpotAtIndex(1).Y, "starts above the top cube");
        Assert.Equal(2, backpack.CurIndex);

        world.Runner.RunSeconds(0.8f);
        Assert.Equal(1, arrivals);
        Assert.Equal(2, backpack.CurIndex);

        // Without an interactable nobody is told.
        backpack.SpawnCubeAndSendToPos(new Vector3(3, 0, 3), null, ResourceType.Ore, false);
        world.Runner.RunSeconds(0.8f);
        Assert.Equal(1, arrivals);
    }

    [Fact]
    public void AnEmptyStackSendsNothingAndASpawnedCubeStillLeavesFromTheBackpack()
    {
        var backpack = Standalone(new Vector3(1f, 1f, 0.5f), new Vector3(5, 0, 5));
        var arrivals = 0;
        backpack.OnResourceReachedDestination += (_, _) => arrivals++;
        var station = world!.Host.CreateObject("Station").AddComponent<RecordingInteractable>();

        // With no cube to take, no flight starts and no arrival is raised.
        backpack.RemoveCubeAndSendToPos(Vector3.Zero, station, ResourceType.Ore, false);
        world.Runner.RunSeconds(1f);
        Assert.Equal(0, arrivals);

        backpack.SpawnCubeAndSendToPos(Vector3.Zero, station, ResourceType.Ore, false);
        var flying = FindFlyingCube(backpack)!;
        // Checked before any frame runs, while the cube is still at its start. With no top cube to
        // rise from, it leaves from the first spot.
        Assert.True(Vector3.Distance(backpack.GetSpotAtIndex(0), flying.Transform.Position) < 1e-4f);
        world.Runner.RunSeconds(1f);
        Assert.Equal(1, arrivals);
    }

    [Fact]
    public void TheCountIsSavedAndRebuiltAndASavedLayoutOutlivesTheAuthoredOne()
    {
        var folder = LoopWorld.NewFolder();
        try
        {
            // The block closes the first world before the second opens the same folder.
            using (var first = LoopWorld.Create(new LoopWorld.Options { BackpackSize = new Vector3(1f, 1f, 0.5f) }, folder))
            {
                first.Inventory!.AddResource(ResourceType.Ore, new LargeAmount(7));
                first.Backpack.AddCubes(7);
                // Gives the save time to reach the disk before the file is read.
                first.Runner.RunSeconds(0.3f);
                // The parts are joined as plain text, so the path constants have to bring their
                // own separators.
                var file = folder + SaveManager.SAVE_DATA_PATH + SaveManager.PLAYER_DATA + first.Backpack.uniqueID.ToString("D") + CharacterBackpack.FileSuffix;
                // The text match includes the space after the colon, so it depends on the JSON
                // being written in that style.
                Assert.Contains("\"savedIndex\": 7", File.ReadAllText(file));
            }

            // This size alone would give 8 x 8 x 8 = 512 spots; the 32 expected below proves that
            // the saved size replaces it.
            using var second = LoopWorld.Create(new LoopWorld.Options { BackpackSize = new Vector3(2f, 2f, 2f) }, folder);
            var backpack = second.Backpack;
            Assert.Equal(7, backpack.CurIndex);
            Assert.Equal(7, backpack.Transform.ChildCount);
            Assert.Equal(32, backpack.BackpackCapacity);
            Assert.Equal(new Vector3(1f, 1f, 0.5f), backpack.backpackSize);
            // Rebuilt cubes may be either ore colour; nothing requires the colours they had
            // before.
            foreach (var cube in backpack.Transform.Children)
            {
                var color = cube.Object.GetComponent<MeshRenderer>()!.Color;
                Assert.True(color == Palette.OreBrown || color == Palette.OreGreen);
            }
        }
        finally
        {
            Directory.Delete(folder, recursive: true);
        }
    }

    [Fact]
    public void WithoutASaveStoreTheStackStartsEmptyAndWritesNothing()
    {
        var backpack = Standalone(new Vector3(1f, 1f, 0.5f), Vector3.Zero, new LoopWorld.Options { Saves = false });
        backpack.AddCubes(3);
        // Longer than the 0.3 seconds the saving test waits, so a missing file does not come from
        // looking too early.
        world!.Runner.RunSeconds(0.5f);
        Assert.Empty(Directory.EnumerateFiles(world.Folder, "*.playerDat", SearchOption.AllDirectories));
    }

    [Fact]
    public void TheDebugKeyFillsTheStackAndAddsAsMuchOre()
    {
        world = LoopWorld.Create(new LoopWorld.Options { BackpackSize = new Vector3(1f, 1f, 0.5f) });
        world.Host.Input.QueueKeyDown(Key.DebugGrant);
        world.Runner.RunFrames(1);

        Assert.Equal(32, world.Backpack.CurIndex);
        // InRange includes both ends, so the - 1 says that DebugMaximum itself is not reached. The
        // ore is held to this range, not to the 32 cubes.
        Assert.InRange(world.Ore, CharacterBackpack.DebugMinimum, CharacterBackpack.DebugMaximum - 1);
    }

    /// <summary>
    /// Cubes in the stack are children of the backpack, so a root object named Cube is one that has
    /// left it. The first match is returned, which suits tests with a single cube in the air;
    /// destroyed ones are skipped because an earlier flight may have left one listed.
    /// </summary>
    private static SceneObject? FindFlyingCube(CharacterBackpack backpack)
    {
        foreach (var scene in backpack.Host.Scenes.AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                if (root.Name == "Cube" && !root.IsDestroyed)
                {
                    return root;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Compares by distance, since positions built from sums of floats can differ in their last
    /// digits.
    /// </summary>
    private static void AssertNear(Vector3 expected, Vector3 actual, float tolerance = 1e-4f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");
}
