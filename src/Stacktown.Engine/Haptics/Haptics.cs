using System.Numerics;

namespace Stacktown.Engine;

public enum HapticKind
{
    Light = 0,
    Medium = 1,
}

/// <summary>One pulse as recorded: the frame it was asked for in and its strength.</summary>
public readonly record struct HapticPulse(int Frame, HapticKind Kind);

/// <summary>
/// Impact pulses. The desktop has no motor, so a pulse is recorded (for tests), announced, and turned into
/// a short <see cref="ScreenPunch"/> that the window adds to the camera as a tiny jolt.
/// </summary>
public sealed class Haptics : IEngineSystem
{
    /// <summary>Pulses kept in <see cref="Recorded"/>; older ones drop out.</summary>
    public const int RecordCapacity = 256;

    /// <summary>Seconds a full-strength punch takes to die away.</summary>
    public const float PunchDuration = 0.12f;

    /// <summary>The camera's offset at full punch, in world units.</summary>
    public const float MaxPunchOffset = 0.05f;

    private readonly GameHost host;
    private readonly List<HapticPulse> recorded = new(RecordCapacity);

    private Haptics(GameHost host)
    {
        this.host = host;
    }

    public static Haptics Of(GameHost host) => host.GetService(h => new Haptics(h));

    /// <summary>The most recent pulses, oldest first.</summary>
    public IReadOnlyList<HapticPulse> Recorded => recorded;

    /// <summary>Pulses since start-up (not capped).</summary>
    public int TotalPulses { get; private set; }

    /// <summary>0 … 1: how hard the screen is jolted now; decays to 0 within <see cref="PunchDuration"/>.</summary>
    public float ScreenPunch { get; private set; }

    /// <summary>The camera offset of the current punch: a small shake that flips direction every frame.</summary>
    public Vector3 ScreenPunchOffset
    {
        get
        {
            if (ScreenPunch <= 0f)
            {
                return Vector3.Zero;
            }

            var sign = (host.Time.FrameCount & 1) == 0 ? 1f : -1f;
            return new Vector3(0.6f * sign, -0.8f, 0f) * (ScreenPunch * MaxPunchOffset);
        }
    }

    public event Action<HapticKind>? Pulsed;

    public void Light() => Pulse(HapticKind.Light);

    public void Medium() => Pulse(HapticKind.Medium);

    public void Pulse(HapticKind kind)
    {
        if (recorded.Count == RecordCapacity)
        {
            recorded.RemoveAt(0);
        }

        recorded.Add(new HapticPulse(host.Time.FrameCount, kind));
        TotalPulses++;
        ScreenPunch = MathF.Max(ScreenPunch, kind == HapticKind.Medium ? 1f : 0.4f);
        Pulsed?.Invoke(kind);
    }

    public int Count(HapticKind kind)
    {
        var n = 0;
        foreach (var p in recorded)
        {
            if (p.Kind == kind)
            {
                n++;
            }
        }

        return n;
    }

    public void ClearRecord() => recorded.Clear();

    // Decay at the start of a frame, so a pulse asked for during a frame shows in full when that frame is drawn.
    void IEngineSystem.AfterInput()
    {
        if (ScreenPunch > 0f)
        {
            ScreenPunch = MathF.Max(0f, ScreenPunch - host.Time.DeltaTime / PunchDuration);
        }
    }
}
