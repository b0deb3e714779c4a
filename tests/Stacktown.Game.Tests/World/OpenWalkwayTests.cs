using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.World;

/// <summary>
/// A town at its last level, finished or with every fence still standing: a search over the ground the
/// character's own body fits on (his radius, his feet, what he is kept out of) links the start to every
/// bridge mouth, shop mat and building he works, and the character himself, steered along each way with
/// the stick, gets there; the ways between neighbours need no detour.
/// </summary>
public abstract class OpenWalkwayTests<TTown>
    where TTown : FinishedTown
{
    private const int Fps = 60;
    private static readonly Vector3 Start = new(0f, 0f, -2f);

    /// <summary>Spacing of the spots the way is searched over.</summary>
    private const float Spacing = GroundSearch.Spacing;

    private readonly FinishedTown town;

    public OpenWalkwayTests(FinishedTown town)
    {
        this.town = town;
        town.Host.MakeCurrent();
    }

    private GameHost Host => town.Host;

    private static CharacterMovement Movement => CharacterMovement.Active!;

    private static Transform Body => Movement.GetPlayerTransform;

    /// <summary>Where he must be able to stand: each working building's trigger, and both mouths of each bridge.</summary>
    public static TheoryData<string> Goals => new()
    {
        "shop", "far shop", "hub", "drill", "north drill", "storage", "agency",
        "bridge 1 near", "bridge 1 far", "bridge 2 near", "bridge 2 far",
    };

    /// <summary>The goal's area (seen from above) and a spot on free ground inside it.</summary>
    private (Bounds Area, Vector3 Spot) Goal(string name)
    {
        Bounds area;
        if (name.StartsWith("bridge", StringComparison.Ordinal))
        {
            var bridges = Host.Scenes.FindObjectsOfType<Bridge>().OrderBy(b => b.unlockLevel).ToList();
            var bridge = bridges[name[7] - '1'].Transform.Position;
            var side = name.EndsWith("near", StringComparison.Ordinal) ? -1f : 1f;
            var mouth = bridge + new Vector3(0f, 0f, side * (WorldLayout.BridgeLength * 0.5f + WorldLayout.BridgeMouthDepth + 0.6f));
            area = new Bounds(mouth, new Vector3(1.2f, 2f, 1.2f));
        }
        else
        {
            Component building = name switch
            {
                "shop" => Host.Scenes.FindObjectsOfType<HubShop>().OrderBy(s => s.Transform.Position.Z).First(),
                "far shop" => Host.Scenes.FindObjectsOfType<HubShop>().OrderBy(s => s.Transform.Position.Z).Last(),
                "hub" => Host.Scenes.FindObjectOfType<CharacterHub>()!,
                "drill" => Host.Scenes.FindObjectsOfType<AutoGatherer>().OrderBy(s => s.Transform.Position.Z).First(),
                "north drill" => Host.Scenes.FindObjectsOfType<AutoGatherer>().OrderBy(s => s.Transform.Position.Z).Last(),
                "storage" => Host.Scenes.FindObjectOfType<Storage>()!,
                "agency" => Host.Scenes.FindObjectOfType<HiringAgency>()!,
                _ => throw new ArgumentException(name),
            };
            area = building.GetComponent<BoxCollider>()!.Bounds;
        }

        // The free spot of the area nearest to the start.
        var best = Vector3.Zero;
        var found = false;
        // On the search's grid, so the way ends on the spot itself.
        for (var i = (int)MathF.Ceiling((area.Min.X + 0.1f) / Spacing); i * Spacing <= area.Max.X - 0.1f; i++)
        {
            for (var j = (int)MathF.Ceiling((area.Min.Z + 0.1f) / Spacing); j * Spacing <= area.Max.Z - 0.1f; j++)
            {
                var spot = new Vector3(i * Spacing, 0f, j * Spacing);
                if (Walkable(spot) && (!found || Vector3.Distance(spot, Start) < Vector3.Distance(best, Start)))
                {
                    best = spot;
                    found = true;
                }
            }
        }

        Assert.True(found, $"no free ground to stand on at the {name}");
        return (area, best);
    }

    private static bool Inside(Bounds area, Vector3 at) =>
        at.X >= area.Min.X && at.X <= area.Max.X && at.Z >= area.Min.Z && at.Z <= area.Max.Z;

    /// <summary>Where the character's body fits, by the movement's own rules.</summary>
    private static bool Walkable(Vector3 spot) => Movement.Walkable(spot);

    /// <summary>The shortest way over the ground his body fits on, by the game's own search; null when there is none.</summary>
    private static List<Vector3>? FindWay(Vector3 from, Vector3 to)
    {
        var way = new List<Vector3>();
        return Movement.Search.Reaches(from, new[] { to }, int.MaxValue, way) ? way : null;
    }

    [Theory]
    [MemberData(nameof(Goals))]
    public void EveryWalkwayFromTheStartStaysOpenWithEveryBuildingFinished(string goal)
    {
        Assert.All(town.Sites, key => Assert.Equal(town.Finished, Host.Scenes.FindObjectsOfType<ConstructionBuilder>()
            .Single(s => s.Transform.Parent!.Object.GetComponent<PersistentId>()!.Key == "site/" + key).isUnlocked));
        if (!town.Finished && goal is "storage" or "far shop")
        {
            // Their buildings bring the mats: nothing to walk to before they are built.
            return;
        }

        var (area, spot) = Goal(goal);
        var way = FindWay(Start, spot);
        Assert.True(way != null, $"no way from the start to the {goal} at {spot}");

        // He walks it, the stick always pointing at the next corner.
        Movement.PlaceAt(Start);
        town.Session.Runner.RunFrames(30);
        var corner = 1;
        var limit = (int)((way.Count * 0.2f / 3f + 4f) * Fps);
        for (var frames = 0; frames < limit && (corner < way.Count - 1 || !Inside(area, Body.Position)); frames++)
        {
            var to = (way[corner] - Body.Position) with { Y = 0 };
            if (to.Length() < 0.3f && corner < way.Count - 1)
            {
                corner++;
                continue;
            }

            var d = to.Length() > 1e-4f ? Vector3.Normalize(to) : Vector3.Zero;
            Host.Input.MoveAxis = new Vector2(d.X, d.Z);
            town.Session.Runner.RunFrames(1);
        }

        Host.Input.MoveAxis = Vector2.Zero;
        Assert.True(Inside(area, Body.Position), $"stopped at {Body.Position} on the way to the {goal} (step {corner} of {way.Count}: {way[corner]})");
    }

    public static TheoryData<string, float, float, float, float> Passages => new()
    {
        // from x, z to x, z: the ways a player takes between neighbours, which must not send him round
        { "start to the first bridge", 0f, -2f, 0f, 13f },
        { "between the third house and the shop", 4.4f, -3.5f, 4.4f, -9.5f },
        { "from the start past the drill to the hub's side", 0f, -2f, -9.3f, -3.5f },
        { "between the second house and the hub", -9.3f, -6f, -9.3f, 2.5f },
        { "the town hall to the shop's mat", 7f, -3f, 7f, -8.6f },
    };

    [Theory]
    [MemberData(nameof(Passages))]
    public void TheWayBetweenNeighboursIsOpenWithoutADetour(string name, float x0, float z0, float x1, float z1)
    {
        var from = new Vector3(x0, 0f, z0);
        var to = new Vector3(x1, 0f, z1);
        Assert.True(Walkable(from) && Walkable(to), $"the ends of {name} are not free ground");
        var way = FindWay(from, to);
        Assert.True(way != null, $"no way {name}");
        var length = 0f;
        for (var i = 1; i < way.Count; i++)
        {
            length += Vector3.Distance(way[i - 1], way[i]);
        }

        var straight = Vector3.Distance(from, to);
        Assert.True(length < straight * 1.3f + 1f, $"{name}: {length:0.0} units of walking for {straight:0.0} apart");
    }

    /// <summary>
    /// The way from the start to the first bridge, walked there and back on every trip, is wide open: a body
    /// twice the character's width finds it without a detour, off the ore field, whose rocks a player walks round.
    /// </summary>
    [Fact]
    public void TheWayFromTheStartToTheFirstBridgeIsTwoBodiesWide()
    {
        const float extra = 0.45f;
        var rocks = Host.Scenes.FindObjectsOfType<BreakableResource>().Select(r => r.Transform.Position with { Y = 0 }).ToList();
        bool Wide(Vector3 p) => Walkable(p) && Walkable(p + new Vector3(extra, 0, 0)) && Walkable(p - new Vector3(extra, 0, 0))
            && Walkable(p + new Vector3(0, 0, extra)) && Walkable(p - new Vector3(0, 0, extra))
            && rocks.All(r => Vector3.Distance(r, p) > extra + 0.5f);
        var mouth = WorldLayout.FirstBridgePosition - new Vector3(0f, 0f, WorldLayout.BridgeLength * 0.5f + WorldLayout.BridgeMouthDepth + 0.6f);
        var way = new List<Vector3>();
        Assert.True(new GroundSearch(Wide).Reaches(Start, new[] { mouth }, int.MaxValue, way), "no wide way from the start to the first bridge");
        var length = 0f;
        for (var i = 1; i < way.Count; i++)
        {
            length += Vector3.Distance(way[i - 1], way[i]);
        }

        var straight = Vector3.Distance(Start, mouth);
        Assert.True(length < straight * 1.3f + 1f, $"{length:0.0} units of walking for {straight:0.0} apart, by " + string.Join(" ", way.Where((_, k) => k % 8 == 0)));
    }

    public static TheoryData<string, float, float> Tight => new()
    {
        { "between the second house, the hub and the drill", -5.3f, -3.6f },
        { "between the second house's corner and the fence", -4.3f, -1.9f },
        { "between the third house and the shop", 4.6f, -6.5f },
        { "the first bridge's near mouth", 0f, 13.2f },
        { "the first bridge's far mouth", 0f, 20.8f },
        { "the second bridge's near mouth", 0f, 31.2f },
        { "the second bridge's far mouth", 0f, 38.8f },
    };

    /// <summary>Where players were wedged or snagged: most stick directions move him at once, without waiting for the rescue.</summary>
    [Theory]
    [MemberData(nameof(Tight))]
    public void NoStickDirectionWedgesHimWhereItWasTight(string name, float x, float z)
    {
        var at = new Vector3(x, 0f, z);
        Assert.True(Walkable(at), $"{name} is no place to stand");
        var free = 0;
        for (var a = 0; a < 8; a++)
        {
            Movement.PlaceAt(at);
            town.Session.Runner.RunFrames(2);
            var angle = a * MathF.PI / 4f;
            Host.Input.MoveAxis = new Vector2(MathF.Sin(angle), MathF.Cos(angle));
            town.Session.Runner.RunFrames(24);
            Host.Input.MoveAxis = Vector2.Zero;
            free += Vector3.Distance(at, Body.Position) > 0.4f ? 1 : 0;
        }

        Assert.True(free >= 5, $"{name}: only {free} of 8 directions move him");
    }
}

/// <summary>Every building standing, every tile bought.</summary>
public sealed class FinishedTownWalkwayTests : OpenWalkwayTests<FinishedTown>, IClassFixture<FinishedTown>
{
    public FinishedTownWalkwayTests(FinishedTown town)
        : base(town)
    {
    }
}

/// <summary>The bridges open but nothing built or bought: the fenced tiles' fences stand and must leave every way open too.</summary>
public sealed class UnbuiltTownWalkwayTests : OpenWalkwayTests<UnbuiltTown>, IClassFixture<UnbuiltTown>
{
    public UnbuiltTownWalkwayTests(UnbuiltTown town)
        : base(town)
    {
    }
}
