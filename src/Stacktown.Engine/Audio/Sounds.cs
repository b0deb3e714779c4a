namespace Stacktown.Engine;

/// <summary>
/// What should be heard. Game code asks for a sound; the service applies a slight pitch variation, holds
/// each sound to <see cref="MaxVoices"/> plays at a time, records the play (for tests) and announces it to
/// the window, which owns the audio device. Volumes and the music switch live here so both ends agree.
/// </summary>
public sealed class Sounds : IEngineSystem
{
    /// <summary>Plays kept in <see cref="Recorded"/>; older ones drop out.</summary>
    public const int RecordCapacity = 256;

    /// <summary>How far a play's pitch strays either way, so repeats do not grate.</summary>
    public const float PitchVariation = 0.04f;

    public const float DefaultEffectsVolume = 0.8f;
    public const float DefaultMusicVolume = 0.35f;

    private static readonly int KindCount = Enum.GetValues<SoundKind>().Length;

    private readonly GameHost host;
    private readonly List<SoundPlay> recorded = new(RecordCapacity);

    // Per sound: when each of its voices falls silent, in real seconds (sounds play on through a pause).
    private readonly double[][] voiceEnds;

    // Its own generator: drawing from the game's would shift every seeded sequence that follows a sound.
    private readonly Random variation;

    private Sounds(GameHost host)
    {
        this.host = host;
        variation = new Random(host.Random.Seed ^ 0x50D);
        voiceEnds = new double[KindCount][];
        for (var k = 0; k < KindCount; k++)
        {
            voiceEnds[k] = new double[MaxVoices((SoundKind)k)];
        }
    }

    public static Sounds Of(GameHost host) => host.GetService(h => new Sounds(h));

    /// <summary>The most recent plays, oldest first.</summary>
    public IReadOnlyList<SoundPlay> Recorded => recorded;

    /// <summary>Plays since start-up (not capped).</summary>
    public int TotalPlays { get; private set; }

    /// <summary>Plays refused because every voice of their sound was busy.</summary>
    public int Dropped { get; private set; }

    public float EffectsVolume { get; set; } = DefaultEffectsVolume;

    public float MusicVolume { get; set; } = DefaultMusicVolume;

    /// <summary>Silences effects and music alike without touching the volumes.</summary>
    public bool Muted { get; set; }

    /// <summary>Whether the music loop should be playing.</summary>
    public bool MusicOn { get; set; } = true;

    /// <summary>Silent for now without touching the player's mute (the window is in the background).</summary>
    public bool Silenced { get; set; }

    /// <summary>Set by the host that plays the sounds when it found no audio device: nothing is heard, whatever the settings.</summary>
    public bool DeviceMissing { get; set; }

    public float EffectiveEffectsVolume => Muted || Silenced ? 0f : Math.Clamp(EffectsVolume, 0f, 1f);

    public float EffectiveMusicVolume => Muted || Silenced || !MusicOn ? 0f : Math.Clamp(MusicVolume, 0f, 1f);

    public event Action<SoundPlay>? Played;

    /// <summary>How many plays of one sound may sound together; the rest are dropped.</summary>
    public static int MaxVoices(SoundKind kind) => kind switch
    {
        SoundKind.TreeCreak or SoundKind.ShredderGrind or SoundKind.SiteComplete or SoundKind.TownHallLevelUp or SoundKind.BridgeOpen => 1,
        SoundKind.Step or SoundKind.PurchaseRefused or SoundKind.ActionButtonShown or SoundKind.TileSpring => 2,
        _ => 4,
    };

    /// <summary>Asks for a sound at <paramref name="pitch"/> (1 is as made) and <paramref name="volume"/>; false when it was dropped.</summary>
    public bool Play(SoundKind kind, float pitch = 1f, float volume = 1f)
    {
        var now = host.Time.RealtimeSinceStartup;
        var voices = voiceEnds[(int)kind];
        var free = -1;
        for (var i = 0; i < voices.Length; i++)
        {
            if (voices[i] <= now)
            {
                free = i;
                break;
            }
        }

        if (free < 0)
        {
            Dropped++;
            return false;
        }

        var varied = pitch * (1f + ((float)variation.NextDouble() * 2f - 1f) * PitchVariation);
        voices[free] = now + SoundSynth.Duration(kind) / varied;
        var play = new SoundPlay(host.Time.FrameCount, kind, varied, Math.Clamp(volume, 0f, 1f));
        if (recorded.Count == RecordCapacity)
        {
            recorded.RemoveAt(0);
        }

        recorded.Add(play);
        TotalPlays++;
        Played?.Invoke(play);
        return true;
    }

    /// <summary>Recorded plays of one sound.</summary>
    public int Count(SoundKind kind)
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
}
