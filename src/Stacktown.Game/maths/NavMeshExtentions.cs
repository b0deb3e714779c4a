using Stacktown.Engine;

namespace Utilities;

/// <summary>Navigation checks the walkers make before they steer their agents.</summary>
public static class NavMeshExtentions
{
    /// <summary>
    /// Whether the agent's object stands on the walkable area: the nearest walkable point within
    /// <paramref name="onMeshThreshold"/> lies straight below (or at) the object, never above it.
    /// </summary>
    public static bool IsOnNavMesh(this NavMeshAgent agent, float onMeshThreshold)
    {
        var p = agent.Transform.Position;
        if (!NavMesh.Of(agent.Host).SamplePosition(p, out var hit, onMeshThreshold, NavMesh.AllAreas))
        {
            return false;
        }

        var h = hit.Position;
        return Approximately(p.X, h.X) && Approximately(p.Z, h.Z) && p.Y >= h.Y;
    }

    /// <summary>Equal within a relative millionth, or within a few of the smallest floats near zero.</summary>
    public static bool Approximately(float a, float b) =>
        MathF.Abs(a - b) < MathF.Max(0.000001f * MathF.Max(MathF.Abs(a), MathF.Abs(b)), float.Epsilon * 8f);
}
