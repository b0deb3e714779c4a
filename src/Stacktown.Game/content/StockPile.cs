using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Shows how full a store is as a heap of ore cubes that grows with it, and turns a wheel while the
/// store is still filling. Reads the fill each frame; only a change of the heap touches the scene.
/// </summary>
public sealed class StockPile : Component
{
    /// <summary>The wheel turns this many degrees a second while filling.</summary>
    public const float WheelSpeed = 90f;

    /// <summary>0 … 1: how full the store is.</summary>
    public Func<double>? fill;

    /// <summary>The heap's cubes, shown in order as the store fills.</summary>
    public SceneObject[] cubes = Array.Empty<SceneObject>();

    /// <summary>Turns about its local z (it faces the front) while the store is not full; optional.</summary>
    public Transform? wheel;

    private int shown = -1;
    private float angle;

    protected override void Update()
    {
        var f = fill?.Invoke() ?? 0;
        if (!double.IsFinite(f))
        {
            f = 0;
        }

        f = Math.Clamp(f, 0, 1);

        // Anything stored shows at least one cube; a full store shows them all.
        var count = f <= 0 ? 0 : Math.Max(1, (int)Math.Round(f * cubes.Length));
        if (count != shown)
        {
            for (var i = 0; i < cubes.Length; i++)
            {
                cubes[i].SetActive(i < count);
            }

            shown = count;
        }

        if (wheel != null && f < 1)
        {
            angle = (angle + WheelSpeed * Time.DeltaTime) % 360f;
            wheel.LocalRotation = Rotations.Euler(0f, 0f, angle);
        }
    }

    /// <summary>How full a store is from its first stored and first capacity entry.</summary>
    public static double Fraction(List<Resource> stored, List<Resource> capacity)
    {
        if (stored.Count == 0 || capacity.Count == 0)
        {
            return 0;
        }

        var cap = capacity[0].amount.ToDouble();
        return cap > 0 ? stored[0].amount.ToDouble() / cap : 0;
    }
}
