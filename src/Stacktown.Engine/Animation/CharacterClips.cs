using System.Numerics;

namespace Stacktown.Engine;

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

/// <summary>The parameters, states and rules the game's characters share.</summary>
public static class CharacterAnimations
{
    public const string MoveParameter = "Joystick Movement";
    public const string MiningParameter = "IsMinning";
    public const string PullingParameter = "IsPulling";
    public const string MiningSpeedParameter = "MiningSpeed";

    public const string RunState = "Run";
    public const string MineState = "Mine";
    public const string PullState = "Pull";

    /// <summary>The event of the mining swing's impact; bind the hit to it.</summary>
    public const string ImpactEvent = MiningSwingClip.ImpactEvent;

    /// <summary>
    /// Pull while "IsPulling", else mine while "IsMinning", else run blended by "Joystick Movement" (rest at 0,
    /// full stride at 1, cycle speed following it); the swing's speed follows "MiningSpeed" (1 by default).
    /// </summary>
    public static AnimatorController CreateController()
    {
        var c = new AnimatorController("Character")
            .AddFloat(MoveParameter)
            .AddBool(MiningParameter)
            .AddBool(PullingParameter)
            .AddFloat(MiningSpeedParameter, 1f);

        var run = c.AddState(RunState, new RunCycleClip());
        run.BlendParameter = MoveParameter;
        run.SpeedParameter = MoveParameter;
        run.MinSpeedMultiplier = 0.35f;

        var mine = c.AddState(MineState, new MiningSwingClip());
        mine.SpeedParameter = MiningSpeedParameter;

        c.AddState(PullState, new PullClip());

        // Pulling wins: a pull holds the tree with both hands even when the character also stands in ore.
        c.AddRule(PullState, AnimatorCondition.If(PullingParameter));
        c.AddRule(MineState, AnimatorCondition.If(MiningParameter));
        c.DefaultState = RunState;
        c.CrossFadeDuration = 0.15f;
        return c;
    }
}
