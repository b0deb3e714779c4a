/*
 * Drives a Joystick through a headless host and checks its value, which finger holds it and what
 * it shows. Down, Move and Up of UiWorld only queue finger events, so a Frame has to run before
 * their effect can be checked. A holding finger gives the value as its offset over the radius;
 * without one the value comes from Input.MoveAxis.
 */
using System.Numerics;
using Stacktown.Engine.UI;

namespace Stacktown.Engine.Tests.UI;

public sealed class JoystickTests
{
    /// <summary>
    /// The radius of 90 is in reference pixels. At height 720 one of them is one window pixel, so
    /// 45 / 90 = 0.5; at 1440 it is two, so 45 / 180 = 0.25. Window Y grows downwards, hence the
    /// flipped sign.
    /// </summary>
    [Theory]
    // window height, finger offset from where it went down (window pixels), expected value
    [InlineData(720f, 45f, 0f, 0.5f, 0f)]
    [InlineData(720f, 0f, -45f, 0f, 0.5f)] // up the screen is forward
    [InlineData(720f, 0f, 300f, 0f, -1f)] // clamped to the radius
    [InlineData(720f, 300f, -300f, 0.70710677f, 0.70710677f)]
    [InlineData(1440f, 45f, 0f, 0.25f, 0f)] // the radius grows with the window
    [InlineData(1440f, -180f, 0f, -1f, 0f)]
    public void ADragGivesTheOffsetOverTheRadiusClampedToTheUnitCircle(float height, float dx, float dy, float x, float y)
    {
        using var world = new UiWorld(height * 16 / 9, height);
        var joystick = world.Joystick(world.ScreenCanvas().Object, radius: 90);

        world.Down(600, 400);
        world.Frame();
        // The origin sits where the finger went down, so there is no offset until it moves.
        Assert.Equal(Vector2.Zero, joystick.Value);
        world.Move(600 + dx, 400 + dy);
        world.Frame();

        Assert.True(joystick.IsHeldByFinger);
        Assert.Equal(x, joystick.Value.X, 4);
        Assert.Equal(y, joystick.Value.Y, 4);
        // The slack covers rounding of a clamped diagonal such as 0.70710677 on both axes.
        Assert.True(joystick.Value.Length() <= 1.0001f);
    }

    [Fact]
    public void TheOriginJumpsToTheTouchTheHandleFollowsWithinTheRadiusAndBothShowOnlyWhileHeld()
    {
        using var world = new UiWorld();
        var joystick = world.Joystick(world.ScreenCanvas().Object, radius: 90);
        var origin = joystick.OriginImage!;
        var handle = joystick.HandleImage!;
        Assert.Equal("Origin", origin.Object.Name);
        Assert.Equal("Handle", handle.Object.Name);
        Assert.False(origin.IsVisible);

        world.Down(300, 500);
        // Press and drag are queued for the same frame: the origin must still take the press
        // position, not the latest one.
        world.Move(300, 200);
        world.Frame();

        Assert.True(origin.IsVisible && handle.IsVisible);
        Assert.Equal(new Vector2(300, 500), Rounded(origin.RectTransform!.Center));
        // The finger is 300 pixels above the origin, but the handle stops at the radius: 500 - 90
        // = 410.
        Assert.Equal(new Vector2(300, 410), Rounded(handle.RectTransform!.Center));

        world.Up(300, 200);
        world.Frame();

        Assert.False(joystick.IsHeldByFinger);
        Assert.Equal(Vector2.Zero, joystick.Value);
        Assert.False(origin.IsVisible || handle.IsVisible);
    }

    [Fact]
    public void AFingerTakenByAButtonDoesNotMoveTheJoystickButAnotherFingerDoes()
    {
        using var world = new UiWorld();
        var canvas = world.ScreenCanvas();
        var joystick = world.Joystick(canvas.Object);
        // The button sits below the joystick in the hierarchy: buttons still come first.
        var button = world.Button(canvas.Object, "action", new Vector2(1000, 500), new Vector2(150, 150));
        button.Transform.SetSiblingIndex(0);

        // The button covers X 1000 to 1150 and Y 500 to 650, so this is its centre. The drag then
        // leaves it, and the finger must stay taken.
        world.Down(1075, 575, finger: 0);
        world.Move(1000, 400, finger: 0);
        world.Frame();
        Assert.True(world.Ui.IsFingerTaken(0));
        Assert.False(joystick.IsHeldByFinger);
        Assert.Equal(Vector2.Zero, joystick.Value);

        world.Down(300, 400, finger: 1);
        world.Move(345, 400, finger: 1);
        world.Frame();
        Assert.Equal(1, joystick.FingerId);
        Assert.False(world.Ui.IsFingerTaken(1));
        Assert.Equal(0.5f, joystick.Value.X, 4);

        // A third finger while the stick is held is ignored.
        world.Down(500, 500, finger: 2);
        world.Move(500, 300, finger: 2);
        world.Frame();
        Assert.Equal(1, joystick.FingerId);
        Assert.Equal(0.5f, joystick.Value.X, 4);
    }

    [Fact]
    public void WithoutAFingerTheKeyboardAxisPassesThroughAndAFingerOverridesIt()
    {
        using var world = new UiWorld();
        var joystick = world.Joystick(world.ScreenCanvas().Object);

        world.Host.Input.MoveAxis = new Vector2(0.6f, 0.8f);
        world.Frame();
        Assert.False(joystick.IsHeldByFinger);
        // The vector has length 1 (0.36 + 0.64), so clamping leaves it unchanged.
        Assert.Equal(new Vector2(0.6f, 0.8f), joystick.Value);

        world.Down(400, 400);
        world.Move(400, 445);
        world.Frame();
        Assert.Equal(-0.5f, joystick.Value.Y, 4);
        // The axis still holds 0.6 on X, so a zero here shows that the finger replaces the axis
        // instead of adding to it.
        Assert.Equal(0f, joystick.Value.X, 4);

        world.Up(400, 445);
        world.Host.Input.MoveAxis = new Vector2(3, 4);
        world.Frame();
        // Length 5 is scaled down to 1: 3 / 5 and 4 / 5.
        Assert.Equal(new Vector2(0.6f, 0.8f), joystick.Value);

        world.Host.Input.MoveAxis = Vector2.Zero;
        // No frame runs in between, so a change of the axis must show as soon as the value is
        // read.
        Assert.Equal(Vector2.Zero, joystick.Value);
    }

    /// <summary>
    /// Two pairs have one finite half, to show that a single bad component discards the whole
    /// vector.
    /// </summary>
    public static TheoryData<float, float> NonFinite => new()
    {
        { float.NaN, float.NaN },
        { float.NaN, 1f },
        { 0f, float.PositiveInfinity },
        { float.NegativeInfinity, float.NegativeInfinity },
    };

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void ANonFiniteKeyboardAxisIsTheStickLetGo(float x, float y)
    {
        using var world = new UiWorld();
        var joystick = world.Joystick(world.ScreenCanvas().Object);
        // A valid axis is set first, so the zero expected below cannot just be the starting value.
        world.Host.Input.MoveAxis = new Vector2(0.6f, 0.8f);

        world.Host.Input.MoveAxis = new Vector2(x, y);
        world.Frame();

        Assert.Equal(Vector2.Zero, world.Host.Input.MoveAxis);
        Assert.Equal(Vector2.Zero, joystick.Value);
    }

    [Fact]
    public void AHugeAxisIsFullDeflectionNotNothing()
    {
        using var world = new UiWorld();
        var joystick = world.Joystick(world.ScreenCanvas().Object);

        // The squares of these components overflow to infinity, and dividing by such a length
        // would give zero.
        world.Host.Input.MoveAxis = new Vector2(float.MaxValue, float.MaxValue);

        Assert.Equal(1f, joystick.Value.Length(), 4);
        Assert.Equal(joystick.Value.X, joystick.Value.Y, 4);
    }

    [Theory]
    [MemberData(nameof(NonFinite))]
    public void AFingerReportedAtNoNumberNeitherTakesNorMovesTheStick(float x, float y)
    {
        using var world = new UiWorld();
        var joystick = world.Joystick(world.ScreenCanvas().Object, radius: 90);

        world.Down(x, y);
        world.Frame();
        Assert.False(joystick.IsHeldByFinger);

        world.Up(x, y);
        // Finger 1 takes the stick properly and reaches 45 / 90 = 0.5. The non-finite move after
        // it must leave that value standing.
        world.Down(600, 400, finger: 1);
        world.Move(645, 400, finger: 1);
        world.Frame();
        world.Move(x, y, finger: 1);
        world.Frame();

        Assert.True(joystick.IsHeldByFinger);
        Assert.Equal(0.5f, joystick.Value.X, 4);
        Assert.True(float.IsFinite(joystick.HandlePosition.X) && float.IsFinite(joystick.HandlePosition.Y));
    }

    [Fact]
    public void AFingerOutsideTheAreaIsIgnoredAndDisablingTheStickReleasesIt()
    {
        using var world = new UiWorld();
        var canvas = world.ScreenCanvas();
        var joystick = world.Joystick(canvas.Object);
        // Only the left half of the window steers.
        joystick.GetComponent<RectTransform>()!.AnchorMax = new Vector2(0.5f, 1f);

        // The area now ends at X = 640, half of 1280, so a press at 900 is outside.
        world.Down(900, 300);
        world.Move(950, 300);
        world.Frame();
        Assert.False(joystick.IsHeldByFinger);
        world.Up(950, 300);

        world.Down(300, 300);
        world.Move(390, 300);
        world.Frame();
        Assert.Equal(1f, joystick.Value.X, 4);

        joystick.Object.SetActive(false);
        // Checked without a frame: disabling has to let go at once.
        Assert.False(joystick.IsHeldByFinger);
        Assert.Equal(Vector2.Zero, joystick.Value);
        // The finger is still down, but moving it must not take the stick again.
        world.Move(300, 390);
        world.Frame();
        Assert.False(joystick.IsHeldByFinger);
    }

    [Fact]
    public void ATouchSwallowingPanelKeepsTheFingerFromTheJoystick()
    {
        using var world = new UiWorld();
        var canvas = world.ScreenCanvas();
        var joystick = world.Joystick(canvas.Object);
        // Anchored and pivoted at the bottom centre, the card covers X 340 to 940 and Y 520 to
        // 720, which includes the press at (640, 650).
        var card = world.Element(canvas.Object, "card", new Vector2(0.5f, 1f), new Vector2(0.5f, 1f), Vector2.Zero, new Vector2(600, 200));
        card.Object.AddComponent<Image>().RaycastTarget = true;

        world.Down(640, 650);
        world.Move(640, 600);
        world.Frame();

        Assert.True(world.Ui.IsFingerTaken(0));
        Assert.False(joystick.IsHeldByFinger);
    }

    /// <summary>
    /// Layout arithmetic leaves small float errors, so positions are compared to two decimals.
    /// </summary>
    private static Vector2 Rounded(Vector2 v) => new(MathF.Round(v.X, 2), MathF.Round(v.Y, 2));
}
