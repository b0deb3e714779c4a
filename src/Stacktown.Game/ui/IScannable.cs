namespace Stacktown.Game;

/// <summary>A world panel that shows itself only while the player is near: the scan manager asks it every frame.</summary>
public interface IScannable
{
    /// <summary>The answer of <see cref="IsScanned"/> recorded after the previous frame's updates.</summary>
    bool WasScannedLastFrame { get; set; }

    /// <summary>Whether the panel should be visible now.</summary>
    bool IsScanned();

    /// <summary>Shows or hides the panel, but only on a frame where its scan answer changed.</summary>
    void Toggle(bool active);
}
