using System.Collections;
using System.Numerics;
using Stacktown.Engine;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// A farmer: picks a random free tree, walks to it on the navigation mesh and, if nobody has taken it
/// meanwhile, pulls it out by backing away from it at half speed while dragging its crown, rests a second
/// and picks again. The tree credits its own ore; the farmer carries nothing.
/// <para>
/// The pull point is the back-off point: <see cref="PullPointReach"/> units out from the trunk along the one
/// of the tree's own horizontal axes that points most nearly towards the farmer. The tree comes out when its
/// grab point is 3 units out on one of those axes, so backing off straight along one reaches that 1.25 + 3
/// units from the trunk with room to spare, and the farmer walks straight away from the trunk, not round it.
/// </para>
/// </summary>
public sealed class FarmerAgent : Component
{
    public const string PullingLine = "Pulling on ";

    /// <summary>The stride blend while walking.</summary>
    public const float WalkBlend = 0.75f;

    /// <summary>
    /// The farmer is at its tree once the trunk is this close: the grab point, 1.25 in front of its hips, is
    /// then above the trunk. (The trunk's collider keeps walkers farther off than half a unit.)
    /// </summary>
    public const float ReachDistance = 1.25f;

    /// <summary>How far from the trunk the back-off point lies along the chosen axis.</summary>
    public const float PullPointReach = 5f;

    /// <summary>Distance of a puller from the trunk, along an axis, at which the tree comes out.</summary>
    public const float PluckReach = 1.25f + TreeStretch.PluckDistance;

    /// <summary>The pull ends when the farmer is this close to the pull point.</summary>
    public const float PullArrival = 0.3f;

    /// <summary>A pull that has not brought the tree out by then is given up, and the tree let go.</summary>
    public const float MaxPullTime = 12f;

    public const float RestTime = 1f;

    private static readonly WaitSeconds restWait = new(RestTime);

    // Trees are part of the scene's content: found once per scene and kept, shared by the host's farmers.
    private sealed class SceneTrees
    {
        public readonly List<TreeStretch> Known = new();
        public Scene? Scanned;
        public bool Filled;
    }

    private List<TreeStretch> knownTrees => Host.GetService(static _ => new SceneTrees()).Known;

    private readonly Vector3[] axes = new Vector3[4];
    private readonly NavMeshPath probe = new();
    private int moveParameter = -1;

    public NavMeshAgent? agent;
    public Animator? anim;

    /// <summary>The tree the farmer walks to or pulls; null while it has none.</summary>
    public TreeStretch? targetTree;

    /// <summary>Where the current pull backs off to.</summary>
    public Vector3 pullPoint;

    /// <summary>True from the start of a pull until the farmer lets go.</summary>
    public bool IsPulling { get; private set; }

    /// <summary>Takes the agent and the animation controller and starts the farmer's endless routine.</summary>
    public void Init()
    {
        agent = GetComponent<NavMeshAgent>();
        anim = GetComponentInChildren<Animator>();
        if (anim != null)
        {
            moveParameter = anim.ParameterId(CharacterAnimations.MoveParameter);
        }

        if (agent != null)
        {
            StartRoutine(MoveToTargetTreeRoutine());
        }
    }

    /// <summary>A uniformly random tree among those standing in the scene that nobody holds; null when there is none.</summary>
    public TreeStretch? GetAvailableTree()
    {
        RefreshTrees();
        var count = 0;
        foreach (var tree in knownTrees)
        {
            if (IsFree(tree))
            {
                count++;
            }
        }

        if (count == 0)
        {
            return null;
        }

        var pick = Host.Random.Range(0, count);
        foreach (var tree in knownTrees)
        {
            if (IsFree(tree) && pick-- == 0)
            {
                return tree;
            }
        }

        return null;
    }

    /// <summary>Standing, not on its way to the shredder, and held by nobody.</summary>
    public static bool IsFree(TreeStretch tree) => Stands(tree) && !tree.isOccupied && !tree.isPlucked;

    private static bool Stands(TreeStretch? tree) => IsLive(tree) && tree!.Object.ActiveInHierarchy;

    private IEnumerator MoveToTargetTreeRoutine()
    {
        var walker = agent!;
        yield return VillagerWalk.PlaceOnMesh(walker);
        while (true)
        {
            var tree = GetAvailableTree();
            while (tree == null)
            {
                SetMove(0f);
                yield return new WaitSeconds(Host.Random.Range(1f, 2f));
                tree = GetAvailableTree();
                yield return null;
            }

            targetTree = tree;
            walker.SetDestination(tree.Transform.Position);
            SetMove(WalkBlend);
            while (IsFree(tree) && !InReach(tree))
            {
                // An unreachable tree (or one the walk cannot get near) is swapped for another every frame.
                while (walker.PathStatus != NavMeshPathStatus.Complete || VillagerWalk.Halted(walker) && !InReach(tree))
                {
                    tree = GetAvailableTree() ?? tree;
                    targetTree = tree;
                    walker.SetDestination(tree.Transform.Position);
                    yield return null;
                    if (!IsFree(tree))
                    {
                        break;
                    }
                }

                yield return null;
            }

            if (!IsFree(tree))
            {
                // Taken by someone else on the way: choose again next frame.
                targetTree = null;
                yield return null;
                continue;
            }

            yield return Pull(walker, tree);
            targetTree = null;
            SetMove(0f);
            yield return restWait;
        }
    }

    private IEnumerator Pull(NavMeshAgent walker, TreeStretch tree)
    {
        IsPulling = true;
        SetPulling(true);
        Log.Info(PullingLine + tree.Name);
        walker.Speed *= 0.5f;

        var mesh = NavMesh.Of(Host);
        var point = ChoosePullPoint(tree);
        NavMeshHit hit;
        while (!mesh.SamplePosition(point, out hit, VillagerWalk.OnMeshThreshold, NavMesh.AllAreas))
        {
            point = VillagerWalk.Scatter(Transform.Position);
            yield return null;
        }

        pullPoint = hit.Position;
        walker.SetDestination(pullPoint);
        var held = 0f;
        while (Stands(tree) && !tree.isPlucked && VillagerWalk.Flat(Transform.Position, pullPoint) > PullArrival
            && held < MaxPullTime && !(held > 0.25f && VillagerWalk.Halted(walker)))
        {
            walker.UpdateRotation = false;
            Transform.Rotation = MathU.LookRotationWithSameY(Transform.Position, tree.Transform.Position);
            tree.TranslateChild(Transform);
            held += Time.DeltaTime;
            yield return null;
        }

        walker.UpdateRotation = true;
        walker.Speed *= 2f;
        SetPulling(false);
        IsPulling = false;

        // A pull that ended short leaves the tree held and unpullable: let it spring back for the next puller.
        if (IsLive(tree) && !tree.isPlucked && tree.isOccupied)
        {
            tree.isOccupied = false;
            tree.ShakeTree();
        }
    }

    /// <summary>
    /// The back-off point: along the tree's horizontal axis nearest to the farmer's side, the first whose point
    /// snaps onto walkable ground still far enough out and can be walked to; the nearest axis's point otherwise.
    /// </summary>
    public Vector3 ChoosePullPoint(TreeStretch tree)
    {
        var trunk = tree.Transform.Position;
        var away = (Transform.Position - trunk).WithY(0f);
        axes[0] = tree.Transform.Right.WithY(0f);
        axes[1] = -axes[0];
        axes[2] = tree.Transform.Forward.WithY(0f);
        axes[3] = -axes[2];

        // Most aligned with the farmer's side first (four entries: a plain insertion sort).
        for (var i = 1; i < axes.Length; i++)
        {
            for (var j = i; j > 0 && Vector3.Dot(axes[j], away) > Vector3.Dot(axes[j - 1], away); j--)
            {
                (axes[j], axes[j - 1]) = (axes[j - 1], axes[j]);
            }
        }

        var mesh = NavMesh.Of(Host);
        foreach (var axis in axes)
        {
            var candidate = trunk + Vector3.Normalize(axis) * PullPointReach;
            if (!mesh.SamplePosition(candidate, out var hit, VillagerWalk.OnMeshThreshold, NavMesh.AllAreas))
            {
                continue;
            }

            var outAlong = Vector3.Dot((hit.Position - trunk).WithY(0f), Vector3.Normalize(axis));
            if (outAlong < PluckReach + PullArrival + 0.1f)
            {
                continue;
            }

            if (mesh.CalculatePath(Transform.Position, hit.Position, probe) && probe.Status == NavMeshPathStatus.Complete)
            {
                return hit.Position;
            }
        }

        return trunk + Vector3.Normalize(axes[0]) * PullPointReach;
    }

    private bool InReach(TreeStretch tree) => VillagerWalk.Flat(Transform.Position, tree.Transform.Position) <= ReachDistance;

    private void SetMove(float value)
    {
        if (moveParameter >= 0)
        {
            anim!.SetFloat(moveParameter, value);
        }
    }

    private void SetPulling(bool value) => anim?.SetBool(CharacterAnimations.PullingParameter, value);

    private void RefreshTrees()
    {
        var trees = Host.GetService(static _ => new SceneTrees());
        var scene = Host.Scenes.ActiveScene;
        var stale = !trees.Filled || trees.Scanned != scene;
        foreach (var tree in trees.Known)
        {
            stale |= !IsLive(tree);
        }

        if (!stale)
        {
            return;
        }

        trees.Known.Clear();
        trees.Known.AddRange(Host.Scenes.FindObjectsOfType<TreeStretch>(includeInactive: true));
        trees.Scanned = scene;
        trees.Filled = true;
    }
}
