using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Rendering;

/// <summary>The draw list of the real game scene: few draw calls in every view, and merged meshes that follow the world.</summary>
public sealed class SceneDrawListTests : IDisposable
{
    private const int MaxDrawCalls = 100;
    private readonly TempFolder folder = new();
    private readonly GameSession session;
    private readonly DrawList list;

    public SceneDrawListTests()
    {
        session = GameSession.StartInWorld(folder.Path);
        session.Host.Input.ScreenSize = new Vector2(1280, 720);
        list = DrawList.Of(session.Host);
    }

    public void Dispose()
    {
        // The session goes first because it was started on the folder's path.
        session.Dispose();
        folder.Dispose();
    }

    private Transform Body => CharacterMovement.Active!.GetPlayerTransform;

    private TownHallAreaUnlockLogic Hall => session.Host.Scenes.FindObjectOfType<TownHallAreaUnlockLogic>()!;

    /// <summary>Runs frames as the window does, building the draw list after each; returns the most draw calls of one.</summary>
    private int Frames(int n)
    {
        // The worst frame is kept, not an average, so a single expensive frame is enough to break
        // the limit.
        var most = 0;
        for (var i = 0; i < n; i++)
        {
            session.Runner.RunFrames(1);
            list.Build(Camera.Main!, 1f / 60f);
            most = Math.Max(most, list.DrawCalls);
        }

        return most;
    }

    private void Place(Vector3 point)
    {
        Body.Position = point;
        // The last ground spot moves along with the body, because the movement code snaps him back
        // to that spot when he is off the land.
        CharacterMovement.Active!.lastRegisteredGroundSpot = point;
        session.Runner.RunFrames(2);
    }

    private void OpenFirstBridge()
    {
        Hall.LevelUp();
        // Levelling up takes control from the camera for a while; the view is measured only once
        // control is back, with at most 1200 frames of waiting.
        session.Runner.RunUntil(() => CameraController.Active!.hasControll, 20 * 60);
    }

    private void SendChunksFlying(int count)
    {
        var backpack = CharacterBackpack.Active!;
        var from = Body.Position + new Vector3(1, 0.5f, 3);
        for (var i = 0; i < count; i++)
        {
            // Even chunks are coins bound for the UI and odd ones are ore bound for the backpack,
            // so 500 chunks make 250 of each kind.
            var toUi = i % 2 == 0;
            // The chunks start in rows of 25, spaced 0.2 apart: chunk 27 is in column 2 of row 1,
            // at an offset of (0.4, 0, 0.2).
            var chunk = ChunkFactory.Spawn(session.Host, toUi ? ChunkFactory.CoinChunk : ChunkFactory.OreChunk, from + new Vector3(i % 25 * 0.2f, 0, i / 25 * 0.2f));
            chunk.Transform.LocalScale = toUi ? ChunkFactory.CoinScale : backpack.CubeScale;
            ChunkFactory.SetPhysics(chunk.Object, false);
            chunk.Init(toUi ? ChunkBehaviour.SendToUi : ChunkBehaviour.SendToBackPack, null, Palette.Gold, toUi ? ResourceType.Coins : ResourceType.Ore, null, 0f);
        }
    }

    [Theory]
    [InlineData("the starting island")]
    [InlineData("the open bridge to the second island")]
    [InlineData("500 chunks in flight")]
    [InlineData("walking across the island")]
    public void EveryViewTakesAtMostAHundredDrawCalls(string view)
    {
        Frames(DrawList.StableFrames + 5);
        switch (view)
        {
            case "the open bridge to the second island":
                OpenFirstBridge();
                Place(new Vector3(0, 0, 14f));
                break;
            case "500 chunks in flight":
                SendChunksFlying(500);
                break;
        }

        if (view == "walking across the island")
        {
            session.Host.Input.MoveAxis = new Vector2(1, 1);
        }

        // The chunk view runs only 20 frames because the chunks must still be flying when their
        // instances are counted below.
        var most = Frames(view == "500 chunks in flight" ? 20 : 120);
        session.Host.Input.MoveAxis = Vector2.Zero;

        Assert.InRange(most, 1, MaxDrawCalls);
        // This keeps the limit from passing merely because the scene is small: with 80 draw calls
        // there must be more than 320 renderers.
        Assert.True(RenderList.Of(session.Host).Renderers.Count > 4 * most, "the view draws nearly one call per renderer");
        Assert.NotEmpty(list.MergedMeshes);
        if (view == "500 chunks in flight")
        {
            // The list holds the last frame built, so this counts the instances of that frame
            // alone.
            var instances = list.Opaque.ToArray().Where(i => i.Kind == DrawItemKind.Instanced).Sum(i => i.InstanceCount);
            Assert.True(instances >= 500, $"only {instances} instances");
        }
    }

    /// <summary>
    /// Meshes are compared by identity, so a rebuilt mesh counts as a new one even if its contents
    /// are equal. The cast works because IEqualityComparer is contravariant and the reference
    /// comparer accepts any object.
    /// </summary>
    private HashSet<Mesh> Merged() => list.MergedMeshes.ToHashSet(ReferenceEqualityComparer.Instance as IEqualityComparer<Mesh>);

    [Fact]
    public void ABoughtTileJoinsTheMergedMeshOfItsGround()
    {
        var tile = Hall.unlockAreas[0].tiles[0];
        Place(tile.Transform.Position + new Vector3(0, 0, -WorldLayout.TileSize));
        Frames(DrawList.StableFrames + 5);
        // The land is still switched off here, so the set kept below cannot contain it.
        Assert.False(tile.targetTile!.ActiveSelf);
        var before = Merged();

        tile.Build();
        // While the tile grows its land is still changing; the wait for stable frames starts after
        // that.
        session.Runner.RunUntil(() => !tile.IsGrowing, 600);
        Frames(DrawList.StableFrames + 5);

        // The land's renderers are drawn, not on their own: in the rebuilt merged mesh of their cell.
        var land = tile.targetTile.GetComponentsInChildren<MeshRenderer>();
        Assert.NotEmpty(land);
        Assert.All(land, r => Assert.DoesNotContain(list.Opaque.ToArray(), i => i.Source == r));
        Assert.False(Merged().SetEquals(before));
        foreach (var r in land)
        {
            // The first vertex of each land mesh, taken to world space, must turn up in some
            // merged mesh within 0.001 units, which shows that merged vertices are stored in world
            // coordinates.
            var corner = Vector3.Transform(r.Mesh!.Vertices[0], r.Transform.LocalToWorld);
            Assert.Contains(list.MergedMeshes, m => m.Vertices.Any(v => Vector3.Distance(v, corner) < 1e-3f));
        }
    }

    [Fact]
    public void AFinishedSiteChangesTheMergedMesh()
    {
        var site = Hall.unlockAreas[0].buildings[0];
        Frames(DrawList.StableFrames + 5);
        var before = Merged();
        var vertices = list.MergedMeshes.Sum(m => m.VertexCount);

        // Five more than the site requires, so that the ore cannot run out before it is finished.
        InventoryManager.Active!.AddResource(ResourceType.Ore, new LargeAmount(site.requiredResources[0].amount.ToDouble() + 5));
        var trigger = site.GetComponent<BoxCollider>()!.Bounds;
        // He is set 0.4 inside the trigger's near edge, at the middle of its width, so that he
        // stands in it and the site takes the ore.
        Place(new Vector3(trigger.Center.X, 0f, trigger.Min.Z + 0.4f));
        session.Runner.RunUntil(() => site.isUnlocked, 90 * 60);
        Assert.True(site.isUnlocked);
        Place(new Vector3(0, 0, -2));
        Frames(DrawList.StableFrames + 5);

        // The finished model stands where the plot was and is part of the merged ground cell now.
        Assert.False(Merged().SetEquals(before));
        var model = site.singleMesh!.GetComponentInChildren<MeshRenderer>()!;
        // The merge has an upper size for its sources; a model above it could not be expected in
        // the merged mesh, and the two checks below would mean nothing.
        Assert.True(model.Mesh!.VertexCount <= DrawList.MaxMergedSourceVertices);
        Assert.DoesNotContain(list.Opaque.ToArray(), i => i.Source == model);
        // Only half of the model's vertices are demanded as growth, since others may leave the
        // merged meshes in the same change: a model of 400 must add at least 200.
        Assert.True(list.MergedMeshes.Sum(m => m.VertexCount) >= vertices + model.Mesh.VertexCount / 2);
    }

    [Fact]
    public void StandingStillAndMiningAFieldLeaveTheGroundsMergedMeshesAlone()
    {
        // Each rebuild of a ground cell's mesh costs a frame over half a megabyte and a millisecond: the
        // character standing still, deposits breaking and the cubes flying to his back must not cause one.
        var field = session.Host.Scenes.FindObjectsOfType<ResourceField>().OrderBy(f => Vector3.Distance(f.Transform.Position, Body.Position)).First();
        Frames(DrawList.StableFrames * 3);
        var builds = list.MergedBuilds;

        Place(field.Transform.Position);
        var ore = InventoryManager.Active!.GetResource(ResourceType.Ore);
        for (var i = 0; i < 40 && ore.CurrentResourceCount.ToDouble() < 12; i++)
        {
            Frames(30);
        }

        Assert.True(ore.CurrentResourceCount.ToDouble() >= 12, $"mined only {ore.CurrentResourceCount.ToDouble()}");
        Frames(DrawList.StableFrames * 3);
        Assert.Equal(builds, list.MergedBuilds);
    }

    [Fact]
    public void BricksLandingOnASiteLeaveTheGroundsMergedMeshesAlone()
    {
        var site = Hall.unlockAreas[0].buildings[0];
        Frames(DrawList.StableFrames * 3);
        var builds = list.MergedBuilds;

        // Fewer cubes than the site needs: every brick waits in the air, drops and settles, the site stays open.
        // At the frame rate of a fast machine a waiting brick stands still for many frames.
        session.Runner.FrameTime = 1f / 240f;
        InventoryManager.Active!.AddResource(ResourceType.Ore, new LargeAmount(site.requiredResources[0].amount.ToDouble() / 3));
        var trigger = site.GetComponent<BoxCollider>()!.Bounds;
        Place(new Vector3(trigger.Center.X, 0f, trigger.Min.Z + 0.4f));
        Frames(8 * 240);
        Place(new Vector3(0, 0, -2));
        Frames(DrawList.StableFrames * 3);

        Assert.False(site.isUnlocked);
        Assert.True(site.lastBuildIndex >= 10, $"only {site.lastBuildIndex} bricks built");
        Assert.Equal(builds, list.MergedBuilds);
    }

    [Fact]
    public void NothingSeeThroughLiesWithAFaceInTheGrassPlane()
    {
        // A see-through piece shows its underside; in the plane of the grass top that face fights the grass
        // for depth and flickers in stripes (the pads did). Opaque pieces hide their undersides themselves.
        Frames(2);
        // Picks visible, see-through pieces outside the player, then keeps those lower than 0.5
        // whose underside is within 0.004 of y = 0. A pad with its underside at 0.003 is reported,
        // one at 0.01 is not. Empty meshes are left out because their box would have no valid
        // extent.
        var flush = RenderList.Of(session.Host).Renderers
            .Where(r => r.Visible && r.Color.a < 0.999f && r.Mesh != null && r.Mesh.VertexCount > 0 && r.Transform.Root.Object.Name != "Player")
            .Select(r => (r, b: WorldBox(r)))
            .Where(x => x.b.Size.Y < 0.5f && MathF.Abs(x.b.Min.Y) < 0.004f)
            .Select(x => $"{x.r.Transform.Root.Object.Name}/{x.r.Object.Name} at {x.b.Center}")
            .ToList();
        Assert.True(flush.Count == 0, string.Join("; ", flush));
    }

    /// <summary>
    /// Every vertex is transformed, rather than a local box, so the result is tight for rotated
    /// pieces too. The mesh must have at least one vertex, or min stays above max.
    /// </summary>
    private static Bounds WorldBox(MeshRenderer r)
    {
        var m = r.Transform.LocalToWorld;
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var v in r.Mesh!.Vertices)
        {
            var w = Vector3.Transform(v, m);
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }

        return Bounds.FromMinMax(min, max);
    }
}
