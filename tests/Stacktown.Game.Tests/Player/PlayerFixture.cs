/*
 * Builds a small world for the player tests: ground, player and a camera that follows the body at
 * a fixed offset. Construction ends with one frame already run, after which tests steer with Hold
 * and add obstacles with Wall. Disposing the fixture disposes the host and so ends the world.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.Testing;

namespace Stacktown.Game.Tests.Player;

/// <summary>The real player on a square of ground with a camera, without the rest of the game.</summary>
public sealed class PlayerFixture : IDisposable
{
    public PlayerFixture(float groundHalfSize = 10f, float cameraYaw = 0f, Vector3? start = null)
    {
        Host = new GameHost();
        // One frame lasts 0.02 seconds, one fixed step, which is why Hold can count steps as
        // frames.
        Runner = new HeadlessRunner(Host, 0.02f);
        Host.Build(() =>
        {
            var ground = Host.CreateObject("Ground", new Vector3(0, -0.1f, 0));
            ground.Layer = Layers.Ground;
            ground.AddComponent<BoxCollider>().Size = new Vector3(groundHalfSize * 2, 0.2f, groundHalfSize * 2);

            Root = PlayerFactory.Build(Host, start ?? new Vector3(0, 0, -2));
            Body = Root.Transform.Find("Body")!;

            var cam = Host.CreateObject("Camera");
            cam.AddComponent<Camera>();
            Camera = cam.AddComponent<CameraController>();
            Camera.objectOfInterest = Body;
            Camera.useSmoothing = false;
            // The yaw turns the offset about the vertical axis: at 90 degrees (0, 11, -9) becomes
            // (-9, 11, 0), so the camera looks along +X and that becomes forward on the stick.
            Camera.offset = Vector3.Transform(new Vector3(0, 11, -9), Rotations.Euler(0, cameraYaw, 0));
            Camera.rotOffset = Vector3.Zero;
            cam.Transform.Position = Body.Position + Camera.offset;
            cam.Transform.LookAt(Body.Position);
        });
        Runner.RunFrames(1);
        Movement = CharacterMovement.Active!;
    }

    public GameHost Host { get; }
    public HeadlessRunner Runner { get; }
    public SceneObject Root { get; private set; } = null!;
    public Transform Body { get; private set; } = null!;
    public CameraController Camera { get; private set; } = null!;
    public CharacterMovement Movement { get; }

    public Vector3 Position => Body.Position;

    /// <summary>Holds the stick (keyboard/gamepad path) for a number of fixed steps (one per frame here).</summary>
    public void Hold(Vector2 stick, int steps)
    {
        Host.Input.MoveAxis = stick;
        Runner.RunFrames(steps);
        // The stick is released at the end, so frames run later do not keep him walking.
        Host.Input.MoveAxis = Vector2.Zero;
    }

    public SceneObject Wall(Vector3 center, Vector3 size)
    {
        var wall = Host.CreateObject("Wall", center);
        wall.AddComponent<BoxCollider>().Size = size;
        return wall;
    }

    public void Dispose() => Host.Dispose();
}
