using System.Collections;
using System.Numerics;
using Stacktown.Engine;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// A passer-by: walks from the house it appeared at to the doorstep of its target house (or, sent to the
/// house it stands at, wanders a step and comes back) and is then removed, freeing its place. Civilians
/// are pooled: a removed one goes back to the object pool and comes out again as a new passer-by.
/// </summary>
public sealed class CivilianAgent : Component
{
    /// <summary>A civilian this close to its destination has arrived.</summary>
    public const float ArrivalDistance = 0.35f;

    /// <summary>The stride blend while walking.</summary>
    public const float WalkBlend = 0.4f;

    /// <summary>Sent to a house within this distance, the civilian wanders instead of walking there.</summary>
    public const float WanderDistance = 1f;

    public NavMeshAgent? agent;
    public Transform? targetSpot;
    public Vector3 spawnPos;
    public Animator? anim;

    private int moveParameter = -1;

    /// <summary>Starts the civilian towards <paramref name="target"/>, the position holder of a house.</summary>
    public void Init(Transform target)
    {
        agent = GetComponent<NavMeshAgent>();
        anim = GetComponentInChildren<Animator>();
        moveParameter = anim != null ? anim.ParameterId(CharacterAnimations.MoveParameter) : -1;
        targetSpot = target;
        spawnPos = Transform.Position;
        if (agent == null)
        {
            return;
        }

        StartRoutine(VillagerWalk.Flat(spawnPos, target.Position) <= WanderDistance ? LookForNewPosRoutine() : MoveToTargetRoutine());
    }

    private IEnumerator MoveToTargetRoutine()
    {
        var walker = agent!;
        yield return VillagerWalk.PlaceOnMesh(walker);
        walker.SetDestination(HouseSpawner.Doorstep(targetSpot!));
        while (!Arrived(walker))
        {
            Walk(walker);
            yield return null;
        }

        Leave();
    }

    private IEnumerator LookForNewPosRoutine()
    {
        var walker = agent!;
        walker.SetDestination(Transform.Position + MathU.RandomInsideRadius());
        while (walker.PathStatus != NavMeshPathStatus.Complete)
        {
            walker.SetDestination(Transform.Position + MathU.RandomInsideRadius());
            yield return null;
        }

        while (!Arrived(walker))
        {
            Walk(walker);
            yield return null;
        }

        walker.SetDestination(spawnPos);
        while (!Arrived(walker))
        {
            Walk(walker);
            yield return null;
        }

        Leave();
    }

    private bool Arrived(NavMeshAgent walker) => VillagerWalk.Flat(Transform.Position, walker.Destination) < ArrivalDistance;

    /// <summary>The stride shows while the civilian moves; one held up where its path ends stands still.</summary>
    private void Walk(NavMeshAgent walker)
    {
        if (moveParameter >= 0)
        {
            anim!.SetFloat(moveParameter, VillagerWalk.Halted(walker) ? 0f : WalkBlend);
        }
    }

    private void Leave()
    {
        var manager = CivilianManager.Active;
        if (IsLive(manager))
        {
            manager!.RemoveCivilianCount();
        }

        // Back to the pool it came from (one made some other way is destroyed).
        ObjectPool.Of(Host).Despawn(Object);
    }
}
