/*
 * Builds small ore fields in a throwaway world and checks how they fill their grid, empty, record
 * themselves as barren, regrow and let the character mine. Tests create a field through the Field
 * helper, break its deposits through Empty, then run frames, because the field notices the loss
 * during later frames and not within the farming call. Non-respawning fields end hidden with a
 * record on disk, while respawning ones stay active and write none. The tests share one world
 * field, which the restart test replaces, so its helpers must read it afresh.
 */
using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.World;

public sealed class ResourceFieldTests : IDisposable
{
    /// <summary>
    /// Not readonly, because the restart test swaps in new worlds; Dispose closes whichever one is
    /// current. The player starts at z = -8, well away from the fields around (20, 0, 20), so that
    /// only the test empties them.
    /// </summary>
    private LoopWorld world = LoopWorld.Create(new LoopWorld.Options { PlayerStart = new Vector3(0, 0, -8) });

    public void Dispose() => world.Dispose();

    /// <summary>
    /// One hit destroys a deposit, so a single Farm call per entry is enough for Empty.
    /// </summary>
    private static BreakableResourceData OneHitData(ResourceType type = ResourceType.Ore) => new()
    {
        originalObject = new ObjectTemplate("Rock", root => root.AddComponent<MeshRenderer>().Mesh = Primitives.Cube),
        chunkRootObject = new ObjectTemplate("Pieces", root =>
        {
            root.CreateChild("A").AddComponent<MeshRenderer>().Mesh = Primitives.Cube;
            root.CreateChild("B").AddComponent<MeshRenderer>().Mesh = Primitives.Cube;
        }),
        amountOfHitsToDestroy = 1,
        resourceType = type,
        chunkBehaviour = ChunkBehaviour.FadeToZero,
    };

    /// <summary>
    /// The collider, the resource data and the grid settings are all assigned inside one Build
    /// call, and the frame run afterwards lets the field fill its grid before a caller reads its
    /// positions or deposits. Two fields in one world need different keys, since the key identifies
    /// the saved object.
    /// </summary>
    private ResourceField Field(string key, Vector3 position, Vector3 size, float cell, bool respawn = true, float respawnTime = 1f,
        ResourceType type = ResourceType.Ore, float scatter = 0.25f)
    {
        ResourceField field = null!;
        world.Host.Build(() =>
        {
            var obj = world.Host.CreateObject("Field " + key, position);
            PersistentId.Add(obj, key);
            var box = obj.AddComponent<BoxCollider>();
            box.Size = size;
            box.IsTrigger = true;
            field = obj.AddComponent<ResourceField>();
            field.breakable = OneHitData(type);
            field.gridCellSize = cell;
            field.scatterFactor = scatter;
            field.respawn = respawn;
            field.respawnTime = respawnTime;
        });
        world.Runner.RunFrames(1);
        return field;
    }

    /// <summary>
    /// Breaks the standing deposits except the first `keep` in list order. Null and destroyed
    /// entries are filtered out first, so a second call only hits what is left: with 9 deposits,
    /// keep 1 breaks 8 and a later plain call breaks the last.
    /// </summary>
    private static void Empty(ResourceField field, int keep = 0)
    {
        var farmer = field.Host.CreateObject("Hammer").AddComponent<PlainFarmer>();
        // ToList takes a snapshot, so the loop is unaffected if farming changes the field's own
        // list.
        var deposits = field.spawnedResources.Where(e => e != null && !e.IsDestroyed).ToList();
        foreach (var entry in deposits.Skip(keep))
        {
            entry!.GetComponent<BreakableResource>()!.Farm(farmer);
        }
    }

    private string RecordPath(ResourceField field) =>
        world.Folder + SaveManager.SAVE_DATA_PATH + SaveManager.RESOURCE_DATA + field.uniqueID.ToString("D") + ResourceField.FileSuffix;

    [Theory]
    [InlineData(6f, 6f, 1f, 5, 5)]
    [InlineData(5.5f, 6f, 2f, 2, 2)] // 4.5 / 2 = 2.25 columns → 2; 5 / 2 → 2 rows
    [InlineData(3f, 7f, 1f, 2, 6)]
    public void TheGridFillsTheInsetColliderInWholeCells(float width, float depth, float cell, int columns, int rows)
    {
        var field = Field("grid", new Vector3(20, 0, 20), new Vector3(width, 2, depth), cell);

        Assert.Equal(columns * rows, field.resourcePositions.Length);
        Assert.Equal(columns * rows, field.spawnedResources.Count);
        Assert.All(field.spawnedResources, e => Assert.NotNull(e!.GetComponent<BreakableResource>()));
        // gridSize keeps the inset size unrounded: a width of 5.5 gives 4.5, although two cells of
        // 2 cover only 4 of it.
        Assert.Equal(width - 1f, field.gridSize.X, 4);
        Assert.Equal(depth - 1f, field.gridSize.Z, 4);
        Assert.Equal(ResourceType.Ore, field.ResourceFieldType);
    }

    [Fact]
    public void ColumnsAlternateTheirSideStaggerAndEvenColumnsShiftForward()
    {
        const float s = 0.3f;
        var centre = new Vector3(20, 0, 20);
        var field = Field("stagger", centre, new Vector3(6, 2, 6), 1f, scatter: s);
        var nz = 5;
        for (var i = 0; i < 5; i++)
        {
            for (var j = 0; j < nz; j++)
            {
                // Positions are stored column by column, so the index is i * nz + j. The 2.5 is
                // half the five-cell grid. For i = 0, j = 0 the spot is x = 20 + 0.5 - 2.5 - 0.3 =
                // 17.7 and z = 20 + 0.5 - 2.5 + 0.15 = 18.15; for j = 1 the side flips and x
                // becomes 18.3.
                var p = field.resourcePositions[i * nz + j];
                var x = centre.X + i + 0.5f - 2.5f + (j % 2 == 1 ? s : -s);
                var z = centre.Z + j + 0.5f - 2.5f + (i % 2 == 0 ? s / 2 : 0);
                Assert.Equal(x, p.X, 4);
                Assert.Equal(centre.Y, p.Y, 4);
                Assert.Equal(z, p.Z, 4);
                Assert.Equal(p, field.spawnedResources[i * nz + j]!.Transform.Position);
            }
        }
    }

    [Fact]
    public void AFieldOfAnotherResourceCreatesNoDepositAndNeverEmpties()
    {
        var field = Field("coins", new Vector3(20, 0, 20), new Vector3(4, 2, 4), 1f, respawn: false, type: ResourceType.Coins);
        world.Runner.RunFrames(5);

        // The entries themselves exist but carry no deposit. Finding nothing to mine must
        // therefore not count as having been emptied, or this non-respawning field would hide
        // itself.
        Assert.All(field.spawnedResources, e => Assert.Null(e!.GetComponent<BreakableResource>()));
        Assert.False(field.CheckForResources());
        Assert.False(field.IsBarren);
        Assert.True(field.Object.ActiveSelf);
    }

    [Fact]
    public void ANonRespawningFieldIsSavedBarrenAnnouncesOnceAndHides()
    {
        var field = Field("barren", new Vector3(20, 0, 20), new Vector3(3, 2, 3), 1f, respawn: false);
        var announced = 0;
        field.OnFieldIsBarren += () => announced++;
        Assert.True(field.CheckForResources(out var first));
        Assert.Equal(field.spawnedResources[0]!.Transform.Position, first);
        // No record exists while ore is left; it appears only once the field is barren.
        Assert.False(File.Exists(RecordPath(field)));

        Empty(field);
        world.Runner.RunFrames(3);

        Assert.True(field.IsBarren);
        Assert.Equal(1, announced);
        Assert.False(field.Object.ActiveSelf);
        Assert.False(field.CheckForResources(out _));
        // Matches the raw text, so the space after the colon matters.
        Assert.Contains("\"isBarren\": true", File.ReadAllText(RecordPath(field)));
    }

    [Fact]
    public void ASequencerTurnsItsObjectsOnWhenTheLastFieldIsEmptied()
    {
        var a = Field("seq-a", new Vector3(20, 0, 20), new Vector3(3, 2, 3), 1f, respawn: false);
        var b = Field("seq-b", new Vector3(30, 0, 20), new Vector3(3, 2, 3), 1f, respawn: false);
        var path = world.Host.CreateObject("Path");
        world.Host.Build(() =>
        {
            var sequencer = world.Host.CreateObject("Sequencer").AddComponent<FieldSequencer>();
            sequencer.destructibleFields = new[] { a, b };
            sequencer.objectToEnable = new[] { path };
        });
        world.Runner.RunFrames(1);
        Assert.False(path.ActiveSelf);

        // One empty field out of two must leave the path off.
        Empty(a);
        world.Runner.RunFrames(3);
        Assert.False(path.ActiveSelf);

        Empty(b);
        world.Runner.RunFrames(3);
        Assert.True(path.ActiveSelf);
        world.Runner.RunSeconds(1f);
        Assert.Equal(Vector3.One, path.Transform.LocalScale); // the show animation has finished
    }

    [Fact]
    public void FieldsSavedBarrenStayHiddenAndTheirSequencerStartsWithItsObjectsOn()
    {
        // This folder has to outlive the first world, so the test owns it and deletes it only
        // after the last world is disposed. The class's Dispose then runs on that same world
        // again, so LoopWorld.Dispose must tolerate a second call.
        var folder = LoopWorld.NewFolder();
        world.Dispose();
        world = LoopWorld.Create(new LoopWorld.Options { PlayerStart = new Vector3(0, 0, -8) }, folder);
        try
        {
            RestartWithABarrenField(folder);
        }
        finally
        {
            world.Dispose();
            Directory.Delete(folder, recursive: true);
        }
    }

    private void RestartWithABarrenField(string folder)
    {
        var field = Field("restart", new Vector3(20, 0, 20), new Vector3(3, 2, 3), 1f, respawn: false);
        Empty(field);
        world.Runner.RunFrames(3);
        Assert.True(field.IsBarren);
        world.Dispose();

        world = LoopWorld.Create(new LoopWorld.Options { PlayerStart = new Vector3(0, 0, -8) }, folder);
        SceneObject path = null!;
        ResourceField again = null!;
        world.Host.Build(() =>
        {
            // The sequencer is built first: it must still see the field's saved state.
            path = world.Host.CreateObject("Path");
            var sequencer = world.Host.CreateObject("Sequencer").AddComponent<FieldSequencer>();
            var obj = world.Host.CreateObject("Field restart", new Vector3(20, 0, 20));
            // The same key as in the first world, which ties this field to the record saved there.
            PersistentId.Add(obj, "restart");
            var box = obj.AddComponent<BoxCollider>();
            box.Size = new Vector3(3, 2, 3);
            box.IsTrigger = true;
            again = obj.AddComponent<ResourceField>();
            again.breakable = OneHitData();
            again.respawn = false;
            sequencer.destructibleFields = new[] { again };
            sequencer.objectToEnable = new[] { path };
        });
        world.Runner.RunFrames(2);

        Assert.True(again.IsBarren);
        Assert.False(again.Object.ActiveSelf);
        Assert.True(path.ActiveSelf);
    }

    [Fact]
    public void AFieldRegrowsOnlyAfterItHasBeenEmptiedCompletely()
    {
        var field = Field("regrow", new Vector3(20, 0, 20), new Vector3(4, 2, 4), 1f, respawn: true, respawnTime: 1f);
        var count = field.spawnedResources.Count;
        // A width of 4 less the inset of 1 leaves three cells each way, so 9 deposits.
        Assert.Equal(9, count);

        Empty(field, keep: 1);
        // More than twice the respawn time, so one remaining deposit is what holds regrowth back.
        world.Runner.RunSeconds(2.5f);
        Assert.Equal(1, field.spawnedResources.Count(e => e != null && !e.IsDestroyed));
        Assert.False(field.IsBarren);
        Assert.False(world.Host.Log.Contains("Checking for Respawn : IN"));

        Empty(field);
        world.Runner.RunFrames(3);
        Assert.True(field.IsBarren);
        Assert.True(field.Object.ActiveSelf);
        // One line per entry: the wait begins once for each of the 9 and is not restarted on later
        // frames.
        Assert.Equal(count, world.Host.Log.Count("Checking for Respawn : IN"));

        // Each frame of the wait names the number of entries and checks every one of them (all empty now).
        var checks = world.Host.Log.Lines.Count(l => l.Text == "9");
        Assert.InRange(checks, 2, 3);
        // Two checks give 18 such lines, three give 27.
        Assert.Equal(checks * count, world.Host.Log.Lines.Count(l => l.Text == "Checking for Respawn null"));

        world.Runner.RunSeconds(1.2f);
        Assert.Equal(count, field.spawnedResources.Count(e => e != null && !e.IsDestroyed && e.GetComponent<BreakableResource>() != null));
        Assert.Equal(count, world.Host.Log.Count("Spawning Resource at index"));
        Assert.Empty(field.registeredForRespawn);
        Assert.True(field.IsBarren); // until the game restarts
        // A respawning field leaves no record even after being emptied.
        Assert.False(File.Exists(RecordPath(field)));
    }

    [Fact]
    public void MiningFollowsTheDistanceToTheNearestDepositOnTheGroundPlane()
    {
        var field = Field("mine", new Vector3(6, 0, 6), new Vector3(4, 2, 4), 1f);
        var animator = CharacterAnimator.Active!;
        var body = world.Body;

        // 2.5 units beside the nearest deposit, but high above it: still too far.
        var nearest = field.spawnedResources[0]!.Transform.Position;
        body.Position = nearest + new Vector3(-2.5f, 0, 0);
        field.Interact();
        Assert.False(animator.animator!.GetBool(CharacterAnimator.IsMinning));
        Assert.Equal(CharacterAnimator.WalkingSpeed, CharacterMovement.Active!.movementSpeed);

        // The flat distance is 1.9 but the true one about 5.35, so mining here shows that height
        // is ignored. Together with the 2.5 above, it places the reach between 1.9 and 2.5.
        body.Position = nearest + new Vector3(-1.9f, 5f, 0);
        field.Interact();
        Assert.True(animator.animator.GetBool(CharacterAnimator.IsMinning));
        Assert.Equal(CharacterAnimator.MiningWalkingSpeed, CharacterMovement.Active.movementSpeed);
    }
}
