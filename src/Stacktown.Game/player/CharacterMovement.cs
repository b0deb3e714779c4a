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

    /// <summary>Logged when a character that no stick direction could move is put on free ground.</summary>
    public const string FreedLine = "Stuck: put on free ground";

    /// <summary>How long the stick may be held without any step moving him before he is put on free ground.</summary>
    public const float StuckTime = 1f;

    /// <summary>How far the search for free ground reaches from where he stands.</summary>
    public const float FreeGroundSearchRadius = 8f;

    /// <summary>
    /// Cells a search for the town's anchors may take before the ground is called open land: a pocket a body
    /// is held in is far smaller, and the cost of a search stays bounded.
    /// </summary>
    public const int PocketCells = 4000;

    /// <summary>
    /// Fixed spots of the town on open ground (the start, the bridges' mouths): ground a character is put on
    /// must reach one, so no rescue leaves him in a pocket; none (a bare test ground) makes all ground count.
    /// </summary>
    public readonly List<Vector3> townAnchors = new();

    private static readonly HostLocal<CharacterMovement> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static CharacterMovement? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    private static readonly HostLocal<Rigidbody> playerRBByHost = new();

    /// <summary>The same body as <see cref="rb"/>, one per engine host.</summary>
    public static Rigidbody? playerRB { get => playerRBByHost.Value; set => playerRBByHost.Value = value; }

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

    /// <summary>Clearance kept between the capsule and a wall, so a pushed-out body does not touch it again at once.</summary>
    private const float Skin = 0.01f;

    /// <summary>Colliders lower than this above the feet are stepped over.</summary>
    private const float StepHeight = 0.15f;

    private readonly List<Collider> overlaps = new();
    private readonly List<Collider> spotOverlaps = new();
    private readonly List<SolidFootprint> solids = new();
    private float stuckFor;
    private float sincePocketCheck = float.MaxValue;
    private GroundSearch? search;
    private GroundSearch? searchOffTiles;
    private readonly HashSet<long> cutOff = new();
    private readonly HashSet<long> joined = new();
    private readonly List<TileBuilder> tiles = new();
    private readonly List<Vector3> lockedTiles = new();
    private WalkGuide? guide;
    private Vector3 guideHeading;
    private bool lastStepStopped;
    private Vector3 lastHeading;
    private Vector3 pressFrom;
    private float pressAsked;
    private float pressFor;
    private Vector3 wallNormal;
    private Vector3 secondWallNormal;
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

        // He starts facing the camera, as he stands after walking towards it: turned away, the stack on his
        // back stood between the camera and him and the occluder fade drew it ghosted over his body.
        if (rb != null && cam != null)
        {
            var towardCamera = -Flat(cam.Transform.Forward);
            if (towardCamera != Vector3.Zero)
            {
                rb.Rotation = Rotations.LookRotation(towardCamera, Rotations.Up);
            }
        }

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

        var stickStep = step;
        step = GuidedStep(step);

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

        var from = rb.Position;
        var to = KeepFeetOnGround(from, movement);
        rb.Position = PushOutOfSolids(to, from);
        NoteStep(stickStep, from);
        movement = Vector3.Zero;
        CheckIfStuck(stick, from);
    }

    /// <summary>
    /// Walking at a bridge's mouth or a causeway from a little off its line: once a straight step there is
    /// stopped (by the shore's edge, a wing wall), a guide steers him in, and keeps steering while the stick
    /// holds its way. A step that moves is his own: the ground beside a wing wall stays reachable.
    /// </summary>
    private Vector3 GuidedStep(Vector3 step)
    {
        var flat = step with { Y = 0f };
        if (flat.LengthSquared() < 1e-12f)
        {
            guide = null;
            return step;
        }

        var heading = Vector3.Normalize(flat);
        var at = rb!.Position;
        if (guide != null && IsLive(guide) && guide.Object.ActiveInHierarchy && Vector3.Dot(heading, guideHeading) > 0.9f
            && guide.Steers(at, step, BodyRadius, out var steered))
        {
            return steered;
        }

        guide = null;
        if (!lastStepStopped || Vector3.Dot(heading, lastHeading) < 0.9f)
        {
            return step;
        }

        var candidate = WalkGuide.Steer(at, step, BodyRadius, out steered);
        if (candidate == null)
        {
            return step;
        }

        guide = candidate;
        guideHeading = heading;
        return steered;
    }

    /// <summary>
    /// Whether the stick, held one way for <see cref="StopWindow"/>, took him less than a quarter of the way
    /// it asked for: stopped, though the body may jostle on the spot against a wall's end.
    /// </summary>
    private void NoteStep(Vector3 step, Vector3 from)
    {
        var flat = step with { Y = 0f };
        if (flat.LengthSquared() < 1e-12f)
        {
            lastStepStopped = false;
            pressFor = 0f;
            return;
        }

        var heading = Vector3.Normalize(flat);
        if (pressFor <= 0f || Vector3.Dot(heading, lastHeading) < 0.9f)
        {
            lastHeading = heading;
            pressFrom = from;
            pressAsked = 0f;
            pressFor = 0f;
            lastStepStopped = false;
        }

        pressFor += Time.FixedDeltaTime;
        pressAsked += flat.Length();
        if (pressFor >= StopWindow)
        {
            lastStepStopped = Vector3.Dot((rb!.Position - pressFrom) with { Y = 0f }, lastHeading) < pressAsked * 0.25f;
            pressFrom = rb!.Position;
            pressAsked = 0f;
            pressFor = 1e-6f;
        }
    }

    private const float StopWindow = 0.2f;

    /// <summary>
    /// A last resort for any trap the layout did not foresee: while the stick is held and no step has moved
    /// him for <see cref="StuckTime"/>, and no direction at all would move him, he is put on the nearest free ground.
    /// </summary>
    private void CheckIfStuck(Vector2 stick, Vector3 from)
    {
        var moved = (rb!.Position - from) with { Y = 0f };
        if (stick.LengthSquared() < 0.09f || movementSpeed <= 0f || moved.LengthSquared() > 1e-6f)
        {
            stuckFor = 0f;
            return;
        }

        stuckFor += Time.FixedDeltaTime;
        if (stuckFor < StuckTime)
        {
            return;
        }

        stuckFor = 0f;
        if ((!CanStepAnywhere(from) || !ReachesTown(from)) && FindFreeGround(from, out var spot))
        {
            Log.Info(FreedLine);
            PlaceAt(spot);
        }
    }

    /// <summary>Whether a short step in any of eight directions moves him, by the same rules a real step follows.</summary>
    private bool CanStepAnywhere(Vector3 at)
    {
        const float probe = 0.25f;
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI * 0.25f;
            var step = new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * probe;
            var to = PushOutOfSolids(KeepFeetOnGround(at, step), at);
            if (((to - at) with { Y = 0f }).LengthSquared() > probe * probe * 0.16f)
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Moves the body to a spot at once, with the ground under it as the last ground seen.</summary>
    public void PlaceAt(Vector3 spot)
    {
        if (rb == null)
        {
            return;
        }

        rb.Position = spot;
        lastRegisteredGroundSpot = spot;
        stuckFor = 0f;
    }

    /// <summary>
    /// Ground a character can stand on and walk away from: free of every solid, with ground all round the
    /// feet a little past their rim, so no step from there is refused at once by an edge.
    /// </summary>
    public bool IsFreeGround(Vector3 position)
    {
        if (physics == null || !SpotIsFree(position))
        {
            return false;
        }

        var ring = FootRadius + 0.15f;
        for (var i = 0; i < 8; i++)
        {
            var angle = i * MathF.PI * 0.25f;
            if (!GroundUnder(position + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * ring))
            {
                return false;
            }
        }

        return true;
    }

    /// <summary>
    /// Where the character's body fits: free of every solid he is kept out of, with ground under his centre and
    /// under the rim of his feet all round.
    /// </summary>
    public bool Walkable(Vector3 spot)
    {
        if (physics == null || !SpotIsFree(spot))
        {
            return false;
        }

        var rim = BodyRadius * 0.9f;
        return GroundUnder(spot + new Vector3(rim, 0f, 0f)) && GroundUnder(spot - new Vector3(rim, 0f, 0f))
            && GroundUnder(spot + new Vector3(0f, 0f, rim)) && GroundUnder(spot - new Vector3(0f, 0f, rim));
    }

    /// <summary>The search over the ground his body fits on, made on first use.</summary>
    public GroundSearch Search => search ??= new GroundSearch(Walkable);

    /// <summary>Whether walking from <paramref name="from"/> reaches one of the <see cref="townAnchors"/>.</summary>
    public bool ReachesTown(Vector3 from) => Search.Reaches(from, townAnchors, PocketCells);

    /// <summary>
    /// The search over the ground his body fits on outside the fences of the tiles still to buy (as they were
    /// when <see cref="FindFreeGround"/> last started): a tile takes the coins of whoever walks through it.
    /// </summary>
    public GroundSearch SearchOffLockedTiles => searchOffTiles ??= new GroundSearch(spot => Walkable(spot) && !InLockedTile(spot));

    /// <summary>
    /// Whether walking from <paramref name="from"/> reaches the town without crossing a tile still to buy (a way
    /// that crosses none is also a way at all); one standing in such a tile went in to buy it, and needs only a way.
    /// </summary>
    public bool ReachesTownOffLockedTiles(Vector3 from)
    {
        NoteLockedTiles();
        return InLockedTile(from, WorldLayout.PurchaseSide * 0.5f) ? ReachesTown(from) : SearchOffLockedTiles.Reaches(from, townAnchors, PocketCells);
    }

    private bool InLockedTile(Vector3 spot, float half = WorldLayout.FenceSide * 0.5f)
    {
        foreach (var c in lockedTiles)
        {
            if (MathF.Abs(spot.X - c.X) < half && MathF.Abs(spot.Z - c.Z) < half)
            {
                return true;
            }
        }

        return false;
    }

    private void NoteLockedTiles()
    {
        lockedTiles.Clear();
        Host.Scenes.FindObjectsOfType(tiles);
        foreach (var tile in tiles)
        {
            if (!tile.isUnlocked && tile.Object.ActiveInHierarchy)
            {
                lockedTiles.Add(tile.Transform.Position);
            }
        }
    }

    /// <summary>
    /// The free ground nearest to <paramref name="from"/> that the town's anchors can be walked to from: rings a
    /// quarter unit apart, out to <see cref="FreeGroundSearchRadius"/>, at the height of the ground found there.
    /// Ground with a way to them that crosses no tile still to buy comes first; only where there is none within
    /// reach does a way through a tile do.
    /// </summary>
    public bool FindFreeGround(Vector3 from, out Vector3 spot)
    {
        NoteLockedTiles();
        return FindFreeGroundThrough(from, SearchOffLockedTiles, out spot) || FindFreeGroundThrough(from, Search, out spot);
    }

    private bool FindFreeGroundThrough(Vector3 from, GroundSearch through, out Vector3 spot)
    {
        cutOff.Clear();
        joined.Clear();
        const float spacing = 0.25f;
        for (var r = spacing; r <= FreeGroundSearchRadius; r += spacing)
        {
            var count = Math.Max(8, (int)MathF.Ceiling(2f * MathF.PI * r / spacing));
            for (var i = 0; i < count; i++)
            {
                var angle = (i + 0.5f * (r / spacing % 2f)) * 2f * MathF.PI / count;
                var candidate = from + new Vector3(MathF.Sin(angle), 0f, MathF.Cos(angle)) * r;
                if (GroundHeight(candidate, out var y))
                {
                    candidate.Y = y;
                    if (IsFreeGround(candidate) && JoinsTown(candidate, through))
                    {
                        spot = candidate;
                        return true;
                    }
                }
            }
        }

        spot = from;
        return false;
    }

    /// <summary>
    /// Whether a candidate of one search for free ground reaches the anchors; what one search of it found is
    /// remembered for the next candidates, so the cells of a pocket are searched once.
    /// </summary>
    private bool JoinsTown(Vector3 candidate, GroundSearch through)
    {
        var cell = GroundSearch.CellOf(candidate);
        if (joined.Contains(cell))
        {
            return true;
        }

        if (cutOff.Contains(cell))
        {
            return false;
        }

        var reaches = through.Reaches(candidate, townAnchors, PocketCells);
        foreach (var c in through.Visited)
        {
            (reaches ? joined : cutOff).Add(c);
        }

        return reaches;
    }

    /// <summary>Whether the body at <paramref name="position"/> reaches into a solid by more than a hair.</summary>
    public bool OverlapsSolid(Vector3 position)
    {
        if (physics == null)
        {
            return false;
        }

        CollectSolids(position, BodyRadius - 0.02f);
        foreach (var box in solids)
        {
            if (box.Overlaps(position, BodyRadius - 0.02f))
            {
                return true;
            }
        }

        return false;
    }

    /// <summary>Ground near the feet' height under a point: a spot pushed over a step keeps its own height.</summary>
    private bool GroundHeight(Vector3 position, out float y)
    {
        var origin = position + new Vector3(0f, 0.6f, 0f);
        if (physics!.Raycast(origin, -Rotations.Up, 1.2f, stats.hitMask, QueryTriggers.Ignore, out var hit))
        {
            y = hit.Point.Y;
            return true;
        }

        y = position.Y;
        return false;
    }

    /// <summary>
    /// Pushes the body out of any solid collider it stands in (a building finished around it, a model that
    /// moved into it) to the nearest side with ground under it. Runs even without control.
    /// </summary>
    public void CheckIfInsideCollider()
    {
        if (rb == null || physics == null || capsule == null)
        {
            return;
        }

        var at = rb.Position;
        var pushed = PushOutOfSolids(at, at);
        if (pushed != at)
        {
            if (deepInside)
            {
                Log.Info(InsideLine);
            }

            rb.Position = pushed;
        }

        // Still inside, or pushed onto a ledge he cannot walk from (a building finished with him between its
        // wall and the shore) or into a pocket cut off from the town: the nearest free ground instead. The
        // pocket's search runs at most twice a second, however often something bumps him.
        sincePocketCheck += Time.FixedDeltaTime;
        var trapped = OverlapsSolid(rb.Position) || (pushed != at && !IsFreeGround(rb.Position));
        if (!trapped && pushed != at && sincePocketCheck >= 0.5f)
        {
            sincePocketCheck = 0f;
            trapped = !ReachesTownOffLockedTiles(rb.Position);
        }

        if (trapped && FindFreeGround(at, out var spot))
        {
            Log.Info(InsideLine);
            PlaceAt(spot);
        }
    }

    /// <summary>
    /// The step, or the part of it along one axis, that keeps the feet on the ground: the centre and the rim
    /// of the feet ahead must stand over ground, so the character stops at an edge instead of hanging over
    /// it, and slides along a shore he walks into at an angle.
    /// </summary>
    private Vector3 KeepFeetOnGround(Vector3 from, Vector3 step)
    {
        var flat = step with { Y = 0f };
        if (flat.LengthSquared() < 1e-12f)
        {
            return from + step;
        }

        if (FeetOnGround(from + step, flat))
        {
            return from + step;
        }

        // Along the shore: the larger part of the step first.
        var alongX = new Vector3(step.X, 0f, 0f);
        var alongZ = new Vector3(0f, 0f, step.Z);
        var first = MathF.Abs(step.X) >= MathF.Abs(step.Z) ? alongX : alongZ;
        var second = first == alongX ? alongZ : alongX;
        foreach (var part in new Both<Vector3>(first, second))
        {
            if (part.LengthSquared() > 1e-12f && FeetOnGround(from + part, part))
            {
                return from + part;
            }
        }

        return from;
    }

    /// <summary>Ground under the centre and under the rim of the feet ahead (straight and 45° to each side).</summary>
    private bool FeetOnGround(Vector3 position, Vector3 heading)
    {
        if (!GroundUnder(position))
        {
            return false;
        }

        var forward = Vector3.Normalize(heading);
        var side = new Vector3(forward.Z, 0f, -forward.X);
        var rim = FootRadius;
        const float diagonal = 0.70710677f;
        return GroundUnder(position + forward * rim)
            && GroundUnder(position + (forward + side) * (rim * diagonal))
            && GroundUnder(position + (forward - side) * (rim * diagonal));
    }

    private float FootRadius => capsule != null ? capsule.Radius * 0.85f : 0.3f;

    private bool GroundUnder(Vector3 position)
    {
        var origin = position + new Vector3(0f, 0.1f, 0f);
        return physics!.Raycast(origin, -Rotations.Up, stats.groundCheckDistance, stats.hitMask, QueryTriggers.Ignore, out _);
    }

    /// <summary>
    /// Moves a body position out of every solid collider its capsule overlaps: out along the nearest face
    /// when the centre is inside one (preferring a side with ground), else straight away from the closest
    /// point. Where that leaves no ground under the feet, <paramref name="fallback"/> is kept instead.
    /// </summary>
    private Vector3 PushOutOfSolids(Vector3 position, Vector3 fallback)
    {
        deepInside = false;
        var radius = BodyRadius + Skin;
        var start = position;
        for (var pass = 0; pass < 4; pass++)
        {
            var moved = false;
            CollectSolids(position, radius);
            for (var i = 0; i < solids.Count; i++)
            {
                if (solids[i].PushOut(position, radius, spotIsFree ??= SpotIsFree, out var push, out var inside))
                {
                    position += push;
                    deepInside |= inside;
                    moved = true;
                }
            }

            if (!moved)
            {
                break;
            }
        }

        if (position != start && !GroundUnder(position))
        {
            return fallback;
        }

        return position;
    }

    private float BodyRadius => capsule?.Radius ?? 0.35f;

    private float BodyHeight => capsule != null ? capsule.Height : 1.8f;

    /// <summary>The solid footprints that reach into the body's height band around a position.</summary>
    private void CollectSolids(Vector3 position, float radius)
    {
        solids.Clear();
        var height = BodyHeight;
        var centre = position + new Vector3(0f, height * 0.5f, 0f);
        physics!.OverlapBox(centre, new Vector3(radius, height * 0.5f, radius), Quaternion.Identity, stats.solidMask, overlaps, QueryTriggers.Ignore);
        foreach (var collider in overlaps)
        {
            if (collider.IsTrigger || !collider.Enabled || collider.AttachedRigidbody == rb || !SolidFootprint.Of(collider, out var box))
            {
                continue;
            }

            // Kerbs, mats and slabs are stepped over; only what reaches above the ankles blocks.
            if (box.Top < position.Y + StepHeight || box.Bottom > position.Y + height)
            {
                continue;
            }

            solids.Add(box);
        }
    }

    /// <summary>Ground under the feet and room for the whole body: where a body pushed out of a building may go.</summary>
    public bool SpotIsFree(Vector3 position)
    {
        if (!GroundUnder(position))
        {
            return false;
        }

        // The other solids near the spot, without disturbing the list being pushed out of.
        var height = BodyHeight;
        var radius = BodyRadius;
        physics!.OverlapBox(position + new Vector3(0f, height * 0.5f, 0f), new Vector3(radius, height * 0.5f, radius), Quaternion.Identity, stats.solidMask, spotOverlaps, QueryTriggers.Ignore);
        foreach (var collider in spotOverlaps)
        {
            if (collider.IsTrigger || !collider.Enabled || collider.AttachedRigidbody == rb || !SolidFootprint.Of(collider, out var box))
            {
                continue;
            }

            if (box.Top >= position.Y + StepHeight && box.Bottom <= position.Y + height && box.Overlaps(position, radius))
            {
                return false;
            }
        }

        return true;
    }

    private bool deepInside;
    private Func<Vector3, bool>? spotIsFree;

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
        foreach (var origin in new Both<Vector3>(front - right * side, front + right * side))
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

    /// <summary>Tuning of the movement, authored on the component.</summary>
    public sealed class BehaviourStats
    {
        public LayerMask hitMask = LayerMask.FromLayer(Layers.Ground) | LayerMask.FromLayer(PlayerLayers.LockedLand);

        /// <summary>What the forward probe sees: every layer but the player's own, what keeps only workers off, and guards.</summary>
        public LayerMask forwardMask = ~(LayerMask.FromLayer(PlayerLayers.Player) | LayerMask.FromLayer(PlayerLayers.LandBlocker)
            | LayerMask.FromLayer(PlayerLayers.Guard));

        /// <summary>What the body is kept out of: every layer but the player's, the ground and flying chunks.</summary>
        public LayerMask solidMask = ~(LayerMask.FromLayer(PlayerLayers.Player) | LayerMask.FromLayer(PlayerLayers.LandBlocker)
            | LayerMask.FromLayer(Layers.Ground) | LayerMask.FromLayer(PlayerLayers.LockedLand) | LayerMask.FromLayer(Layers.Resources));

        public bool useGravity;
        public bool isKinematic;
        public bool showJoystick = true;
        public float groundCheckDistance = 0.25f;
    }
}
