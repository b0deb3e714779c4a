using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

// Angles are degrees about the bone's own axes, as set out in RunCycleClip.

/// <summary>
/// The mining swing: both arms raise the tool overhead with the body leaning back, then strike down fast
/// to the impact at <see cref="ImpactTime"/> with a crouch and a short recoil, and come back to the start.
/// An event named <see cref="ImpactEvent"/> marks the impact.
/// </summary>
public sealed class MiningSwingClip : AnimationClip
{
    public const string ImpactEvent = "Hit";
    public const float ImpactTime = 0.55f;

    private const float RaiseEnd = 0.42f;
    private const float RecoilEnd = 0.7f;
    private const float Ready = -50f;
    private const float Overhead = -165f;
    private const float Strike = -38f;

    public MiningSwingClip(float length = 0.8f)
        : base("Mine", length, loop: true)
    {
        AddEvent(ImpactTime, ImpactEvent);
    }

    /// <summary>The right arm's forward angle at normalized time <paramref name="u"/>.</summary>
    public static float ArmAngle(float u)
    {
        if (u < RaiseEnd)
        {
            return Lerp(Ready, Overhead, Smooth(u / RaiseEnd));
        }

        if (u < ImpactTime)
        {
            // Accelerates all the way into the hit.
            var k = (u - RaiseEnd) / (ImpactTime - RaiseEnd);
            return Lerp(Overhead, Strike, k * k);
        }

        if (u < RecoilEnd)
        {
            var k = (u - ImpactTime) / (RecoilEnd - ImpactTime);
            return Lerp(Strike, Ready, Smooth(k)) + 8f * MathF.Sin(k * MathF.PI);
        }

        return Ready;
    }

    public override void Sample(float time, Pose pose)
    {
        var u = time / Length;
        var arm = ArmAngle(u);
        // 0 with the arm at the ready, 1 overhead: leans the body back and cocks the tool.
        var raise = (arm - Ready) / (Overhead - Ready);
        var hit = u >= ImpactTime && u < RecoilEnd ? 1f - (u - ImpactTime) / (RecoilEnd - ImpactTime) : 0f;

        pose.SetRotation(Bone.Body, -8f * raise + 14f * hit, 0, 0);
        pose.SetOffset(Bone.Body, new Vector3(0, -0.06f * hit, 0));
        pose.SetRotation(Bone.Head, 6f * raise - 8f * hit, 0, 0);
        pose.SetRotation(Bone.ArmR, arm, 0, -12f);
        pose.SetRotation(Bone.ArmL, arm * 0.92f, 0, 12f);
        pose.SetRotation(Bone.LegL, -12f, 0, 0);
        pose.SetRotation(Bone.LegR, 12f, 0, 0);
        pose.SetRotation(Bone.Tool, 45f * raise - 25f * hit, 0, 0);
    }

    private static float Smooth(float x) => x * x * (3f - 2f * x);

    private static float Lerp(float a, float b, float t) => a + (b - a) * t;
}
