using System.Collections;
using System.Numerics;
using Stacktown.Engine;
using Utilities;

namespace Stacktown.Game;

/// <summary>Steps the farmers and civilians share: getting onto the walkable area, distances on the ground.</summary>
public static class VillagerWalk
{
    /// <summary>How far off the walkable area a villager may stand and still be put onto it.</summary>
    public const float OnMeshThreshold = 2f;

    /// <summary>Radius of the random scatter around a villager when looking for walkable ground.</summary>
    public const float ScatterRadius = 2f;

    /// <summary>
    /// A villager that appeared off the walkable area (in the water beside a shore house, say) looks around
    /// itself, a frame per try, until it finds walkable ground within reach and steps onto it.
    /// </summary>
    public static IEnumerator PlaceOnMesh(NavMeshAgent agent)
    {
        var candidate = Scatter(agent.Transform.Position);
        if (agent.IsOnNavMesh(OnMeshThreshold))
        {
            yield break;
        }

        var mesh = NavMesh.Of(agent.Host);
        NavMeshHit hit;
        while (!mesh.SamplePosition(candidate, out hit, OnMeshThreshold, NavMesh.AllAreas))
        {
            candidate = Scatter(agent.Transform.Position);
            yield return null;
        }

        agent.Warp(hit.Position);
    }

    /// <summary>A random point within <see cref="ScatterRadius"/> of a position, on its height.</summary>
    public static Vector3 Scatter(Vector3 position) => position + ScatterRadius * MathU.RandomInsideRadius();

    /// <summary>Distance on the ground plane.</summary>
    public static float Flat(Vector3 a, Vector3 b) => Vector3.Distance(a.WithY(0f), b.WithY(0f));

    /// <summary>The agent has stopped where its path ends (or has none left to walk).</summary>
    public static bool Halted(NavMeshAgent agent) => agent.RemainingDistance <= 0.01f && agent.Velocity.LengthSquared() < 1e-6f;
}
