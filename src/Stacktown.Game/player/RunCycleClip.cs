using System.Numerics;
using Stacktown.Engine;

namespace Stacktown.Game;

// Angles are degrees about the bone's own axes. A limb hangs down from its joint, so a negative angle
// about X swings it forward (+Z); a positive angle about X leans the upright body forward.

/// <summary>
/// The run cycle at full stride: arms and legs swing in opposition, the body bobs twice per cycle, leans
/// into the run and twists a little against the legs. Played blended with the rest pose by the stick's
/// deflection, so the stride grows with it. The tool is put away.
/// </summary>
public sealed class RunCycleClip : AnimationClip
{
    public RunCycleClip(float length = 0.6f)
        : base("Run", length, loop: true)
    {
    }

    public float ArmSwing { get; set; } = 55f;
    public float LegSwing { get; set; } = 45f;
    public float Bob { get; set; } = 0.08f;
    public float Lean { get; set; } = 10f;
    public float Twist { get; set; } = 7f;

    public override void Sample(float time, Pose pose)
    {
        var phase = time / Length * MathF.Tau;
        var s = MathF.Sin(phase);
        var bob = Bob * 0.5f * (1f + MathF.Cos(2f * phase));
        pose.SetOffset(Bone.Body, new Vector3(0, bob, 0));
        pose.SetRotation(Bone.Body, Lean, Twist * s, 0);
        pose.SetRotation(Bone.Head, -Lean * 0.5f, -Twist * 0.6f * s, 0);
        pose.SetRotation(Bone.ArmL, ArmSwing * s, 0, -6f);
        pose.SetRotation(Bone.ArmR, -ArmSwing * s, 0, 6f);
        pose.SetRotation(Bone.LegL, -LegSwing * s, 0, 0);
        pose.SetRotation(Bone.LegR, LegSwing * s, 0, 0);
        pose.SetScale(Bone.Tool, 0f);
    }
}
