using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;
using Stacktown.Game.Tests.World;

namespace Stacktown.Game.Tests.Player;

/// <summary>
/// Both ends of every bridge and of the islet's causeway in the real world, walked at with the stick from
/// beside them: at the shore's edge next to a wing wall, wide of the mouth, a little off its line, the stick
/// straight in or slanted towards the middle, he must be on the passage within a few seconds; beside a wing
/// wall at the edge, the stick across into the wall must move him.
/// </summary>
public sealed class MouthApproachTests : IDisposable
{
    private const int Fps = 60;
    private const float Seconds = 4f;

    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public MouthApproachTests()
    {
        session = GameSession.StartInWorld(folder.Path);
        foreach (var bridge in session.Host.Scenes.FindObjectsOfType<Bridge>())
        {
            bridge.UnlockBridge();
        }

        foreach (var islet in session.Host.Scenes.FindObjectOfType<FieldSequencer>()!.objectToEnable)
        {
            islet.SetActive(true);
        }

        session.Runner.RunFrames(2);
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private static CharacterMovement Movement => CharacterMovement.Active!;

    private static Vector3 At => Movement.GetPlayerTransform.Position;

    // The passage's start on its middle line, the way into it, its half width on it.
    private static readonly (string Name, Vector3 Start, Vector3 Into, float HalfWidth)[] Mouths =
    {
        ("first bridge, south", WorldLayout.FirstBridgePosition - new Vector3(0, 0, WorldLayout.BridgeLength * 0.5f), Vector3.UnitZ, WorldLayout.BridgeRailInner),
        ("first bridge, north", WorldLayout.FirstBridgePosition + new Vector3(0, 0, WorldLayout.BridgeLength * 0.5f), -Vector3.UnitZ, WorldLayout.BridgeRailInner),
        ("second bridge, south", WorldLayout.SecondBridgePosition - new Vector3(0, 0, WorldLayout.BridgeLength * 0.5f), Vector3.UnitZ, WorldLayout.BridgeRailInner),
        ("second bridge, north", WorldLayout.SecondBridgePosition + new Vector3(0, 0, WorldLayout.BridgeLength * 0.5f), -Vector3.UnitZ, WorldLayout.BridgeRailInner),
        ("causeway, top", new Vector3(IsletContent.IsletCentre.X, 0, IsletContent.ShoreZ), -Vector3.UnitZ, IsletContent.CausewayWidth * 0.5f),
        ("causeway, islet end", new Vector3(IsletContent.IsletCentre.X, 0, IsletContent.ShoreZ - IsletContent.CausewayLength), Vector3.UnitZ, IsletContent.CausewayWidth * 0.5f),
    };

    /// <summary>The bridges' four mouths come first, the causeway's two ends after them.</summary>
    public const int BridgeMouths = 4;

    public static TheoryData<int> MouthIndices() => Indices(Mouths.Length);

    public static TheoryData<int> BridgeMouthIndices() => Indices(BridgeMouths);

    private static TheoryData<int> Indices(int count)
    {
        var data = new TheoryData<int>();
        for (var i = 0; i < count; i++)
        {
            data.Add(i);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(MouthIndices))]
    public void WalkingAtTheMouthFromBesideItTakesHimOn(int mouth) => Approach(session, mouth);

    /// <summary>Every approach to one mouth that stands on free ground in <paramref name="session"/>'s world.</summary>
    internal static void Approach(GameSession session, int mouth)
    {
        var (name, start, into, halfWidth) = Mouths[mouth];
        var across = new Vector3(into.Z, 0, -into.X);
        var bridge = halfWidth < 0.8f;
        var offsets = bridge ? new[] { 0.5f, 1.1f, 1.5f, 1.8f, 2.5f, 3.2f } : new[] { 0.6f, 0.8f, 1.1f, 1.6f };
        var depths = bridge ? new[] { 0.45f, 1.5f } : new[] { 0.35f, 1.2f };
        var failures = new List<string>();
        var tried = 0;
        foreach (var side in new[] { -1f, 1f })
        {
            foreach (var offset in offsets)
            {
                foreach (var depth in depths)
                {
                    var from = start - into * depth + across * (side * offset);
                    if (!Movement.IsFreeGround(from))
                    {
                        continue;
                    }

                    var middle = -side * across;
                    var sticks = new List<(string, Vector3)> { ("straight in", into), ("slanted to the middle", Vector3.Normalize(into + middle * 0.6f)) };
                    if (bridge && offset > WorldLayout.BridgeMouthHalfWidth && depth < WorldLayout.BridgeMouthDepth)
                    {
                        // Between a wing wall and the edge the stick across, into the wall, takes him round its end.
                        tried++;
                        if (!Moves(session, from, middle))
                        {
                            failures.Add($"across to the middle from {side * offset:0.0} across, {depth:0.00} back: held at {At}");
                        }
                    }

                    foreach (var (how, stick) in sticks)
                    {
                        tried++;
                        if (!Reaches(session, from, stick, start, into, across, halfWidth))
                        {
                            failures.Add($"{how} from {side * offset:0.0} across, {depth:0.00} back: held at {At}");
                        }
                    }
                }
            }
        }

        Assert.True(tried >= 12, $"{name}: only {tried} approaches stand on free ground");
        Assert.True(failures.Count == 0, $"{name}: not on the passage within {Seconds} s\n" + string.Join("\n", failures));
    }

    /// <summary>Whether the stick held for a second from a spot takes him half a unit away from it.</summary>
    private static bool Moves(GameSession session, Vector3 spot, Vector3 stick)
    {
        Movement.PlaceAt(spot);
        session.Runner.RunFrames(2);
        session.Host.Input.MoveAxis = new Vector2(stick.X, stick.Z);
        session.Runner.RunFrames(Fps);
        session.Host.Input.MoveAxis = Vector2.Zero;
        session.Runner.RunFrames(2);
        return Vector3.Distance(At with { Y = 0 }, spot with { Y = 0 }) > 0.5f;
    }

    /// <summary>Holds the stick from a spot until he stands well onto the passage, or the time is up.</summary>
    private static bool Reaches(GameSession session, Vector3 from, Vector3 stick, Vector3 start, Vector3 into, Vector3 across, float halfWidth)
    {
        Movement.PlaceAt(from);
        session.Runner.RunFrames(2);
        session.Host.Input.MoveAxis = new Vector2(stick.X, stick.Z);
        var on = false;
        for (var i = 0; i < Seconds * Fps && !on; i++)
        {
            session.Runner.RunFrames(1);
            var rel = At - start;
            on = Vector3.Dot(rel, into) > 1f && MathF.Abs(Vector3.Dot(rel, across)) < halfWidth;
        }

        session.Host.Input.MoveAxis = Vector2.Zero;
        session.Runner.RunFrames(2);
        return on;
    }
}

/// <summary>
/// The same approaches to the bridges' mouths in the finished town: every building that stands beside a
/// mouth (the second island's storage beside the first bridge's north end) is up, and still he gets on.
/// </summary>
public sealed class FinishedTownMouthTests : IClassFixture<FinishedTown>
{
    private readonly FinishedTown town;

    public FinishedTownMouthTests(FinishedTown town)
    {
        this.town = town;
        town.Host.MakeCurrent();
    }

    [Theory]
    [MemberData(nameof(MouthApproachTests.BridgeMouthIndices), MemberType = typeof(MouthApproachTests))]
    public void WalkingAtABridgeMouthFromBesideItTakesHimOnWithTheTownFinished(int mouth) => MouthApproachTests.Approach(town.Session, mouth);
}
