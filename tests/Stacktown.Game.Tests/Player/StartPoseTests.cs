using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Player;

/// <summary>
/// A character with cubes on his back before his first step (as after a restart with a stack kept) stands at
/// the start as he is drawn when he stops anywhere facing the camera: his stack behind him, solid, not faded
/// over his body by the occluder fade; the window's draw list is built each frame under the game's own camera.
/// </summary>
public sealed class StartPoseTests
{
    [Theory]
    [InlineData(10)]
    [InlineData(100)]
    public void StandingAtTheStartWithAStackItIsDrawnSolidBehindHim(int cubes)
    {
        using var folder = new TempFolder();
        using var session = GameSession.StartInWorld(folder.Path);
        var backpack = CharacterBackpack.Active!;
        backpack.AddCubes(cubes);
        Assert.True(backpack.CurIndex > 0, "no stack on his back");
        var list = DrawList.Of(session.Host);
        var stack = backpack.Object.GetComponentsInChildren<MeshRenderer>(includeInactive: false);
        Assert.NotEmpty(stack);

        var faded = 0f;
        for (var i = 0; i < 90; i++)
        {
            session.Runner.RunFrames(1);
            list.Build(Camera.Main!, 1f / 60f);
            if (i >= 2)
            {
                faded = MathF.Max(faded, stack.Max(r => 1f - list.FadeOf(r)));
            }
        }

        Assert.True(faded < 0.01f, $"the stack faded by {faded} over him at the start");

        // Between him and the camera it would hide him: it stands on the far side of his body.
        var body = CharacterMovement.Active!.GetPlayerTransform.Position;
        var toCamera = (Camera.Main!.Transform.Position - body) with { Y = 0 };
        var toStack = (backpack.Transform.Position - body) with { Y = 0 };
        Assert.True(Vector3.Dot(toCamera, toStack) < 0f, $"the stack at {backpack.Transform.Position} faces the camera at {Camera.Main.Transform.Position}");
    }
}
