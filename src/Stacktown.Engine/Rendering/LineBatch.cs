using System.Numerics;

namespace Stacktown.Engine;

/// <summary>Immediate-mode line segments in world space, drawn by the window and cleared every frame.</summary>
public sealed class LineBatch : IEngineSystem
{
    private readonly List<(Vector3 From, Vector3 To, Color Color)> lines = new();
    private readonly List<(Vector3 From, Vector3 To, Color Color)> persistent = new();

    public static LineBatch Of(GameHost host) => host.GetService(_ => new LineBatch());

    /// <summary>Segments of the current frame, then the persistent ones.</summary>
    public IEnumerable<(Vector3 From, Vector3 To, Color Color)> All => lines.Concat(persistent);

    public int Count => lines.Count + persistent.Count;

    public void Line(Vector3 from, Vector3 to, Color color) => lines.Add((from, to, color));

    /// <summary>A segment that stays until <see cref="ClearPersistent"/>.</summary>
    public void PersistentLine(Vector3 from, Vector3 to, Color color) => persistent.Add((from, to, color));

    public void ClearPersistent() => persistent.Clear();

    /// <summary>Called by the window after drawing.</summary>
    public void ClearFrame() => lines.Clear();
}
