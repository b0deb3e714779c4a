using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;

namespace Stacktown.Game;

/// <summary>
/// Moves the player under the joystick: each physics step the stick becomes a camera-relative step on
/// the ground, the ground and the space ahead are probed, and the body is turned and placed.
/// The component's own object is only the frame of reference; the body below it moves.
/// </summary>
[ExecutionOrder(-50)]
public sealed class CharacterMovement : Component
{
    public const string InsideLine = "Inside";

    public static CharacterMovement? Active;
    public static Rigidbody? playerRB;

    public Transform? trailMoveTransform;
    public BehaviourStats stats = new();
    public float movementSpeed = 4f;
    public Vector3 groundNormal;
    public Joystick? joystick;
    public Image? joystickVisual;
    public Image? joystickHandle;
    public Rigidbody? rb;
    public CapsuleCollider? capsule;
    public bool facingWall;
    public Quaternion curRotation = Quaternion.Identity;
    public Camera? cam;
    public bool HasControll = true;
    public Vector3 lastRegisteredGroundSpot = Vector3.Zero;
    public Vector3 movement;

    private readonly List<RaycastHit> sweepHits = new();
    private Vector3 wallNormal;
    private Vector3 secondWallNormal;
    private bool lockedByInsideCheck;
    private PhysicsWorld? physics;

    public bool LockDirection { get; set; }

    public Quaternion targetLockDir { get; set; } = Quaternion.Identity;

    /// <summary>The character's body: its position and heading are the player's.</summary>
    public Transform GetPlayerTransform => rb != null ? rb.Transform : Transform;

    public float MovementSpeed => movementSpeed;

    public void SetMovementSpeed(float ms) => movementSpeed = ms;

    public void ToggleControl(bool toggle) => HasControll = toggle;

    protected override void Awake()
    {
        if (!IsLive(Active))
        {
            Active = this;
        }
    }

    protected override void Start()
    {
        joystick = GetComponentInChildren<Joystick>(includeInactive: true);
        joystickVisual = joystick?.OriginImage;
        joystickHandle = joystick?.HandleImage;
        ShowJoystick(false);

        rb = GetComponentInChildren<Rigidbody>();
        playerRB = rb;
        if (rb != null)
        {
            rb.UseGravity = stats.useGravity;
            rb.IsKinematic = stats.isKinematic;
            rb.FreezeRotation = true;
        }

        capsule = GetComponentInChildren<CapsuleCollider>();
        var controller = Host.Scenes.FindObjectOfType<CameraController>();
        cam = controller?.GetComponent<Camera>();
        physics = PhysicsWorld.Of(Host);

        Host.Input.FingerDown += OnFingerDown;
        Host.Input.FingerUpdate += OnFingerUpdate;
        Host.Input.FingerUp += OnFingerUp;
    }

    protected override void OnDestroy()
    {
        Host.Input.FingerDown -= OnFingerDown;
        Host.Input.FingerUpdate -= OnFingerUpdate;
        Host.Input.FingerUp -= OnFingerUp;
    }

    protected override void Update()
    {
        if (trailMoveTransform != null && rb != null)
        {
            trailMoveTransform.Position = rb.Transform.Position;
        }
    }

    protected override void FixedUpdate()
    {
        if (rb == null || capsule == null || physics == null)
        {
            return;
        }

        CheckIfInsideCollider();
        if (!HasControll)
        {
            return;
        }

        var stick = joystick?.Value ?? Host.Input.MoveAxis;
        var step = new Vector3(stick.X, stick.Y, 0) * movementSpeed * Time.FixedDeltaTime;
        if (cam != null)
        {
            var forward = Flat(cam.Transform.Forward);
            var right = Flat(cam.Transform.Right);
            step = forward * step.Y + right * step.X;
        }

        var d = Transform.InverseTransformDirection(step);
        movement = ProjectOnPlane(d, groundNormal);

        CheckGroundStatus();
        CheckForwardStatus();

        if (d != Vector3.Zero)
        {
            curRotation = LockDirection ? targetLockDir : Rotations.LookRotation(Vector3.Normalize(d), Rotations.Up);
        }

        if (!Rotations.ApproximatelyEqual(curRotation, Quaternion.Identity))
        {
            rb.Rotation = curRotation;
        }

        if (facingWall)
        {
            // Only the part of the step that goes into a wall is blocked, whichever way the wall faces;
            // in a corner both rays see a wall and both parts go.
            movement = BlockInto(BlockInto(movement, wallNormal), secondWallNormal);
        }

        rb.Position += movement;
        movement = Vector3.Zero;
    }

    /// <summary>Pushes the body out when it ends up inside a collider ahead, taking control away meanwhile.</summary>
    public void CheckIfInsideCollider()
    {
        if (rb == null || physics == null)
        {
            return;
        }

        sweepHits.Clear();
        physics.SweepAll(rb, rb.Transform.Forward, 100f, sweepHits);
        var probe = Transform.Position + Rotations.Up;
        foreach (var hit in sweepHits)
        {
            if (hit.Collider.Bounds.Contains(probe))
            {
                Log.Info(InsideLine);
                HasControll = false;
                lockedByInsideCheck = true;
                rb.Transform.Position += rb.Transform.Forward * Time.SmoothDeltaTime;
            }
            else if (lockedByInsideCheck)
            {
                // Release only our own lock: a camera pan holds control for its whole flight.
                HasControll = true;
                lockedByInsideCheck = false;
            }
        }
    }

    public void CheckGroundStatus()
    {
        var bounds = capsule!.Bounds;
        var origin = new Vector3(bounds.Center.X, bounds.Center.Y - bounds.Extents.Y + 0.1f, bounds.Center.Z);
        if (physics!.Raycast(origin, -Rotations.Up, stats.groundCheckDistance, stats.hitMask, QueryTriggers.Ignore, out var hit))
        {
            groundNormal = hit.Normal;
            lastRegisteredGroundSpot = hit.Point;
        }
        else
        {
            groundNormal = Rotations.Up;
            rb!.Position = lastRegisteredGroundSpot;
        }
    }

    public void CheckForwardStatus()
    {
        var bounds = capsule!.Bounds;
        var body = rb!.Transform;
        var forward = body.Forward;
        var right = body.Right;
        var front = bounds.Center + forward * bounds.Extents.Z;
        var side = bounds.Extents.X - 0.1f;
        var length = 2f * stats.groundCheckDistance;
        facingWall = false;
        wallNormal = Vector3.Zero;
        secondWallNormal = Vector3.Zero;
        foreach (var origin in new FixedPair(front - right * side, front + right * side))
        {
            if (physics!.Raycast(origin, forward, length, stats.forwardMask, QueryTriggers.Collide, out var hit) && !hit.Collider.IsTrigger)
            {
                var n = Flat(hit.Normal);
                n = n == Vector3.Zero ? -Flat(forward) : n;
                if (facingWall)
                {
                    secondWallNormal = n;
                }
                else
                {
                    wallNormal = n;
                }

                facingWall = true;
            }
        }
    }

    private void OnFingerDown(FingerEvent e)
    {
        if (stats.showJoystick)
        {
            ShowJoystick(true);
        }
    }

    private void OnFingerUpdate(FingerEvent e)
    {
    }

    private void OnFingerUp(FingerEvent e)
    {
        if (stats.showJoystick)
        {
            ShowJoystick(false);
        }
    }

    private void ShowJoystick(bool show)
    {
        var visible = show && stats.showJoystick;
        if (joystickVisual != null)
        {
            joystickVisual.Enabled = visible;
        }

        if (joystickHandle != null)
        {
            joystickHandle.Enabled = visible;
        }
    }

    private static Vector3 BlockInto(Vector3 step, Vector3 wall)
    {
        var into = Vector3.Dot(step, wall);
        return into < 0 ? step - wall * into : step;
    }

    private static Vector3 Flat(Vector3 v)
    {
        v.Y = 0;
        var l = v.Length();
        return l > 1e-6f ? v / l : Vector3.Zero;
    }

    private static Vector3 ProjectOnPlane(Vector3 v, Vector3 normal)
    {
        var sq = normal.LengthSquared();
        return sq < 1e-12f ? v : v - normal * (Vector3.Dot(v, normal) / sq);
    }

    /// <summary>The two forward rays, without allocating.</summary>
    private readonly struct FixedPair
    {
        private readonly Vector3 a;
        private readonly Vector3 b;

        public FixedPair(Vector3 a, Vector3 b)
        {
            this.a = a;
            this.b = b;
        }

        public Enumerator GetEnumerator() => new(a, b);

        public struct Enumerator
        {
            private readonly Vector3 a;
            private readonly Vector3 b;
            private int index;

            public Enumerator(Vector3 a, Vector3 b)
            {
                this.a = a;
                this.b = b;
                index = -1;
            }

            public Vector3 Current => index == 0 ? a : b;

            public bool MoveNext() => ++index < 2;
        }
    }

    /// <summary>Tuning of the movement, authored on the component.</summary>
    public sealed class BehaviourStats
    {
        public LayerMask hitMask = LayerMask.FromLayer(Layers.Ground);

        /// <summary>What the forward probe sees: every layer but the player's own.</summary>
        public LayerMask forwardMask = ~LayerMask.FromLayer(PlayerLayers.Player);

        public bool useGravity;
        public bool isKinematic;
        public bool showJoystick = true;
        public float groundCheckDistance = 0.25f;
    }
}
