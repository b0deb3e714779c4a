using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Holds the curve every equation follows unless it brings its own.</summary>
public sealed class IncrementalMaster : MonoSingleton<IncrementalMaster>
{
    public KeyframeCurve masterCurve = KeyframeCurve.SmoothStep01();

    public static KeyframeCurve MasterCurve =>
        Active?.masterCurve ?? throw new InvalidOperationException("No IncrementalMaster in the loaded scenes.");
}
