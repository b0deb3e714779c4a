/*
 * Checks which button a touch reaches and when it counts as a click. Each test builds canvases and
 * buttons in a UiWorld, feeds it finger events with Down, Move and Up, and runs Frame so that they
 * are handled. Buttons made with the clicks list add their name to it when clicked, so the list
 * shows both which buttons fired and in what order. Positions and sizes are in window pixels,
 * measured from the button's corner.
 */
using System.Numerics;
using Stacktown.Engine.UI;

namespace Stacktown.Engine.Tests.UI;

public sealed class ButtonTests : IDisposable
{
    private readonly UiWorld world = new();
    private readonly List<string> clicks = new();

    public void Dispose() => world.Dispose();

    [Fact]
    public void TheTopmostButtonTakesTheTapByCanvasOrderThenHierarchyOrder()
    {
        // The high canvas is made first, so only its sorting order can put it on top.
        var high = world.ScreenCanvas("high", sortingOrder: 5);
        var low = world.ScreenCanvas("low");
        world.Button(high.Object, "high", new Vector2(100, 100), new Vector2(100, 100), clicks);
        world.Button(low.Object, "lowFirst", new Vector2(50, 50), new Vector2(300, 300), clicks);
        world.Button(low.Object, "lowSecond", new Vector2(50, 50), new Vector2(300, 300), clicks);

        // This point lies inside all three buttons, so the canvas order decides.
        Tap(150, 150);
        // Outside "high", which starts at 100, but inside both low buttons. They cover the same
        // area, so the later sibling must win.
        Tap(60, 60);

        Assert.Equal(new[] { "high", "lowSecond" }, clicks);
    }

    [Fact]
    public void AHiddenButtonIsSkippedAndTheOneBelowGetsTheTap()
    {
        var canvas = world.ScreenCanvas();
        world.Button(canvas.Object, "below", new Vector2(0, 0), new Vector2(200, 200), clicks);
        var above = world.Button(canvas.Object, "above", new Vector2(0, 0), new Vector2(200, 200), clicks);
        var disabledAbove = world.Button(canvas.Object, "disabledComponent", new Vector2(0, 0), new Vector2(200, 200), clicks);
        // Two ways of being out of play: the whole object inactive, or only the button component
        // disabled.
        above.Object.SetActive(false);
        disabledAbove.Enabled = false;

        Tap(100, 100);

        Assert.Equal(new[] { "below" }, clicks);
    }

    [Fact]
    public void ANonInteractableButtonNeverClicksAndSwallowsTheTouch()
    {
        var canvas = world.ScreenCanvas();
        // The joystick is there to show that the greyed button keeps the finger instead of letting
        // it fall through to the stick.
        var joystick = world.Joystick(canvas.Object);
        world.Button(canvas.Object, "below", new Vector2(0, 0), new Vector2(200, 200), clicks);
        var greyed = world.Button(canvas.Object, "greyed", new Vector2(0, 0), new Vector2(200, 200), clicks);
        greyed.Interactable = false;

        world.Down(100, 100);
        world.Frame();
        // A 60 pixel drag, enough to deflect the stick if it had been given the finger.
        world.Move(100, 40);
        world.Frame();

        Assert.True(world.Ui.IsFingerTaken(0));
        Assert.False(joystick.IsHeldByFinger);
        // The greyed button also hides "below": the lookup does not search on beneath it.
        Assert.Null(world.Ui.ButtonAt(new Vector2(100, 100)));

        // Released where it went down, over both buttons, and still neither may click. The finger
        // is free again afterwards.
        world.Up(100, 100);
        world.Frame();
        Assert.Empty(clicks);
        Assert.False(world.Ui.IsFingerTaken(0));
    }

    [Fact]
    public void AClickFiresOnceOnReleaseInsideNotOnPress()
    {
        var canvas = world.ScreenCanvas();
        var button = world.Button(canvas.Object, "buy", new Vector2(100, 100), new Vector2(200, 80), clicks);

        world.Down(150, 120);
        world.Frame();
        Assert.Empty(clicks);
        Assert.True(button.IsPressed);
        Assert.Same(button, world.Ui.PressedButton(0));

        // Holding the button for more frames must not click by itself.
        world.Frame(3);
        // Released at a slightly different point inside the same button, which still counts as a
        // click.
        world.Up(160, 130);
        world.Frame();
        // Idle frames after the release show that the click does not repeat.
        world.Frame(3);

        Assert.Equal(new[] { "buy" }, clicks);
        Assert.False(button.IsPressed);
        Assert.False(button.IsHeld);
    }

    [Fact]
    public void ATapWhosePressAndReleaseFallInOneFrameClicksOnce()
    {
        var canvas = world.ScreenCanvas();
        world.Button(canvas.Object, "tap", new Vector2(0, 0), new Vector2(100, 100), clicks);

        world.Down(50, 50);
        // Both events are waiting when the single frame runs, so they must be handled in order;
        // looking only at the finger's final state would miss the tap.
        world.Up(50, 50);
        world.Frame();

        Assert.Equal(new[] { "tap" }, clicks);
    }

    [Theory]
    [InlineData(300f, 300f, false)] // dragged off and released outside
    [InlineData(50f, 50f, true)] // dragged off, came back, released inside
    public void APressThatMovesOffOnlyClicksWhenReleasedBackInside(float releaseX, float releaseY, bool clicked)
    {
        var canvas = world.ScreenCanvas();
        var button = world.Button(canvas.Object, "b", new Vector2(0, 0), new Vector2(100, 100), clicks);

        world.Down(50, 50);
        world.Frame();
        world.Move(250, 250);
        world.Frame();
        // Off the button it no longer looks pressed, but it still holds the finger, which is what
        // lets the finger come back and click.
        Assert.False(button.IsPressed);
        Assert.True(button.IsHeld);

        world.Move(releaseX, releaseY);
        world.Up(releaseX, releaseY);
        world.Frame();

        Assert.Equal(clicked, clicks.Count == 1);
    }

    [Fact]
    public void ReleasingOverAnotherButtonClicksNeither()
    {
        var canvas = world.ScreenCanvas();
        world.Button(canvas.Object, "first", new Vector2(0, 0), new Vector2(100, 100), clicks);
        world.Button(canvas.Object, "second", new Vector2(200, 0), new Vector2(100, 100), clicks);

        // The first button got the press but not the release, and the second got the release but
        // not the press; a click needs both on the same button.
        world.Down(50, 50);
        world.Move(250, 50);
        world.Up(250, 50);
        world.Frame();

        Assert.Empty(clicks);
    }

    [Fact]
    public void AButtonTurnedNonInteractableWhilePressedDoesNotClick()
    {
        var canvas = world.ScreenCanvas();
        var button = world.Button(canvas.Object, "b", new Vector2(0, 0), new Vector2(100, 100), clicks);

        world.Down(50, 50);
        world.Frame();
        // Switched off between press and release, so being interactable must still hold at the
        // moment of release.
        button.Interactable = false;
        world.Up(50, 50);
        world.Frame();

        Assert.Empty(clicks);
    }

    [Fact]
    public void ListenersChangedByAClickTakeEffectFromTheNextClick()
    {
        // The action button's first click swaps its listeners for the cancel pair.
        var canvas = world.ScreenCanvas();
        var button = world.Button(canvas.Object, "action", new Vector2(0, 0), new Vector2(100, 100));
        button.OnClick.AddListener(() => clicks.Add("interact"));
        // Changes the listener list while a click is being delivered. The first tap must not reach
        // "exit", so a click runs the listeners that were there when it began.
        button.OnClick.AddListener(() =>
        {
            clicks.Add("toCancel");
            button.OnClick.RemoveAllListeners();
            button.OnClick.AddListener(() => clicks.Add("exit"));
        });

        Tap(50, 50);
        Assert.Equal(new[] { "interact", "toCancel" }, clicks);

        Tap(50, 50);
        Assert.Equal(new[] { "interact", "toCancel", "exit" }, clicks);
        // Only "exit" is left; the first pair did not survive the swap.
        Assert.Equal(1, button.OnClick.ListenerCount);
    }

    [Fact]
    public void RemoveListenerTakesOutThatListenerOnlyAndAThrowingListenerDoesNotStopTheOthers()
    {
        var canvas = world.ScreenCanvas();
        var button = world.Button(canvas.Object, "b", new Vector2(0, 0), new Vector2(100, 100));
        // Kept in variables because removal needs the same delegate; writing the lambda again
        // would create a different one.
        Action upgrade = () => clicks.Add("upgrade");
        Action refresh = () => clicks.Add("refresh");
        // Added first, so the other two are only reached if delivery goes on after the exception.
        button.OnClick.AddListener(() => throw new InvalidOperationException("boom"));
        button.OnClick.AddListener(upgrade);
        button.OnClick.AddListener(refresh);

        Tap(50, 50);
        button.OnClick.RemoveListener(upgrade);
        Tap(50, 50);

        // The first tap gives "upgrade" and "refresh", the second only "refresh". The exception
        // ends up in the host's log instead of reaching the test.
        Assert.Equal(new[] { "upgrade", "refresh", "refresh" }, clicks);
        Assert.True(world.Host.Log.Contains("boom", LogLevel.Error));
    }

    [Fact]
    public void ARoundButtonIsHitOnlyInsideItsCircle()
    {
        var canvas = world.ScreenCanvas();
        var button = world.Button(canvas.Object, "round", new Vector2(0, 0), new Vector2(100, 100), clicks);
        // The circle has its centre at (50, 50) and a radius of 50. (5, 5) is about 64 away and
        // misses; (50, 95) is 45 away and hits.
        button.TargetGraphic!.Shape = ImageShape.Circle;

        Tap(5, 5); // the corner of the square, outside the circle
        Tap(50, 95);

        Assert.Equal(new[] { "round" }, clicks);
    }

    [Fact]
    public void APointerOverAClickableButtonIsReported()
    {
        var canvas = world.ScreenCanvas();
        var button = world.Button(canvas.Object, "b", new Vector2(100, 100), new Vector2(100, 100));

        // Set directly, so the answer must follow the pointer and the button's state without a
        // frame being run.
        world.Ui.PointerPosition = new Vector2(150, 150);
        Assert.True(world.Ui.IsPointerOverButton);

        button.Interactable = false;
        Assert.False(world.Ui.IsPointerOverButton);

        button.Interactable = true;
        world.Ui.PointerPosition = new Vector2(250, 150);
        Assert.False(world.Ui.IsPointerOverButton);

        // Finger 0 is the mouse: its events move the pointer.
        world.Down(120, 120);
        world.Frame();
        Assert.True(world.Ui.IsPointerOverButton);
    }

    [Fact]
    public void TheTargetImageGreysOutWhenNotInteractableAndDarkensWhilePressed()
    {
        var canvas = world.ScreenCanvas();
        var button = world.Button(canvas.Object, "b", new Vector2(0, 0), new Vector2(100, 100));
        var image = button.TargetGraphic!;
        image.Color = new Color(0.2f, 0.8f, 0.3f);
        Assert.Equal(image.Color, image.DisplayColor);

        world.Down(50, 50);
        world.Frame();
        var pressed = image.DisplayColor;
        // Both channels must fall below the image's own 0.8 green and 0.2 red.
        Assert.True(pressed.g < 0.8f && pressed.r < 0.2f);

        world.Up(50, 50);
        world.Frame();
        button.Interactable = false;
        var greyed = image.DisplayColor;
        // The image's own spread is 0.8 - 0.2 = 0.6, so the greyed colour must stay under 0.15.
        Assert.True(Spread(greyed) < Spread(image.Color) * 0.25f, $"{greyed} should be close to grey");
        Assert.True(greyed.a < 1f);
    }

    /// <summary>
    /// Distance between the strongest and the weakest channel: 0 for pure grey, larger for stronger
    /// colours.
    /// </summary>
    private static float Spread(Color c) => MathF.Max(c.r, MathF.Max(c.g, c.b)) - MathF.Min(c.r, MathF.Min(c.g, c.b));

    /// <summary>
    /// Press and release are handled in separate frames, so the button goes through its pressed
    /// state in between.
    /// </summary>
    private void Tap(float x, float y)
    {
        world.Down(x, y);
        world.Frame();
        world.Up(x, y);
        world.Frame();
    }
}
