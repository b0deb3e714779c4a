using Stacktown.Engine;

namespace Stacktown.Game;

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
