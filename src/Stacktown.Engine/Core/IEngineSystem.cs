namespace Stacktown.Engine;

/// <summary>
/// An engine-wide system (physics, UI, pools) that takes part in the frame at fixed points; where each point
/// falls in the frame, and the order systems run in, is set out on <see cref="GameHost"/>.
/// </summary>
public interface IEngineSystem
{
    /// <summary>After the input events, before the fixed steps.</summary>
    void AfterInput() { }

    /// <summary>After the fixed-step callbacks of one step (the physics step and its contact callbacks).</summary>
    void FixedStep(float dt) { }

    /// <summary>After the per-frame updates and routines, before the after-frame callbacks.</summary>
    void AfterUpdate() { }

    /// <summary>At the very end of the frame, after destruction.</summary>
    void EndFrame() { }

    /// <summary>The host is shutting down.</summary>
    void Shutdown() { }
}
