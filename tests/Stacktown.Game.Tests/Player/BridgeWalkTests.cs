using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Player;

/// <summary>
/// The open bridges of the real world, walked with the stick under the real camera: coming at a bridge a
/// little off its line, the character is guided onto the deck and over it, and his body stays out of the rails.
/// </summary>
public sealed class BridgeWalkTests : IDisposable
{
    private const int Fps = 60;

    private readonly TempFolder folder = new();
    private readonly GameSession session;

    public BridgeWalkTests()
    {
        session = GameSession.StartInWorld(folder.Path);
        foreach (var bridge in session.Host.Scenes.FindObjectsOfType<Bridge>())
        {
            bridge.UnlockBridge();
        }
    }

    public void Dispose()
    {
        session.Dispose();
        folder.Dispose();
    }

    private static Transform Body => CharacterMovement.Active!.GetPlayerTransform;

    public static TheoryData<float, float, int> Approaches => new()
    {
        // the bridge's middle (z), how far off its line he starts (x), which way he walks (+1 north, −1 south)
        { 17f, 0f, 1 },
        { 17f, 0.8f, 1 },
        { 17f, -0.8f, 1 },
        { 17f, 1.05f, 1 },
        { 17f, 0.9f, -1 },
        { 35f, -1f, 1 },
        { 35f, 0.7f, 1 },
        { 35f, -1.05f, -1 },
    };

    [Theory]
    [MemberData(nameof(Approaches))]
    public void WalkingAtABridgeALittleOffItsLineTakesHimOverIt(float bridgeZ, float offset, int way)
    {
        var half = WorldLayout.BridgeLength * 0.5f;
        var start = new Vector3(offset, 0f, bridgeZ - way * (half + 2f));
        Body.Position = start;
        CharacterMovement.Active!.lastRegisteredGroundSpot = start;
        session.Runner.RunFrames(90);

        // Straight ahead along the bridge, the stick never steering him to its line.
        session.Host.Input.MoveAxis = new Vector2(0f, way);
        var widest = 0f;
        for (var i = 0; i < 5 * Fps && way * (Body.Position.Z - bridgeZ) < half + 1.5f; i++)
        {
            session.Runner.RunFrames(1);
            if (MathF.Abs(Body.Position.Z - bridgeZ) < half)
            {
                widest = MathF.Max(widest, MathF.Abs(Body.Position.X));
            }
        }

        session.Host.Input.MoveAxis = Vector2.Zero;
        Assert.True(way * (Body.Position.Z - bridgeZ) >= half + 1.5f, $"stuck at {Body.Position} coming from {start}");

        // On the deck the body (0.35 wide each side of its middle) keeps off the rails.
        Assert.InRange(widest, 0f, WorldLayout.BridgeRailInner - PlayerFactory.BodyRadius + 0.02f);
        Assert.InRange(Body.Position.Y, -0.05f, 0.05f);
    }
}
