/*
 * Checks where interface rectangles land, by building small canvas trees in a UiWorld and
 * comparing the results with numbers worked out by hand. Screen canvases are measured in window
 * pixels from the top-left, with reference sizes multiplied by window height / 720; the world
 * canvas is measured in canvas pixels and world units. Each test builds its tree first and reads
 * Rect, Center or WorldPosition afterwards. No frame is run in between, so these values must be
 * current as soon as they are asked for.
 */
using System.Numerics;
using Stacktown.Engine.UI;

namespace Stacktown.Engine.Tests.UI;

public sealed class RectLayoutTests
{
    private static readonly Vector2 TopLeft = Vector2.Zero;
    private static readonly Vector2 BottomRight = Vector2.One;
    private static readonly Vector2 Middle = new(0.5f, 0.5f);

    /// <summary>
    /// Anchor plus offset gives a point, and the pivot says which part of the element sits on it.
    /// The 1000 x 720 button ends at 1000 - 40 = 960 and so starts at 960 - 160 = 800. The nested
    /// element hangs by its bottom-right corner 2 px left of and above the button's centre: 1160 -
    /// 2 - 60 = 1098.
    /// </summary>
    public static TheoryData<float, float, string, float, float, float, float> Layouts => new()
    {
        // window, element, expected rectangle in window pixels
        { 1280, 720, "counter", 20, 20, 200, 60 },
        { 2560, 1440, "counter", 40, 40, 400, 120 },
        { 1000, 720, "button", 800, 520, 160, 160 },
        { 2560, 1440, "button", 2160, 1040, 320, 320 },
        { 1280, 720, "panel", 10, 20, 1240, 660 },
        { 2560, 1440, "panel", 20, 40, 2480, 1320 },
        { 1280, 720, "label", 550, 350, 120, 40 },
        { 2560, 1440, "label", 1100, 700, 240, 80 },
        { 1280, 720, "nested", 1098, 538, 60, 60 },
        { 2560, 1440, "nested", 2196, 1076, 120, 120 },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void ElementsFollowAnchorsAndPivotAndScaleWithTheWindowHeight(float width, float height, string element, float x, float y, float w, float h)
    {
        using var world = new UiWorld(width, height);
        var canvas = world.ScreenCanvas();
        var c = canvas.Object;
        var rects = new Dictionary<string, RectTransform>
        {
            ["counter"] = world.Element(c, "counter", TopLeft, TopLeft, new Vector2(20, 20), new Vector2(200, 60)),
            ["button"] = world.Element(c, "button", BottomRight, BottomRight, new Vector2(-40, -40), new Vector2(160, 160)),
            ["panel"] = c.CreateChild("panel").AddComponent<RectTransform>().Stretch(10, 20, 30, 40),
            // Centred, pushed 30 px left and 10 px down from the middle.
            ["label"] = world.Element(c, "label", Middle, Middle, new Vector2(-30, 10), new Vector2(120, 40)),
        };
        // Added after the dictionary is filled, because its parent is the button made there.
        rects["nested"] = world.Element(rects["button"].Object, "nested", Middle, BottomRight, new Vector2(-2, -2), new Vector2(60, 60));

        var rect = rects[element].Rect;

        Assert.Equal(new Rect(x, y, w, h), Round(rect));
    }

    [Fact]
    public void AParentsScaleGrowsItAndItsChildrenAboutItsPivot()
    {
        using var world = new UiWorld();
        var canvas = world.ScreenCanvas();
        var icon = world.Element(canvas.Object, "icon", TopLeft, Middle, new Vector2(100, 100), new Vector2(40, 40));
        var dot = world.Element(icon.Object, "dot", TopLeft, TopLeft, Vector2.Zero, new Vector2(10, 10));

        icon.Transform.LocalScale = new Vector3(1.5f, 1.5f, 1);

        // The 40 px icon grows to 60 about its centre pivot at (100, 100), so its left edge moves
        // from 80 to 70; the dot in its corner follows with 10 * 1.5 = 15 px.
        Assert.Equal(new Rect(70, 70, 60, 60), Round(icon.Rect));
        Assert.Equal(new Rect(70, 70, 15, 15), Round(dot.Rect));
        // At a window height of 720 the canvas factor is 1, so the icon's own 1.5 is what remains.
        Assert.Equal(new Vector2(1.5f, 1.5f), icon.ContentScale);
        Assert.Equal(new Vector3(100, 100, 0), icon.WorldPosition);
    }

    [Fact]
    public void MoveCenterToLandsTheCentreOnThePixelWhateverTheParentsScaleAndAnchors()
    {
        using var world = new UiWorld(1920, 1080);
        var canvas = world.ScreenCanvas();
        var parent = canvas.Object.CreateChild("parent").AddComponent<RectTransform>().Stretch(50, 60, 70, 80);
        parent.Transform.LocalScale = new Vector3(0.5f, 2f, 1);
        // Uneven parent scale, an off-centre pivot and a far anchor all enter the path from offset
        // to window pixel, so the move has to undo each of them.
        var knob = world.Element(parent.Object, "knob", BottomRight, new Vector2(0.25f, 0.75f), new Vector2(-3, 7), new Vector2(30, 30));

        knob.MoveCenterTo(new Vector2(400, 300));

        Assert.Equal(400, knob.Center.X, 3);
        Assert.Equal(300, knob.Center.Y, 3);
    }

    [Theory]
    [InlineData(false, -0.75f, 2.25f, 0f)]
    [InlineData(true, 0.75f, 2.25f, 0f)]
    public void AWorldCanvasPlacesItsElementsOnTheSheetAroundItsPivot(bool faceCamera, float x, float y, float z)
    {
        using var world = new UiWorld();
        var camObj = world.Host.CreateObject("camera", new Vector3(0, 2, 10));
        camObj.Transform.Rotation = Rotations.Euler(0, 180, 0);
        var camera = camObj.AddComponent<Camera>();

        var panel = world.Host.CreateObject("panel", new Vector3(0, 2, 0));
        var canvas = panel.AddComponent<Canvas>();
        canvas.RenderMode = RenderMode.WorldSpace;
        canvas.WorldCamera = camera;
        canvas.FaceCamera = faceCamera;
        canvas.PixelsPerUnit = 100;
        panel.AddComponent<RectTransform>().SizeDelta = new Vector2(200, 100);
        var corner = world.Element(panel, "corner", TopLeft, TopLeft, Vector2.Zero, new Vector2(50, 50));

        // Canvas pixels do not scale with the window.
        world.Host.Input.ScreenSize = new Vector2(3840, 2160);

        Assert.Equal(new Rect(0, 0, 50, 50), Round(corner.Rect));
        var p = corner.WorldPosition;
        // The sheet measures 2 by 1 units around (0, 2, 0), so its top-left is at (-1, 2.5). Half
        // of the 50 px corner is 0.25 unit, which puts the element's centre at (-0.75, 2.25);
        // turning the sheet to the camera on the +z side mirrors x.
        Assert.Equal(x, p.X, 4);
        Assert.Equal(y, p.Y, 4);
        Assert.Equal(z, p.Z, 4);
    }

    /// <summary>
    /// Three decimals absorb float error, because comparing two Rect values here allows no
    /// tolerance.
    /// </summary>
    private static Rect Round(Rect r) => new(MathF.Round(r.X, 3), MathF.Round(r.Y, 3), MathF.Round(r.Width, 3), MathF.Round(r.Height, 3));
}
