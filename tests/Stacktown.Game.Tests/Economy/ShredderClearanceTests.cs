using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Economy;

/// <summary>
/// Wherever the player stands, in every state of the town, the shredder rises on open land beside him and
/// out of every way he walks: off the water's edge, the mats and plots, the bridges' mouths, the way from the
/// start to the first bridge, the ground before a fenced tile's gate, the causeway and its ends, and never so near a wall, fence, tree or rock that a way
/// past it narrows to less than a body's width.
/// </summary>
public sealed class ShredderClearanceTests
{
    private static readonly Vector2 Half = ShredderManager.HalfSize;

    /// <summary>How near anything solid its side may come: a way past it stays a body wide.</summary>
    private const float BodyWidth = 0.75f;

    public static TheoryData<string> States => new() { "a first start", "level 2", "every fence standing", "the finished town" };

    [Theory]
    [MemberData(nameof(States))]
    public void WhereverHeStandsItRisesOnOpenLandOutOfEveryWay(string state)
    {
        using var folder = new TempFolder();
        using var session = Start(folder.Path, state);
        var host = session.Host;
        var movement = CharacterMovement.Active!;
        var shredder = ShredderManager.Active!;
        var physics = PhysicsWorld.Of(host);
        var areas = KeepOff(host);
        var faults = new List<string>();
        var spots = 0;
        var below = 0;
        var home = 0;
        var homeBelow = 0;
        for (var x = -12f; x <= 16f; x += 0.5f)
        {
            for (var z = -16f; z <= 48f; z += 0.5f)
            {
                var player = new Vector3(x, 0, z);
                if (!movement.SpotIsFree(player))
                {
                    continue;
                }


                spots++;
                var onStart = z < WorldLayout.FirstBridgePosition.Z;
                home += onStart ? 1 : 0;
                if (!shredder.TrySpotBeside(player, out var spot))
                {
                    below++;
                    homeBelow += onStart ? 1 : 0;
                    continue;
                }

                var fault = Fault(physics, movement, player, spot, areas);
                if (fault != null)
                {
                    faults.Add($"({x}, {z}) at ({spot.X}, {spot.Z}): {fault}");
                }
            }
        }

        Assert.True(spots > 500, $"only {spots} places to stand");
        Assert.True(faults.Count == 0, $"{faults.Count} of {spots}: " + string.Join("; ", faults.Take(25)));

        // It does not keep clear by never rising. Somewhere beside him is open nearly everywhere on the starting
        // island, where the trees grow, and on every island of the finished town; the small islands' fenced
        // tiles and plots leave it room only once they are bought and built.
        Assert.True(homeBelow < home / 8, $"below the ground for {homeBelow} of {home} places on the starting island");
        if (state == "the finished town")
        {
            Assert.True(below < spots / 10, $"below the ground for {below} of {spots} places");
        }
    }

    /// <summary>
    /// Where it grinds below the ground, the chunks burst up out of the ground beside him and tumble there a
    /// moment (with a full stack they fade where they fall). Walking through them, nothing stops him.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(0f, 1f)]
    [InlineData(-0.70710677f, -0.70710677f)]
    public void TheChunksOutOfItsPitAreNothingInHisWay(float x, float z)
    {
        using var folder = new TempFolder();
        using var session = GameSession.StartInWorld(folder.Path);
        var movement = CharacterMovement.Active!;
        var start = new Vector3(1f, 0f, -3f);
        movement.PlaceAt(start);
        session.Runner.RunFrames(5);
        var towards = new Vector3(x, 0f, z);
        var pit = start + towards * 1.2f;
        ResourceSpawner.Active!.SpawnResources(new Resource(ResourceType.Ore, new LargeAmount(30)), pit + new Vector3(0f, 0.3f, 0f), ChunkBehaviour.FadeToZero, 30, null, 1f);
        session.Runner.RunFrames(2);

        // The stick along the screen's axes: the camera looks north, so the stick's y is the world's z.
        session.Host.Input.MoveAxis = new Vector2(x, z);
        session.Runner.RunFrames(60);
        session.Host.Input.MoveAxis = Vector2.Zero;
        var gone = Vector3.Dot(movement.GetPlayerTransform.Position - start, towards);
        Assert.True(gone > 2.4f, $"went {gone} of the way through the chunks at {pit}");
    }

    /// <summary>The town in a state: a first start, or a save written before the start.</summary>
    private static GameSession Start(string folder, string state)
    {
        if (state == "a first start")
        {
            return GameSession.StartInWorld(folder);
        }

        List<string> sites;
        List<string> tiles;
        using (var first = GameSession.StartInWorld(folder))
        {
            // At level 2 the starting island is done: its four sites and its fenced tiles.
            var scenes = first.Host.Scenes;
            sites = scenes.FindObjectsOfType<ConstructionBuilder>().Select(s => Key(s.Transform.Parent!.Object)["site/".Length..])
                .Where(k => state != "level 2" || k is "bridge-1" or "house-west" or "starter-house" or "house-east").ToList();
            tiles = scenes.FindObjectsOfType<TileBuilder>().Select(t => Key(t.Object)).Where(k => state != "level 2" || k.StartsWith("tile/start/", StringComparison.Ordinal))
                .ToList();
        }

        Directory.Delete(folder, recursive: true);
        Directory.CreateDirectory(folder);
        var built = state is "level 2" or "the finished town";
        TownSave.FinishTown(folder, built ? sites : Array.Empty<string>(), built ? tiles : Array.Empty<string>(), state == "level 2" ? 2 : 4);
        if (state != "level 2")
        {
            // The outcrop mined bare: the causeway to the islet stands.
            TownSave.MineOut(folder, "field-start-2");
        }

        return GameSession.StartInWorld(folder);
    }

    private static string Key(SceneObject obj) => obj.GetComponent<PersistentId>()!.Key;

    /// <summary>The areas seen from above (min x, min z, max x, max z) it must never reach into, by name.</summary>
    private static List<(string Name, Vector4 Area)> KeepOff(GameHost host)
    {
        var areas = new List<(string, Vector4)>();
        void Add(string name, Vector3 min, Vector3 max, float margin) =>
            areas.Add((name, new Vector4(min.X - margin, min.Z - margin, max.X + margin, max.Z + margin)));
        void AddBounds(string name, Collider collider) => Add(name, collider.Bounds.Min, collider.Bounds.Max, 0.3f);

        foreach (var shop in host.Scenes.FindObjectsOfType<HubShop>())
        {
            AddBounds("a shop's mat", shop.GetComponent<BoxCollider>()!);
        }

        AddBounds("the hub's mat", host.Scenes.FindObjectOfType<CharacterHub>()!.GetComponent<BoxCollider>()!);
        foreach (var drill in host.Scenes.FindObjectsOfType<AutoGatherer>())
        {
            AddBounds("a drill's mat", drill.GetComponent<BoxCollider>()!);
        }

        foreach (var storage in host.Scenes.FindObjectsOfType<Storage>())
        {
            AddBounds("the storage's mat", storage.GetComponent<BoxCollider>()!);
        }

        AddBounds("the agency's mat", host.Scenes.FindObjectOfType<HiringAgency>()!.GetComponent<BoxCollider>()!);
        foreach (var site in host.Scenes.FindObjectsOfType<ConstructionBuilder>().Where(s => !s.isUnlocked))
        {
            AddBounds("a plot", site.GetComponent<BoxCollider>()!);
        }

        foreach (var bridge in host.Scenes.FindObjectsOfType<Bridge>())
        {
            // The deck and two units up the shore from both its ends, a little wider than the wing walls.
            var at = bridge.Transform.Position;
            var reach = WorldLayout.BridgeLength * 0.5f + 2f;
            var side = WorldLayout.BridgeMouthHalfWidth + 0.6f;
            Add("a bridge's mouth", at - new Vector3(side, 0, reach), at + new Vector3(side, 0, reach), 0f);
        }

        // The way walked most: from the start straight up to the first bridge's landing.
        var landing = WorldLayout.FirstBridgePosition.Z - WorldLayout.BridgeLength * 0.5f - WorldLayout.BridgeLandingDepth;
        Add("the way to the first bridge", new Vector3(-1.1f, 0, GameScene.PlayerStart.Z), new Vector3(1.1f, 0, landing), 0f);

        foreach (var tile in host.Scenes.FindObjectsOfType<TileBuilder>().Where(t => !t.isUnlocked))
        {
            AddBounds("a tile to buy", tile.GetComponent<BoxCollider>()!);
            var c = tile.Transform.Position;
            var fence = WorldLayout.FenceSide * 0.5f;
            var along = WorldLayout.GateWidth * 0.5f + 0.3f;
            const float before = 1.5f;
            foreach (var (dx, dz) in new[] { (0f, -1f), (0f, 1f), (-1f, 0f), (1f, 0f) })
            {
                var gate = c + new Vector3(dx, 0, dz) * fence;
                var half = dx == 0 ? new Vector3(along, 0, before) : new Vector3(before, 0, along);
                Add("the ground before a gate", gate - half, gate + half, 0f);
            }
        }

        var islet = host.Scenes.FindObjectsOfType<FieldSequencer>().SelectMany(s => s.objectToEnable).Where(o => o.ActiveInHierarchy);
        foreach (var _ in islet)
        {
            var at = new Vector3(IsletContent.IsletCentre.X, 0, IsletContent.ShoreZ - IsletContent.CausewayLength * 0.5f);
            var side = IsletContent.CausewayWidth * 0.5f + 0.5f;
            var reach = IsletContent.CausewayLength * 0.5f + 1.5f;
            Add("the causeway", at - new Vector3(side, 0, reach), at + new Vector3(side, 0, reach), 0f);
        }

        return areas;
    }

    /// <summary>What is wrong with the machine standing at <paramref name="spot"/> beside a player at <paramref name="player"/>; null when nothing is.</summary>
    private static string? Fault(PhysicsWorld physics, CharacterMovement movement, Vector3 player, Vector3 spot, List<(string Name, Vector4 Area)> keepOff)
    {
        for (var i = 0; i < 9; i++)
        {
            var at = spot + new Vector3((i % 3 - 1) * (Half.X + 0.3f), 0.3f, (i / 3 - 1) * (Half.Y + 0.3f));
            if (!physics.Raycast(at, -Vector3.UnitY, 0.6f, movement.stats.hitMask, QueryTriggers.Ignore, out _))
            {
                return "at the water's edge";
            }
        }

        if (Vector2.Distance(new Vector2(player.X, player.Z), new Vector2(spot.X, spot.Z)) < Half.Length() + movement.capsule!.Radius + 0.2f)
        {
            return "on the player";
        }

        foreach (var (name, area) in keepOff)
        {
            if (spot.X + Half.X > area.X && spot.X - Half.X < area.Z && spot.Z + Half.Y > area.Y && spot.Z - Half.Y < area.W)
            {
                return "on " + name;
            }
        }

        var found = new List<Collider>();
        var mask = ~(LayerMask.FromLayer(Layers.Ground) | LayerMask.FromLayer(PlayerLayers.Player) | LayerMask.FromLayer(PlayerLayers.LandBlocker)
            | LayerMask.FromLayer(PlayerLayers.LockedLand));
        physics.OverlapBox(spot + new Vector3(0, 0.9f, 0), new Vector3(Half.X + BodyWidth, 0.8f, Half.Y + BodyWidth), Quaternion.Identity, mask, found, QueryTriggers.Ignore);
        var near = found.FirstOrDefault(c => c.Enabled && !c.IsTrigger && !IsShredder(c));
        return near != null ? $"within a body's width of {near.Object.Name}" : null;
    }

    private static bool IsShredder(Collider collider)
    {
        for (var t = collider.Transform; t != null; t = t.Parent)
        {
            if (t.Object.GetComponent<ShredderManager>() != null)
            {
                return true;
            }
        }

        return false;
    }
}
