using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

// Angles are degrees about the bone's own axes, as set out in RunCycleClip.

/// <summary>The pull: leaning back with the hips dropped, arms straight forward, braced legs, in short tugs.</summary>
public sealed class PullClip : AnimationClip
{
    public PullClip(float length = 0.9f)
        : base("Pull", length, loop: true)
    {
    }

    public override void Sample(float time, Pose pose)
    {
        var tug = MathF.Sin(time / Length * MathF.Tau);
        pose.SetRotation(Bone.Body, -18f - 5f * tug, 0, 0);
        pose.SetOffset(Bone.Body, new Vector3(0, -0.07f, -0.08f - 0.02f * tug));
        pose.SetRotation(Bone.Head, 10f + 3f * tug, 0, 0);
        pose.SetRotation(Bone.ArmL, -78f + 6f * tug, 0, 10f);
        pose.SetRotation(Bone.ArmR, -78f + 6f * tug, 0, -10f);
        pose.SetRotation(Bone.LegL, -24f, 0, 0);
        pose.SetRotation(Bone.LegR, 16f, 0, 0);
        pose.SetScale(Bone.Tool, 0f);
    }
}
