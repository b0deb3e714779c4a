using System.Numerics;
using Stacktown.Engine.Testing;
using Stacktown.Engine.UI;

namespace Stacktown.Engine.Tests.UI;

/// <summary>A real host with a window size, helpers to build interface trees and to press, drag and release fingers.</summary>
internal sealed class UiWorld : IDisposable
{
    public UiWorld(float width = 1280, float height = 720)
    {
        Host = new GameHost();
        Host.Input.ScreenSize = new Vector2(width, height);
        Runner = new HeadlessRunner(Host);
    }

    public GameHost Host { get; }
    public HeadlessRunner Runner { get; }
    public UiSystem Ui => UiSystem.Of(Host);

    public Canvas ScreenCanvas(string name = "Canvas", int sortingOrder = 0)
    {
        var canvas = Host.CreateObject(name).AddComponent<Canvas>();
        canvas.SortingOrder = sortingOrder;
        return canvas;
    }

    /// <summary>A child element pinned to one anchor with a pivot, position and size in reference pixels.</summary>
    public RectTransform Element(SceneObject parent, string name, Vector2 anchor, Vector2 pivot, Vector2 position, Vector2 size)
    {
        var obj = parent.CreateChild(name);
        return obj.AddComponent<RectTransform>().Place(anchor, pivot, position, size);
    }

    /// <summary>A button with its image whose top-left corner is at <paramref name="topLeft"/> (reference pixels).</summary>
    public Button Button(SceneObject parent, string name, Vector2 topLeft, Vector2 size, List<string>? clicks = null)
    {
        var rt = Element(parent, name, Vector2.Zero, Vector2.Zero, topLeft, size);
        rt.Object.AddComponent<Image>();
        var button = rt.Object.AddComponent<Button>();
        if (clicks != null)
        {
            button.OnClick.AddListener(() => clicks.Add(name));
        }

        return button;
    }

    /// <summary>A joystick filling its canvas, with an origin ring and a handle knob below it.</summary>
    public Joystick Joystick(SceneObject parent, float radius = 90)
    {
        var area = parent.CreateChild("Joystick").AddComponent<RectTransform>().Stretch();
        var joystick = area.Object.AddComponent<Joystick>();
        joystick.Radius = radius;
        var origin = Element(area.Object, "Origin", Vector2.Zero, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(180, 180));
        origin.Object.AddComponent<Image>().Shape = ImageShape.Ring;
        var handle = Element(origin.Object, "Handle", new Vector2(0.5f, 0.5f), new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(70, 70));
        handle.Object.AddComponent<Image>().Shape = ImageShape.Circle;
        return joystick;
    }

    public void Down(float x, float y, int finger = 0) => Host.Input.QueueFinger(new FingerEvent(finger, FingerPhase.Down, new Vector2(x, y)));

    public void Move(float x, float y, int finger = 0) => Host.Input.QueueFinger(new FingerEvent(finger, FingerPhase.Moved, new Vector2(x, y)));

    public void Up(float x, float y, int finger = 0) => Host.Input.QueueFinger(new FingerEvent(finger, FingerPhase.Up, new Vector2(x, y)));

    public void Frame(int count = 1) => Runner.RunFrames(count);

    public void Dispose() => Host.Dispose();
}
