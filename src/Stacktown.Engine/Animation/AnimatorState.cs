namespace Stacktown.Engine;

/// <summary>A state of a controller: the clip it plays and how fast.</summary>
public sealed class AnimatorState
{
    internal AnimatorState(string name, AnimationClip? clip)
    {
        Name = name;
        Clip = clip;
    }

    public string Name { get; }

    /// <summary>The clip, or none for a state that holds the rest pose.</summary>
    public AnimationClip? Clip { get; set; }

    /// <summary>Playback speed at a speed multiplier of 1.</summary>
    public float Speed { get; set; } = 1f;

    /// <summary>A float parameter that multiplies <see cref="Speed"/> (the run cycle follows the stick, the swing the mining stat).</summary>
    public string? SpeedParameter { get; set; }

    /// <summary>The lowest multiplier taken from <see cref="SpeedParameter"/>, so a slow walk still steps.</summary>
    public float MinSpeedMultiplier { get; set; }

    /// <summary>
    /// A float parameter (0 … 1) that blends the clip with the rest pose: 0 is rest, 1 the full clip (idle to full run).
    /// </summary>
    public string? BlendParameter { get; set; }

    /// <summary>How fast the blend weight follows its parameter, in weight per second; 0 or less follows at once.</summary>
    public float BlendRate { get; set; } = 8f;

    /// <summary>Cross-fade time into this state; null takes the controller's.</summary>
    public float? CrossFadeDuration { get; set; }

    public override string ToString() => Name;
}
