using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Player;

/// <summary>
/// The last resort behind every layout rule: a character that no stick direction can move is put on the
/// nearest free ground after a second of holding the stick, and never while he can still walk somewhere.
/// </summary>
public sealed class StuckRescueTests
{
    private const int StepsPerSecond = 50;

    /// <summary>Four walls close round him (each just clear of his body), so nothing pushes him and nothing lets him go.</summary>
    private static void Pen(PlayerFixture f, Vector3 at, float gap = 0.39f)
    {
        var wall = gap + 0.2f;
        f.Wall(at + new Vector3(0, 1, wall), new Vector3(2, 2, 0.4f));
        f.Wall(at + new Vector3(0, 1, -wall), new Vector3(2, 2, 0.4f));
        f.Wall(at + new Vector3(wall, 1, 0), new Vector3(0.4f, 2, 2));
        f.Wall(at + new Vector3(-wall, 1, 0), new Vector3(0.4f, 2, 2));
    }

    [Theory]
    [InlineData(0f, 1f)]
    [InlineData(1f, 0f)]
    [InlineData(-0.7f, -0.7f)]
    public void PennedInHeIsPutOnFreeGroundAfterASecondOfTheStick(float sx, float sy)
    {
        using var f = new PlayerFixture(start: new Vector3(3, 0, 3));
        var at = f.Position;
        Pen(f, at);
        f.Runner.RunFrames(2);
        var log = new List<string>();
        f.Host.Log.LineWritten += line => log.Add(line.Text);

        // Not before a second: nothing moves him, and he stays where he is.
        f.Hold(new Vector2(sx, sy), StepsPerSecond * 8 / 10);
        Assert.True(Vector3.Distance(at, f.Position) < 0.1f, $"moved early to {f.Position}");

        f.Host.Input.MoveAxis = new Vector2(sx, sy);
        f.Runner.RunUntil(() => log.Contains(CharacterMovement.FreedLine), StepsPerSecond / 2);
        f.Host.Input.MoveAxis = Vector2.Zero;
        Assert.Contains(CharacterMovement.FreedLine, log);
        Assert.True(Vector3.Distance(at, f.Position) > 0.6f, $"still penned at {f.Position}");
        Assert.True(f.Movement.IsFreeGround(f.Position));
        Assert.False(f.Movement.OverlapsSolid(f.Position));

        // The nearest free ground is just outside the pen, not across the field.
        Assert.True(Vector3.Distance(at, f.Position) < 2.5f, $"put far away at {f.Position} from {at}");

        // Away from the pen he walks on.
        var from = f.Position;
        var away = Vector3.Normalize((from - at) with { Y = 0 });
        f.Hold(new Vector2(away.X, away.Z), StepsPerSecond / 2);
        Assert.True(Vector3.Distance(from, f.Position) > 0.5f, "walks on from there");
    }

    [Fact]
    public void AgainstAWallHeIsLeftWhereHeIsBecauseOtherWaysAreOpen()
    {
        using var f = new PlayerFixture(start: new Vector3(0, 0, -2));
        f.Wall(new Vector3(0, 1, -0.5f), new Vector3(8, 2, 0.4f));
        f.Runner.RunFrames(1);
        f.Hold(new Vector2(0, 1), StepsPerSecond);
        var against = f.Position;

        f.Hold(new Vector2(0, 1), 3 * StepsPerSecond);

        Assert.True(Vector3.Distance(against, f.Position) < 0.05f, $"moved to {f.Position}");
    }

    /// <summary>
    /// A strip walled on both sides and closed at both ends: steps along it still move him, so he is not
    /// wedged, but no way leads from it to the town's anchor. Pressing into a wall for a second frees him.
    /// </summary>
    [Theory]
    [InlineData(1f, 0f)]
    [InlineData(-1f, 0f)]
    [InlineData(0f, 1f)]
    public void InAPocketCutOffFromTheTownHeIsPutOnGroundThatReachesIt(float sx, float sy)
    {
        using var f = new PlayerFixture(start: new Vector3(3, 0, 3));
        f.Movement.townAnchors.Add(new Vector3(-5, 0, -5));
        var at = f.Position;
        f.Wall(at + new Vector3(0.59f, 1, 0), new Vector3(0.4f, 2, 3.6f));
        f.Wall(at + new Vector3(-0.59f, 1, 0), new Vector3(0.4f, 2, 3.6f));
        f.Wall(at + new Vector3(0, 1, 1.8f), new Vector3(2, 2, 0.4f));
        f.Wall(at + new Vector3(0, 1, -1.8f), new Vector3(2, 2, 0.4f));
        f.Runner.RunFrames(2);
        Assert.True(f.Movement.Walkable(at) && !f.Movement.ReachesTown(at), "a pocket he fits in, cut off from the anchor");

        // Along the strip he walks.
        f.Hold(new Vector2(0, -1), StepsPerSecond / 4);
        Assert.True(Vector3.Distance(at, f.Position) > 0.3f, "steps along the strip move him");

        var log = new List<string>();
        f.Host.Log.LineWritten += line => log.Add(line.Text);
        f.Host.Input.MoveAxis = new Vector2(sx, sy);
        f.Runner.RunUntil(() => log.Contains(CharacterMovement.FreedLine), 2 * StepsPerSecond);
        f.Host.Input.MoveAxis = Vector2.Zero;
        Assert.True(f.Movement.ReachesTown(f.Position), $"still in the pocket at {f.Position}");
        Assert.True(f.Movement.IsFreeGround(f.Position));
        Assert.True(Vector3.Distance(at, f.Position) < 4f, $"put far away at {f.Position}");
    }

    /// <summary>A block appears across the strip's open end while he stands in it: pushed out of it, he is not left shut in.</summary>
    [Fact]
    public void ABlockThatShutsHimInAPocketPutsHimOnGroundThatReachesTheTown()
    {
        using var f = new PlayerFixture(start: new Vector3(3, 0, 4.6f));
        f.Movement.townAnchors.Add(new Vector3(-5, 0, -5));
        f.Wall(new Vector3(3.59f, 1, 3), new Vector3(0.4f, 2, 3.6f));
        f.Wall(new Vector3(2.41f, 1, 3), new Vector3(0.4f, 2, 3.6f));
        f.Wall(new Vector3(3, 1, 1.2f), new Vector3(2, 2, 0.4f));
        f.Runner.RunFrames(2);
        Assert.True(f.Movement.ReachesTown(f.Position), "the strip is open at first");

        f.Wall(new Vector3(3, 1, 5.3f), new Vector3(2, 2, 1f));
        f.Runner.RunFrames(3);

        Assert.False(f.Movement.OverlapsSolid(f.Position), $"inside at {f.Position}");
        Assert.True(f.Movement.ReachesTown(f.Position), $"shut in at {f.Position}");
        Assert.True(f.Movement.IsFreeGround(f.Position));
    }

    [Fact]
    public void AgainstAWallInTheOpenHeStaysWhereHeIsThoughTheTownHasAnAnchor()
    {
        using var f = new PlayerFixture(start: new Vector3(0, 0, -2));
        f.Movement.townAnchors.Add(new Vector3(-5, 0, -5));
        f.Wall(new Vector3(0, 1, -0.5f), new Vector3(8, 2, 0.4f));
        f.Runner.RunFrames(1);
        f.Hold(new Vector2(0, 1), StepsPerSecond);
        var against = f.Position;

        f.Hold(new Vector2(0, 1), 3 * StepsPerSecond);

        Assert.True(Vector3.Distance(against, f.Position) < 0.05f, $"moved to {f.Position}");
    }

    [Fact]
    public void WithoutTheStickHeStaysPennedIn()
    {
        using var f = new PlayerFixture(start: new Vector3(3, 0, 3));
        var at = f.Position;
        Pen(f, at);
        f.Runner.RunFrames(3 * StepsPerSecond);

        Assert.True(Vector3.Distance(at, f.Position) < 0.05f);
    }
}
