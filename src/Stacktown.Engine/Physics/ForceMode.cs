namespace Stacktown.Engine;

/// <summary>How a force or torque changes a body's motion.</summary>
public enum ForceMode
{
    /// <summary>A continuous force over the next step (mass-dependent).</summary>
    Force,

    /// <summary>A continuous acceleration over the next step (mass-independent).</summary>
    Acceleration,

    /// <summary>An instant change of momentum (mass-dependent).</summary>
    Impulse,

    /// <summary>An instant change of velocity (mass-independent).</summary>
    VelocityChange,
}
