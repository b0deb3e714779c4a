using System.Runtime.CompilerServices;

namespace Stacktown.Engine;

/// <summary>
/// Makes every sound of the game from oscillators, noise and envelopes: no sound files. Mono 16-bit
/// samples at <see cref="SampleRate"/>; the same call always gives the same samples.
/// </summary>
public static class SoundSynth
{
    public const int SampleRate = 22050;

    private const int TableSize = 4096;
    private static readonly float[] sineTable = MakeSineTable();

    /// <summary>The length of a sound as made, in seconds.</summary>
    public static float Duration(SoundKind kind) => kind switch
    {
        SoundKind.Step => 0.07f,
        SoundKind.MineHit => 0.16f,
        SoundKind.TreeCreak => 0.45f,
        SoundKind.TreePop => 0.16f,
        SoundKind.ShredderGrind => 0.4f,
        SoundKind.ChunkLand => 0.06f,
        SoundKind.CoinFly => 0.2f,
        SoundKind.BrickLand => 0.1f,
        SoundKind.SiteComplete => 0.9f,
        SoundKind.TileSpring => 0.3f,
        SoundKind.TownHallLevelUp => 1.4f,
        SoundKind.BridgeOpen => 1.1f,
        SoundKind.Purchase => 0.2f,
        SoundKind.PurchaseRefused => 0.26f,
        SoundKind.ActionButtonShown => 0.12f,
        _ => 0.1f,
    };

    /// <summary>The samples of one effect, peaking a little below full scale.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] Render(SoundKind kind)
    {
        var n = (int)(Duration(kind) * SampleRate);
        var buffer = new float[n];
        var noise = new NoiseSource((uint)kind * 2654435761u + 1u);
        switch (kind)
        {
            case SoundKind.Step:
                // A soft thud: low-passed noise over a falling low tone.
                Noise(buffer, ref noise, 0.9f, 0.08f, 0.004f, 0.02f);
                Tone(buffer, 0, n, 110f, 70f, 0.5f, Wave.Sine, 0.002f, 0.025f);
                break;
            case SoundKind.MineHit:
                // A pick on stone: a bright click and two inharmonic rings.
                Noise(buffer, ref noise, 0.7f, 0.6f, 0.001f, 0.012f);
                Tone(buffer, 0, n, 920f, 900f, 0.35f, Wave.Sine, 0.001f, 0.05f);
                Tone(buffer, 0, n, 1410f, 1400f, 0.2f, Wave.Sine, 0.001f, 0.035f);
                Tone(buffer, 0, n, 160f, 120f, 0.4f, Wave.Sine, 0.001f, 0.03f);
                break;
            case SoundKind.TreeCreak:
                // Wood under strain: a rough low tone whose pitch wanders and whose grain pulses.
                for (var i = 0; i < n; i++)
                {
                    var t = i / (float)SampleRate;
                    var wobble = 1f + 0.08f * Sin(t * 5.3f) + 0.04f * Sin(t * 13.1f);
                    var saw = Saw(t * 82f * wobble);
                    var grain = 0.55f + 0.45f * Sin(t * 38f);
                    var env = Envelope(t, Duration(kind), 0.06f, 0.12f);
                    buffer[i] += saw * grain * env * 0.35f;
                }

                LowPass(buffer, 0.25f);
                break;
            case SoundKind.TreePop:
                // The root letting go: a quick upward sweep and a burst of air.
                Tone(buffer, 0, n, 260f, 880f, 0.6f, Wave.Sine, 0.002f, 0.05f);
                Noise(buffer, ref noise, 0.5f, 0.3f, 0.001f, 0.02f);
                break;
            case SoundKind.ShredderGrind:
                // Teeth on wood: noise chopped at a fast rate over a buzzing low saw.
                for (var i = 0; i < n; i++)
                {
                    var t = i / (float)SampleRate;
                    var chop = 0.5f + 0.5f * Sin(t * 31f * MathF.Tau);
                    var env = Envelope(t, Duration(kind), 0.03f, 0.12f);
                    buffer[i] += (noise.Next() * 0.5f * chop + Saw(t * 68f) * 0.3f) * env;
                }

                LowPass(buffer, 0.3f);
                break;
            case SoundKind.ChunkLand:
                // A soft click; the game raises its pitch with the stack's height.
                Tone(buffer, 0, n, 1200f, 1000f, 0.5f, Wave.Sine, 0.001f, 0.012f);
                Noise(buffer, ref noise, 0.25f, 0.4f, 0.0005f, 0.005f);
                break;
            case SoundKind.CoinFly:
                // Two bell notes, up a fourth.
                Tone(buffer, 0, n, 1568f, 1568f, 0.35f, Wave.Bell, 0.002f, 0.06f);
                Tone(buffer, (int)(0.06f * SampleRate), n, 2093f, 2093f, 0.35f, Wave.Bell, 0.002f, 0.08f);
                break;
            case SoundKind.BrickLand:
                // A brick set down: a dull knock.
                Tone(buffer, 0, n, 190f, 140f, 0.6f, Wave.Sine, 0.001f, 0.03f);
                Noise(buffer, ref noise, 0.4f, 0.15f, 0.001f, 0.015f);
                break;
            case SoundKind.SiteComplete:
                Arpeggio(buffer, new[] { 523.25f, 659.25f, 783.99f, 1046.5f }, 0.1f, 0.42f, 0.22f);
                break;
            case SoundKind.TileSpring:
                // A spring: a rising tone with a fading wobble.
                for (var i = 0; i < n; i++)
                {
                    var t = i / (float)SampleRate;
                    var f = 220f + 500f * (t / Duration(kind));
                    var vib = 1f + 0.12f * Sin(t * 28f) * MathF.Exp(-t * 8f);
                    buffer[i] += Sin(PhaseAt(t, f * vib)) * Envelope(t, Duration(kind), 0.005f, 0.15f) * 0.45f;
                }

                break;
            case SoundKind.TownHallLevelUp:
                Arpeggio(buffer, new[] { 392f, 523.25f, 659.25f, 783.99f, 1046.5f }, 0.12f, 0.8f, 0.2f);
                Tone(buffer, (int)(0.6f * SampleRate), n, 261.63f, 261.63f, 0.2f, Wave.Triangle, 0.02f, 0.5f);
                break;
            case SoundKind.BridgeOpen:
                // A rumble that rises, then a chime.
                for (var i = 0; i < n; i++)
                {
                    var t = i / (float)SampleRate;
                    buffer[i] += noise.Next() * 0.35f * Envelope(t, 0.8f, 0.3f, 0.3f);
                }

                LowPass(buffer, 0.06f);
                Tone(buffer, 0, (int)(0.8f * SampleRate), 55f, 82f, 0.35f, Wave.Triangle, 0.2f, 0.3f);
                Tone(buffer, (int)(0.6f * SampleRate), n, 987.77f, 987.77f, 0.3f, Wave.Bell, 0.003f, 0.25f);
                Tone(buffer, (int)(0.72f * SampleRate), n, 1318.5f, 1318.5f, 0.25f, Wave.Bell, 0.003f, 0.3f);
                break;
            case SoundKind.Purchase:
                Tone(buffer, 0, n, 1318.5f, 1318.5f, 0.35f, Wave.Bell, 0.002f, 0.05f);
                Tone(buffer, (int)(0.07f * SampleRate), n, 1760f, 1760f, 0.4f, Wave.Bell, 0.002f, 0.08f);
                break;
            case SoundKind.PurchaseRefused:
                // Two low, dull notes going down.
                Tone(buffer, 0, (int)(0.12f * SampleRate), 220f, 220f, 0.35f, Wave.Triangle, 0.005f, 0.05f);
                Tone(buffer, (int)(0.12f * SampleRate), n, 165f, 165f, 0.4f, Wave.Triangle, 0.005f, 0.07f);
                LowPass(buffer, 0.35f);
                break;
            case SoundKind.ActionButtonShown:
                Tone(buffer, 0, n, 660f, 990f, 0.4f, Wave.Sine, 0.003f, 0.04f);
                break;
        }

        return ToPcm(buffer, 0.8f);
    }

    /// <summary>
    /// The music: a calm loop of four soft chords with a plucked tune over them, <see cref="MusicSeconds"/>
    /// long. Notes that ring past the end are folded onto the start, so the loop has no seam.
    /// </summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    public static short[] RenderMusic()
    {
        var n = MusicSeconds * SampleRate;
        var buffer = new float[n];
        const float beat = 60f / MusicTempo;

        // Cmaj7, Am7, Fmaj7, G6: each chord two bars of four beats.
        float[][] chords =
        {
            new[] { 130.81f, 261.63f, 329.63f, 392f, 493.88f },
            new[] { 110f, 261.63f, 329.63f, 392f, 440f },
            new[] { 87.31f, 220f, 261.63f, 329.63f, 349.23f },
            new[] { 98f, 246.94f, 293.66f, 329.63f, 392f },
        };

        // The tune, as steps of the C major pentatonic scale per beat (-1 rests), two bars a chord.
        float[] scale = { 523.25f, 587.33f, 659.25f, 783.99f, 880f, 1046.5f };
        int[] tune =
        {
            2, -1, 3, -1, 4, -1, 3, 2,   -1, -1, 1, -1, 2, -1, -1, -1,
            0, -1, 2, -1, 4, -1, 5, 4,   3, -1, -1, -1, 2, -1, -1, -1,
            1, -1, 0, -1, 1, -1, 2, -1,  3, -1, -1, 2, 0, -1, -1, -1,
            1, -1, 2, -1, 3, -1, 4, -1,  3, -1, 2, -1, 1, -1, -1, -1,
        };

        var chordSamples = (int)(8 * beat * SampleRate);
        for (var c = 0; c < chords.Length; c++)
        {
            Pad(buffer, c * chordSamples, chordSamples + SampleRate, chords[c]);
        }

        for (var b = 0; b < tune.Length; b++)
        {
            if (tune[b] >= 0)
            {
                Pluck(buffer, (int)(b * beat * SampleRate), scale[tune[b]], 0.12f, (int)(1.3f * SampleRate));
            }
        }

        return ToPcm(buffer, 0.55f);
    }

    public const int MusicSeconds = 24;
    public const float MusicTempo = 80f;

    private enum Wave
    {
        Sine,
        Triangle,
        Bell,
    }

    private static float[] MakeSineTable()
    {
        var t = new float[TableSize];
        for (var i = 0; i < TableSize; i++)
        {
            t[i] = MathF.Sin(i * MathF.Tau / TableSize);
        }

        return t;
    }

    /// <summary>Sine of a phase in turns (1 = a whole cycle, never negative here), from the table.</summary>
    private static float SinTurns(float turns) => sineTable[(int)(turns * TableSize) & (TableSize - 1)];

    private static float Sin(float radians) => SinTurns(radians / MathF.Tau);

    private static float Saw(float turns) => 2f * (turns - MathF.Floor(turns)) - 1f;

    private static float PhaseAt(float t, float frequency) => t * frequency * MathF.Tau;

    /// <summary>Attack, hold, release over <paramref name="length"/> seconds.</summary>
    private static float Envelope(float t, float length, float attack, float release)
    {
        if (t < 0 || t > length)
        {
            return 0f;
        }

        var a = attack > 0 ? MathF.Min(1f, t / attack) : 1f;
        var r = release > 0 ? MathF.Min(1f, (length - t) / release) : 1f;
        return a * r;
    }

    /// <summary>A tone gliding from one frequency to another with a quick attack and an exponential decay (seconds to fall to a third).</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Tone(float[] buffer, int from, int to, float f0, float f1, float amp, Wave wave, float attack, float decay)
    {
        to = Math.Min(to, buffer.Length);
        var length = Math.Max(1, to - from);
        var phase = 0f;
        for (var i = from; i < to; i++)
        {
            var k = (i - from) / (float)length;
            var t = (i - from) / (float)SampleRate;
            var f = f0 + (f1 - f0) * k;
            phase += f / SampleRate;
            var env = MathF.Min(1f, t / attack) * MathF.Exp(-t / decay) * MathF.Min(1f, (to - i) / (0.004f * SampleRate));
            var s = wave switch
            {
                Wave.Triangle => 1f - 4f * MathF.Abs(phase - MathF.Floor(phase) - 0.5f) * 1f,
                Wave.Bell => SinTurns(phase) * 0.7f + SinTurns(phase * 2.76f) * 0.3f * MathF.Exp(-t / (decay * 0.4f)),
                _ => SinTurns(phase),
            };
            buffer[i] += s * amp * env;
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Noise(float[] buffer, ref NoiseSource noise, float amp, float brightness, float attack, float decay)
    {
        var low = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            var t = i / (float)SampleRate;
            low += (noise.Next() - low) * brightness;
            buffer[i] += low * amp * MathF.Min(1f, t / attack) * MathF.Exp(-t / decay);
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void LowPass(float[] buffer, float alpha)
    {
        var y = 0f;
        for (var i = 0; i < buffer.Length; i++)
        {
            y += (buffer[i] - y) * alpha;
            buffer[i] = y;
        }
    }

    private static void Arpeggio(float[] buffer, float[] notes, float spacing, float ring, float amp)
    {
        for (var i = 0; i < notes.Length; i++)
        {
            Tone(buffer, (int)(i * spacing * SampleRate), buffer.Length, notes[i], notes[i], amp, Wave.Bell, 0.003f, ring * (i == notes.Length - 1 ? 1f : 0.5f));
        }
    }

    /// <summary>A slow-swelling chord of sines with a touch of their octaves, the root louder, added with wrap-around so the loop closes.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pad(float[] buffer, int start, int length, float[] frequencies)
    {
        var n = buffer.Length;
        var seconds = length / (float)SampleRate;
        var voices = frequencies.Length;
        Span<float> phase = stackalloc float[voices];
        Span<float> step = stackalloc float[voices];
        for (var v = 0; v < voices; v++)
        {
            step[v] = frequencies[v] / SampleRate;
        }

        for (var i = 0; i < length; i++)
        {
            var env = Envelope(i / (float)SampleRate, seconds, 1.2f, 1.8f);
            var sum = 0f;
            for (var v = 0; v < voices; v++)
            {
                var p = phase[v] + step[v];
                if (p >= 1f)
                {
                    p -= 1f;
                }

                phase[v] = p;
                var s = SinTurns(p) + 0.25f * SinTurns(p * 2f);
                sum += v == 0 ? s * 0.16f : s * 0.07f;
            }

            buffer[(start + i) % n] += sum * env;
        }
    }

    /// <summary>A soft plucked note: fast attack, long decay, the upper harmonics fading first.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static void Pluck(float[] buffer, int start, float frequency, float amp, int length)
    {
        var n = buffer.Length;
        var step = frequency / SampleRate;
        var phase = 0f;

        // Exponential decays as a factor per sample.
        var body = 1f;
        var bright = 1f;
        var bodyFall = MathF.Exp(-1f / (0.45f * SampleRate));
        var brightFall = MathF.Exp(-1f / (0.12f * SampleRate));
        for (var i = 0; i < length; i++)
        {
            var t = i / (float)SampleRate;
            phase += step;
            if (phase >= 1f)
            {
                phase -= 1f;
            }

            var env = MathF.Min(1f, t / 0.008f) * body;
            var s = SinTurns(phase) + 0.3f * SinTurns(phase * 2f) * bright;
            buffer[(start + i) % n] += s * amp * env;
            body *= bodyFall;
            bright *= brightFall;
        }
    }

    /// <summary>Scales to <paramref name="peak"/> of full scale and converts to 16-bit samples.</summary>
    [MethodImpl(MethodImplOptions.AggressiveOptimization)]
    private static short[] ToPcm(float[] buffer, float peak)
    {
        var max = 1e-6f;
        foreach (var s in buffer)
        {
            max = MathF.Max(max, MathF.Abs(s));
        }

        var gain = peak / max * short.MaxValue;
        var pcm = new short[buffer.Length];
        for (var i = 0; i < buffer.Length; i++)
        {
            pcm[i] = (short)Math.Clamp(buffer[i] * gain, short.MinValue, short.MaxValue);
        }

        return pcm;
    }

    /// <summary>A small deterministic white-noise generator (xorshift) in -1 … 1.</summary>
    private struct NoiseSource
    {
        private uint state;

        public NoiseSource(uint seed) => state = seed == 0 ? 1u : seed;

        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return state / (float)uint.MaxValue * 2f - 1f;
        }
    }
}
