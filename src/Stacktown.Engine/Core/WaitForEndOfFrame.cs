namespace Stacktown.Engine;

/// <summary>Yield this to resume after the frame's after-frame callbacks, before destruction and drawing.</summary>
public sealed class WaitForEndOfFrame
{
    public static readonly WaitForEndOfFrame Instance = new();

    private WaitForEndOfFrame()
    {
    }
}
