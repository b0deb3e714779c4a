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
