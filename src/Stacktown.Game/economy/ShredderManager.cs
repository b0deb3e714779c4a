using System.Collections;
using System.Numerics;
using Stacktown.Engine;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// The shredder that turns a plucked tree into ore chunks: it pops up beside the character, the tree flies
/// into its intake in an arc and is ground up with a burst of particles while the chunks fly out onto the
/// backpack, then it sinks away again and the tree is reset to grow back. It credits nothing itself: the
/// tree credits its ore when it is plucked.
/// </summary>
public sealed class ShredderManager : Component
{
    public const float PopUpTime = 0.075f;
    public const float ThrowTime = 0.55f;
    public const float GrindTime = 0.45f;
    public const float SinkTime = 0.75f;
    public const float ThrowHeight = 4f;
    public const float GrinderSpeed = 1250f;
    public const float SinkSpeed = 15f;

    /// <summary>Where the shredder rests, relative to the player, before it pops up.</summary>
    public static readonly Vector3 StartOffset = new(2f, -1f, 0f);

    /// <summary>
    /// Where it may stand beside the player, best first: the usual place to his right, then round him, then
    /// the same ring by ring a little farther out. The first spot on open ground (see <see cref="TrySpotBeside"/>)
    /// is taken.
    /// </summary>
    public static readonly Vector3[] Beside = Rings(new[] { 2f, 2.8f, 3.6f, 4.4f, 5.2f, 6f, 6.8f, 7.6f, 8.4f, 9.2f, 10f });

    private static Vector3[] Rings(float[] radii)
    {
        // His right first, then the other main directions, then the diagonals, then the eight between.
        var d = 0.70710677f;
        var (c, s) = (0.9238795f, 0.38268343f);
        var directions = new[] { new Vector3(1, 0, 0), new Vector3(-1, 0, 0), new Vector3(0, 0, -1), new Vector3(0, 0, 1),
            new Vector3(d, 0, -d), new Vector3(-d, 0, -d), new Vector3(d, 0, d), new Vector3(-d, 0, d),
            new Vector3(c, 0, -s), new Vector3(c, 0, s), new Vector3(-c, 0, -s), new Vector3(-c, 0, s),
            new Vector3(s, 0, -c), new Vector3(-s, 0, -c), new Vector3(s, 0, c), new Vector3(-s, 0, c) };
        var spots = new Vector3[radii.Length * directions.Length];
        for (var r = 0; r < radii.Length; r++)
        {
            for (var i = 0; i < directions.Length; i++)
            {
                spots[r * directions.Length + i] = directions[i] * radii[r];
            }
        }

        return spots;
    }

    /// <summary>Half the machine's size seen from above, feet and band included.</summary>
    public static readonly Vector2 HalfSize = new(0.75f, 0.65f);

    /// <summary>How far from its middle the machine keeps from the player's middle: a step clear of his body.</summary>
    public const float PlayerClearance = 1.7f;

    /// <summary>
    /// Open ground it keeps round itself from anything solid (buildings, fences, trees, rocks): wider than a
    /// body on every side, so it never narrows a way to a squeeze nor stands in a strip between two things.
    /// </summary>
    public const float SolidMargin = 0.8f;

    /// <summary>How far under the ground it waits where it does not rise: its top below the water's level.</summary>
    public const float HiddenDepth = 4f;

    /// <summary>Land it keeps round itself to the shore: it never stands at the edge, half over the water.</summary>
    public const float ShoreMargin = 0.35f;

    /// <summary>Room it keeps round a mat or plot, where the player walks up to use it.</summary>
    public const float AreaMargin = 0.4f;

    private readonly List<Collider> found = new();
    private bool fullSaid;

    private static readonly HostLocal<ShredderManager> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static ShredderManager? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    public ParticleSystem? shredParticle;
    public Transform? shredStartPos;
    public Transform? shredRotTrans;

    protected override void Awake()
    {
        if (!IsLive(Active))
        {
            Active = this;
        }
    }

    /// <summary>Flies the plucked tree into the shredder; returns at once.</summary>
    public void BringObjectToShredder(SceneObject go) => StartRoutine(ShredRoutine(go));

    /// <summary>How many chunks a tree's yield bursts into: the yield itself if the stack can hold it, else 10 to 39.</summary>
    public static int ChunkCount(LargeAmount yield, int backpackCapacity, RandomService random)
    {
        var amount = (double)yield;
        return amount <= backpackCapacity ? (int)amount : random.Range(10, 40);
    }

    private IEnumerator ShredRoutine(SceneObject go)
    {
        var up = Rotations.Up;
        var player = CharacterMovement.Active!.GetPlayerTransform.Position;

        // Where nothing beside him is clear it stays out of sight under his own feet, below the water's level
        // (the spot beside him may be over the water, where a machine just under the ground still shows), and
        // the chunks come up out of the ground he stands on.
        var rises = TrySpotBeside(player, out var spot);
        if (!rises)
        {
            spot = player;
        }

        var startShredPos = rises ? spot - up : spot - HiddenDepth * up;
        var targetShredPos = rises ? startShredPos + 2f * up : startShredPos;
        var groundBurst = spot + 0.3f * up;
        var tree = go.GetComponent<TreeStretch>() ?? throw new InvalidOperationException($"{go.Name} is not a tree.");

        var t = 0f;
        var dur = PopUpTime;
        while (t < dur)
        {
            Transform.Position = Vector3.Lerp(startShredPos, targetShredPos + (rises ? 0.75f : 0f) * up, Math.Clamp(t / dur, 0f, 1f));
            t += Time.SmoothDeltaTime;
            yield return null;
        }

        Transform.Position = targetShredPos;

        var treeTransform = go.Transform;
        var treeStart = treeTransform.Position;
        var treeScale = treeTransform.LocalScale;
        var treeRotation = treeTransform.Rotation;
        var upsideDown = Rotations.Euler(-180f, 0f, 0f);
        var intake = shredStartPos ?? Transform;
        t = 0f;
        dur = ThrowTime;
        while (t < dur)
        {
            var u = t / dur;
            treeTransform.Position = MathU.Parabola(treeStart, intake.Position, ThrowHeight, u);
            treeTransform.LocalScale = Slerp(treeScale, treeScale * 0.55f, u);
            treeTransform.Rotation = Quaternion.Slerp(treeRotation, upsideDown, Math.Clamp(u, 0f, 1f));
            t += Time.SmoothDeltaTime;
            yield return null;
        }

        shredParticle?.Play();
        Sounds.Of(Host).Play(SoundKind.ShredderGrind);
        var spawned = false;
        t = 0f;
        dur = GrindTime;
        while (t < dur)
        {
            var dt = Time.DeltaTime;
            if (shredRotTrans != null)
            {
                // About the world's up, whatever the grinder's own frame.
                shredRotTrans.Rotation = Quaternion.Normalize(Rotations.AngleAxis(GrinderSpeed * dt, up) * shredRotTrans.Rotation);
            }

            treeTransform.Position -= SinkSpeed * dt * up;
            if (t > dur * 0.5f && !spawned)
            {
                var resource = new Resource(ResourceType.Ore, new LargeAmount((double)tree.treeResourceValue));
                var count = ChunkCount(resource.amount, CharacterBackpack.Active!.BackpackCapacity, Host.Random);

                // A full backpack takes nothing: the chunks fade where they burst instead of flying onto it.
                var inventory = InventoryManager.Active;
                var full = IsLive(inventory) && inventory!.IsFull(ResourceType.Ore);
                SayWhenFull(full);
                var behaviour = full ? ChunkBehaviour.FadeToZero : ChunkBehaviour.SendToBackPack;
                ResourceSpawner.Active!.SpawnResources(resource, rises ? Transform.Position : groundBurst, behaviour, count, null, 1f);
                spawned = true;
            }

            t += Time.SmoothDeltaTime;
            yield return null;
        }

        shredParticle?.Stop();
        t = 0f;
        dur = SinkTime;
        while (t < dur)
        {
            Transform.Position = Vector3.Lerp(targetShredPos, startShredPos, Math.Clamp(t / dur, 0f, 1f));
            t += Time.SmoothDeltaTime;
            yield return null;
        }

        tree.ResetToDefaultPos(true);
        CoroutineManager.Active!.StartRoutine(tree.RespawnRoutine());
    }

    /// <summary>
    /// A tree ground up for a full stack says so once, as a full field does: the refusal sound and a bump of
    /// the ore counter, which reads "full". Trees that follow stay quiet until the stack has had room again.
    /// </summary>
    private void SayWhenFull(bool full)
    {
        if (full && !fullSaid)
        {
            Sounds.Of(Host).Play(SoundKind.PurchaseRefused);
            var ui = InGameUiManager.Active;
            if (IsLive(ui) && ui!.oreIconRectTransform != null)
            {
                ui.BumpUI(ui.oreIconRectTransform);
            }
        }

        fullSaid = full;
    }

    /// <summary>
    /// The ground point beside <paramref name="player"/> where the machine rises: the first of
    /// <see cref="Beside"/> on open ground, that is over land a margin from the shore, clear of him, of the
    /// ways he walks through (<see cref="KeepClear"/>: bridge mouths, gates, causeways), of the mats and plots
    /// he works from, and with a margin of open ground to everything solid. False where none is: it grinds
    /// below the ground and is in nobody's way.
    /// </summary>
    public bool TrySpotBeside(Vector3 player, out Vector3 spot)
    {
        var physics = PhysicsWorld.Of(Host);
        var ways = KeepClear.Counting;

        // Nothing moves while it looks, so the world is brought up to date once instead of before each of
        // the hundreds of rays and boxes a crowded spot can take.
        var autoSync = physics.AutoSyncTransforms;
        if (autoSync)
        {
            physics.SyncTransforms();
        }

        physics.AutoSyncTransforms = false;
        try
        {
            for (var i = 0; i < Beside.Length; i++)
            {
                spot = player + Beside[i];
                // Cheapest first: beside a player among buildings most spots are turned down by the one box.
                if (!NearPlayer(spot, player) && !OnAWay(ways, spot) && !InASolid(physics, spot) && !OnAStandingArea(physics, spot) && OverLand(physics, spot))
                {
                    return true;
                }
            }
        }
        finally
        {
            physics.AutoSyncTransforms = autoSync;
        }

        spot = player + Beside[0];
        return false;
    }

    /// <summary>Ground under its middle and all round its feet, a margin out from them.</summary>
    private static bool OverLand(PhysicsWorld physics, Vector3 spot)
    {
        var mask = LayerMask.FromLayer(Layers.Ground) | LayerMask.FromLayer(PlayerLayers.LockedLand);
        var x = HalfSize.X + ShoreMargin;
        var z = HalfSize.Y + ShoreMargin;
        for (var i = 0; i < 9; i++)
        {
            var offset = new Vector3((i % 3 - 1) * x, 0f, (i / 3 - 1) * z);
            if (!physics.Raycast(spot + offset + new Vector3(0f, 0.3f, 0f), -Rotations.Up, 0.6f, mask, QueryTriggers.Ignore, out _))
            {
                return false;
            }
        }

        return true;
    }

    private static bool OnAWay(IReadOnlyList<KeepClear> ways, Vector3 spot)
    {
        for (var i = 0; i < ways.Count; i++)
        {
            if (ways[i].Overlaps(spot, HalfSize))
            {
                return true;
            }
        }

        return false;
    }

    private static bool NearPlayer(Vector3 spot, Vector3 player) =>
        Vector2.Distance(new Vector2(spot.X, spot.Z), new Vector2(player.X, player.Z)) < PlayerClearance;

    /// <summary>Whether a building, a fence, a tree, a rock or a wall stands within <see cref="SolidMargin"/> of it.</summary>
    private bool InASolid(PhysicsWorld physics, Vector3 spot)
    {
        var mask = ~(LayerMask.FromLayer(Layers.Ground) | LayerMask.FromLayer(PlayerLayers.Player)
            | LayerMask.FromLayer(PlayerLayers.LandBlocker) | LayerMask.FromLayer(PlayerLayers.LockedLand));
        physics.OverlapBox(spot + new Vector3(0f, 0.9f, 0f), new Vector3(HalfSize.X + SolidMargin, 0.8f, HalfSize.Y + SolidMargin), Quaternion.Identity, mask, found,
            QueryTriggers.Ignore);
        foreach (var collider in found)
        {
            if (collider.Enabled && !collider.IsTrigger && !IsPartOfMe(collider))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// Whether it would stand on a trigger the player stands in to use something (a shop's mat, the hub's,
    /// a drill's or a storage's, a plot, a fenced tile), by the trigger's bounds seen from above.
    /// </summary>
    private bool OnAStandingArea(PhysicsWorld physics, Vector3 spot)
    {
        // Wide enough to find a turned trigger whose bounds reach the machine although its box does not.
        var x = HalfSize.X + AreaMargin;
        var z = HalfSize.Y + AreaMargin;
        physics.OverlapBox(spot + new Vector3(0f, 0.9f, 0f), new Vector3(x + 1f, 1f, z + 1f), Quaternion.Identity, ~LayerMask.FromLayer(PlayerLayers.Player),
            found, QueryTriggers.Collide);
        foreach (var collider in found)
        {
            if (!collider.Enabled || !collider.IsTrigger || !IsStandingArea(collider.Object))
            {
                continue;
            }

            var area = collider.Bounds;
            if (spot.X + x > area.Min.X && spot.X - x < area.Max.X && spot.Z + z > area.Min.Z && spot.Z - z < area.Max.Z)
            {
                return true;
            }
        }

        return false;
    }

    private bool IsPartOfMe(Collider collider)
    {
        for (var t = collider.Transform; t != null; t = t.Parent)
        {
            if (t == Transform)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>
    /// A trigger the player stands in to use something: a shop's mat, the hub's, a drill's or a storage's, the
    /// agency's, the plot of a site still to build, a tile still to buy.
    /// </summary>
    private static bool IsStandingArea(SceneObject obj)
    {
        if (obj.GetComponent<ConstructionBuilder>() is { } site)
        {
            return !site.isUnlocked;
        }

        if (obj.GetComponent<TileBuilder>() is { } tile)
        {
            return !tile.isUnlocked;
        }

        return obj.GetComponent<HubShop>() != null || obj.GetComponent<CharacterHub>() != null || obj.GetComponent<AutoGatherer>() != null
            || obj.GetComponent<Storage>() != null || obj.GetComponent<HiringAgency>() != null;
    }

    /// <summary>Spherical interpolation of two vectors: the direction turns, the length goes linearly.</summary>
    private static Vector3 Slerp(Vector3 from, Vector3 to, float u)
    {
        u = Math.Clamp(u, 0f, 1f);
        var la = from.Length();
        var lb = to.Length();
        if (la < 1e-6f || lb < 1e-6f)
        {
            return Vector3.Lerp(from, to, u);
        }

        var a = from / la;
        var b = to / lb;
        var dot = Math.Clamp(Vector3.Dot(a, b), -1f, 1f);
        var angle = MathF.Acos(dot);
        Vector3 direction;
        if (angle < 1e-4f)
        {
            direction = a;
        }
        else
        {
            var sin = MathF.Sin(angle);
            direction = a * (MathF.Sin((1f - u) * angle) / sin) + b * (MathF.Sin(u * angle) / sin);
        }

        return direction * (la + (lb - la) * u);
    }
}
