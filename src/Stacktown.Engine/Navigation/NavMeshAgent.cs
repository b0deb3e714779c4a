using System.Numerics;

namespace Stacktown.Engine;

/// <summary>
/// Walks its object over the walkable area. <see cref="SetDestination"/> plans at once (there is no
/// pending state); each frame the agent speeds up by <see cref="Acceleration"/> towards
/// <see cref="Speed"/>, follows the path's corners, keeps its feet on the walkable height, brakes so it
/// halts <see cref="StoppingDistance"/> before the end, and turns towards where it walks at
/// <see cref="AngularSpeed"/> when <see cref="UpdateRotation"/> is set. It plans again by itself when the
/// walkable area changes (a bake, a carving obstacle) or when something else moved its object.
/// <para>The object's position is the agent's feet plus <see cref="BaseOffset"/>.</para>
/// </summary>
public sealed class NavMeshAgent : Component
{
    /// <summary>Moved by someone else farther than this between two frames, the agent plans from where it now is.</summary>
    private const float MovedTolerance = 0.05f;

    private const float ArriveTolerance = 1e-3f;

    private readonly NavMeshPath path = new();

    // Path length from corner i to the end.
    private readonly List<float> lengthAfter = new();

    private NavMesh? mesh;
    private Vector3 requested;
    private Vector3 destination;
    private bool hasRequest;
    private int planVersion;
    private Vector3 lastPlaced;
    private int next;
    private float speed;
    private Vector3 velocity;

    /// <summary>Top walking speed, units per second.</summary>
    public float Speed { get; set; } = 3.5f;

    /// <summary>Turning speed, degrees per second.</summary>
    public float AngularSpeed { get; set; } = 120f;

    /// <summary>Speed gained (and, when braking, lost) per second; 0 or less means at once.</summary>
    public float Acceleration { get; set; } = 8f;

    /// <summary>How far before the end of its path the agent halts.</summary>
    public float StoppingDistance { get; set; }

    /// <summary>Slow down when nearing the end instead of halting from full speed.</summary>
    public bool AutoBraking { get; set; } = true;

    /// <summary>Turn the object towards its direction of travel.</summary>
    public bool UpdateRotation { get; set; } = true;

    /// <summary>The agent's body radius (the walkable area keeps its surface's own agent radius from walls).</summary>
    public float Radius { get; set; } = 0.35f;

    public float Height { get; set; } = 1.8f;

    /// <summary>Height of the object's origin above the agent's feet.</summary>
    public float BaseOffset { get; set; }

    public int AreaMask { get; set; } = NavMesh.AllAreas;

    /// <summary>While set the agent brakes to a halt and stays; its path is kept.</summary>
    public bool IsStopped { get; set; }

    /// <summary>
    /// The goal as mapped onto the walkable area (the requested point when it could not be), or the
    /// agent's own feet when it has none. Setting it is <see cref="SetDestination"/>.
    /// </summary>
    public Vector3 Destination
    {
        get => hasRequest ? destination : FeetPosition;
        set => SetDestination(value);
    }

    public bool HasPath => path.Status != NavMeshPathStatus.Invalid && path.CornerCount > 0;

    /// <summary>Always false: paths are planned within the call that asks for them.</summary>
    public bool PathPending => false;

    public NavMeshPathStatus PathStatus => path.Status;

    /// <summary>The corners of the current path (start first).</summary>
    public IReadOnlyList<Vector3> PathCorners => path.Corners;

    /// <summary>
    /// Distance left along the path: 0 without a destination, infinite while the destination has no
    /// path (the agent is off the walkable area).
    /// </summary>
    public float RemainingDistance
    {
        get
        {
            if (!HasPath)
            {
                return hasRequest ? float.PositiveInfinity : 0f;
            }

            return Remaining(FeetPosition);
        }
    }

    /// <summary>The corner the agent is walking to (its own feet when it has none).</summary>
    public Vector3 SteeringTarget => HasPath && next < path.CornerCount ? path.CornerList[next] : FeetPosition;

    /// <summary>Movement of the last frame, units per second.</summary>
    public Vector3 Velocity => velocity;

    /// <summary>Whether the agent stands on the walkable area.</summary>
    public bool IsOnNavMesh
    {
        get
        {
            var feet = FeetPosition;
            return Mesh.TryGetHeight(feet, out var h) && MathF.Abs(feet.Y - h) <= 0.5f;
        }
    }

    private Vector3 FeetPosition => Transform.Position - new Vector3(0f, BaseOffset, 0f);

    private NavMesh Mesh => mesh ??= NavMesh.Of(Host);

    /// <summary>Plans to <paramref name="target"/> and walks there; false when no path can start here.</summary>
    public bool SetDestination(Vector3 target)
    {
        // Asking again for the same goal (many callers do so every frame) keeps the path in hand.
        if (hasRequest && Vector3.DistanceSquared(target, requested) < 1e-6f && path.Status != NavMeshPathStatus.Invalid
            && Mesh.Version == planVersion && !MovedByOthers(FeetPosition))
        {
            return true;
        }

        requested = target;
        hasRequest = true;
        return Replan();
    }

    /// <summary>Plans from the agent to <paramref name="target"/> into <paramref name="result"/> without walking it.</summary>
    public bool CalculatePath(Vector3 target, NavMeshPath result) => Mesh.CalculatePath(FeetPosition, target, AreaMask, result);

    /// <summary>Copies the current path into <paramref name="result"/>.</summary>
    public void GetPath(NavMeshPath result) => result.CopyFrom(path);

    /// <summary>Drops the destination and path; the agent stands.</summary>
    public void ResetPath()
    {
        hasRequest = false;
        path.ClearCorners();
        lengthAfter.Clear();
        next = 0;
        speed = 0f;
        velocity = Vector3.Zero;
        lastPlaced = FeetPosition;
    }

    /// <summary>Moves the agent onto the walkable point nearest to <paramref name="position"/> and drops its path; false (and no move) when there is none near.</summary>
    public bool Warp(Vector3 position)
    {
        if (!Mesh.Nearest(position, Mesh.StartSearchDistance, out _, out _, out var feet, out _))
        {
            return false;
        }

        ResetPath();
        Transform.Position = feet + new Vector3(0f, BaseOffset, 0f);
        lastPlaced = feet;
        return true;
    }

    protected internal override void OnEnable() => lastPlaced = FeetPosition;

    protected internal override void OnDisable() => ResetPath();

    protected internal override void Update()
    {
        var dt = Time.DeltaTime;
        var feet = FeetPosition;
        if (hasRequest && (Mesh.Version != planVersion || MovedByOthers(feet)))
        {
            Replan();
        }

        if (dt <= 0f || !HasPath || next >= path.CornerCount)
        {
            Halt(feet);
            return;
        }

        var remaining = Remaining(feet);
        var toStop = remaining - MathF.Max(0f, StoppingDistance);
        if (!IsStopped && toStop <= ArriveTolerance)
        {
            Halt(feet);
            return;
        }

        var accel = Acceleration > 0f ? Acceleration : float.PositiveInfinity;
        var desired = IsStopped ? 0f : MathF.Max(0f, Speed);
        if (AutoBraking && !IsStopped)
        {
            desired = MathF.Min(desired, MathF.Sqrt(2f * accel * MathF.Max(0f, toStop)));
        }

        if (speed < desired)
        {
            speed = MathF.Min(desired, speed + accel * dt);
        }
        else
        {
            speed = IsStopped ? MathF.Max(0f, speed - accel * dt) : desired;
        }

        var travel = MathF.Min(speed * dt, IsStopped ? remaining : MathF.Max(0f, toStop));
        if (!(travel > 0f))
        {
            Halt(feet);
            return;
        }

        var start = feet;
        var heading = Advance(ref feet, travel);
        if (Mesh.TryGetHeight(feet, out var h))
        {
            feet.Y = h;
        }

        velocity = (feet - start) / dt;
        Transform.Position = feet + new Vector3(0f, BaseOffset, 0f);
        lastPlaced = feet;
        if (UpdateRotation)
        {
            Turn(heading, dt);
        }
    }

    private bool Replan()
    {
        var from = FeetPosition;
        Mesh.Plan(from, requested, AreaMask, path, out destination);
        planVersion = Mesh.Version;
        lastPlaced = from;
        lengthAfter.Clear();
        var corners = path.CornerSpan;
        for (var i = 0; i < corners.Length; i++)
        {
            lengthAfter.Add(0f);
        }

        for (var i = corners.Length - 2; i >= 0; i--)
        {
            lengthAfter[i] = lengthAfter[i + 1] + Vector3.Distance(corners[i], corners[i + 1]);
        }

        // The path starts where the agent stands on the area; an agent just off it first steps on.
        next = corners.Length > 1 && Vector3.DistanceSquared(from, corners[0]) < 1e-4f ? 1 : 0;
        if (path.Status == NavMeshPathStatus.Invalid)
        {
            speed = 0f;
            return false;
        }

        return true;
    }

    private float Remaining(Vector3 feet)
    {
        if (next >= path.CornerCount)
        {
            return 0f;
        }

        return Vector3.Distance(feet, path.CornerList[next]) + lengthAfter[next];
    }

    /// <summary>Moves <paramref name="feet"/> along the path by <paramref name="travel"/>; gives the direction of the last leg walked.</summary>
    private Vector3 Advance(ref Vector3 feet, float travel)
    {
        var heading = Vector3.Zero;
        var corners = path.CornerSpan;
        while (next < corners.Length)
        {
            var to = corners[next] - feet;
            var length = to.Length();
            if (length > 1e-6f)
            {
                heading = to / length;
            }

            if (length > travel)
            {
                feet += heading * travel;
                break;
            }

            feet = corners[next];
            travel -= length;
            next++;
        }

        return heading;
    }

    private void Turn(Vector3 heading, float dt)
    {
        if (heading.X * heading.X + heading.Z * heading.Z < 1e-8f)
        {
            return;
        }

        var forward = Transform.Forward;
        var yaw = MathF.Atan2(forward.X, forward.Z);
        var goal = MathF.Atan2(heading.X, heading.Z);
        var delta = goal - yaw;
        delta -= MathF.Tau * MathF.Round(delta / MathF.Tau);
        var maxTurn = AngularSpeed * dt * MathF.PI / 180f;
        if (!(MathF.Abs(delta) <= maxTurn))
        {
            delta = MathF.CopySign(MathF.Max(0f, maxTurn), delta);
        }

        Transform.Rotation = Quaternion.CreateFromYawPitchRoll(yaw + delta, 0f, 0f);
    }

    private void Halt(Vector3 feet)
    {
        speed = 0f;
        velocity = Vector3.Zero;
        lastPlaced = feet;
    }

    private bool MovedByOthers(Vector3 feet) => Vector3.DistanceSquared(feet, lastPlaced) > MovedTolerance * MovedTolerance;
}
