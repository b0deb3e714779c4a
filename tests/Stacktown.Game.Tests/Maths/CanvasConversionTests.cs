/*
 * Checks the conversions between canvas, viewport and world positions against the camera's own
 * projection. The constructor sets up a fixed screen size, a tilted camera and a small icon near
 * the top left; the tests convert a point and compare it with what the camera reports.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Utilities;

namespace Stacktown.Game.Tests.Maths;

public sealed class CanvasConversionTests : IDisposable
{
    private readonly GameHost host = TestHost.Create();
    private readonly Camera camera;
    private readonly RectTransform icon;

    public CanvasConversionTests()
    {
        host.Input.ScreenSize = new Vector2(1280, 720);
        var cam = host.CreateObject("Camera", new Vector3(2, 10, -8));
        cam.Transform.LookAt(new Vector3(0, 0, 2));
        camera = cam.AddComponent<Camera>();

        var canvas = host.CreateObject("HUD");
        canvas.AddComponent<Canvas>();
        canvas.AddComponent<RectTransform>().Stretch();
        var iconObj = canvas.CreateChild("Icon");
        icon = iconObj.AddComponent<RectTransform>().Place(new Vector2(0, 0), new Vector2(0.5f), new Vector2(60, 50), new Vector2(40, 40));
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(0.8f)]
    [InlineData(5f)]
    public void TheWorldPointBehindAnIconShowsAtTheIconAtTheAskedDepth(float zOffset)
    {
        var world = MathU.CanvasToWorldPosition(icon, camera, zOffset);

        // Projecting back gives pixels in X and Y and the distance in front of the camera in Z, so
        // one round trip covers position and depth.
        var back = camera.WorldToScreenPoint(world);
        var centre = icon.WorldPosition;
        Assert.Equal(centre.X, back.X, 2);
        Assert.Equal(centre.Y, back.Y, 2);
        Assert.Equal(zOffset, back.Z, 3);
        // In the middle of the screen a flipped axis would go unnoticed; an icon off centre
        // exposes it.
        Assert.True(centre.X < 200 && centre.Y < 200, "the icon sits top left");
    }

    [Fact]
    public void ViewportPointsMapIntoTheRectangleFromItsPivot()
    {
        var size = icon.Size;
        var p = MathU.ViewportToCanvasPosition(icon, new Vector3(0.25f, 1f, 3f));
        // The pivot is the centre, so a width of 40 would give 10 - 20 = -10. Z passes through
        // unchanged.
        Assert.Equal(new Vector3(0.25f * size.X - size.X * 0.5f, size.Y - size.Y * 0.5f, 3f), p);

        var target = new Vector3(1, 0, 3);
        var viewport = camera.WorldToViewportPoint(target);
        Assert.Equal(MathU.ViewportToCanvasPosition(icon, viewport), MathU.WorldToCanvasPosition(icon, camera, target));
    }
}
