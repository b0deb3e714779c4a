/*
 * Exercises the host's Sounds service by playing effects and reading back what it recorded. The
 * constructor ties a runner with 0.02 s frames to the host, fetches the service from that same
 * host and runs one frame before the test body. Time moves only when a test runs frames, so voices
 * stay busy until the runner advances.
 */
using Stacktown.Engine.Testing;

namespace Stacktown.Engine.Tests.Audio;

public sealed class SoundsTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly HeadlessRunner runner;
    private readonly Sounds sounds;

    public SoundsTests()
    {
        runner = new HeadlessRunner(host, 0.02f);
        sounds = Sounds.Of(host);
        runner.RunFrames(1);
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(SoundKind.ChunkLand)]
    [InlineData(SoundKind.Step)]
    [InlineData(SoundKind.TreeCreak)]
    public void PlaysOfOneSoundAreCappedUntilAVoiceFallsSilent(SoundKind kind)
    {
        // With a cap of n, the loop asks n + 3 times without running a frame, so no voice can
        // finish in between: n plays raise Played and the other 3 land in Dropped.
        var cap = Sounds.MaxVoices(kind);
        var heard = new List<SoundPlay>();
        sounds.Played += heard.Add;

        for (var i = 0; i < cap + 3; i++)
        {
            sounds.Play(kind);
        }

        Assert.Equal(cap, heard.Count);
        Assert.Equal(3, sounds.Dropped);

        // Another sound is not held back by this one's cap.
        Assert.True(sounds.Play(kind == SoundKind.Step ? SoundKind.MineHit : SoundKind.Step));

        // Once the sound has played out (at the highest varied pitch it lasts no longer), a voice is free again.
        runner.RunSeconds(SoundSynth.Duration(kind) * 1.1f + 0.05f);
        Assert.True(sounds.Play(kind));
        // Refused plays are left out of the count: cap plays from the loop plus the one just
        // accepted.
        Assert.Equal(cap + 1, sounds.Count(kind));
    }

    [Fact]
    public void EachPlayStraysSlightlyFromThePitchAskedFor()
    {
        var pitches = new List<float>();
        for (var i = 0; i < 40; i++)
        {
            sounds.Play(SoundKind.ChunkLand, 1.5f);
            pitches.Add(sounds.Recorded[^1].Pitch);
            runner.RunSeconds(0.1f);
        }

        // The variation is relative to the pitch asked for, so the band is 1.5 times (1 ±
        // PitchVariation). The two checks below reject a constant or barely moving pitch.
        Assert.All(pitches, p => Assert.InRange(p, 1.5f * (1 - Sounds.PitchVariation), 1.5f * (1 + Sounds.PitchVariation)));
        Assert.True(pitches.Distinct().Count() > 30);
        Assert.True(pitches.Max() - pitches.Min() > 1.5f * Sounds.PitchVariation);
    }

    [Fact]
    public void MuteSilencesEffectsAndMusicAndKeepsTheVolumes()
    {
        sounds.EffectsVolume = 0.6f;
        sounds.MusicVolume = 0.3f;
        Assert.Equal((0.6f, 0.3f), (sounds.EffectiveEffectsVolume, sounds.EffectiveMusicVolume));

        sounds.Muted = true;
        Assert.Equal((0f, 0f), (sounds.EffectiveEffectsVolume, sounds.EffectiveMusicVolume));

        sounds.Muted = false;
        sounds.MusicOn = false;
        Assert.Equal((0.6f, 0f), (sounds.EffectiveEffectsVolume, sounds.EffectiveMusicVolume));
        Assert.True(Sounds.DefaultMusicVolume < Sounds.DefaultEffectsVolume);
    }

    [Fact]
    public void SoundsDoNotDrawFromTheGamesRandomSequence()
    {
        float[] Draw(bool withSounds)
        {
            // Reseeding inside Draw gives both runs the same starting point, so any draw made by
            // Play would shift the later values.
            host.Random.Reseed(11);
            var values = new float[5];
            for (var i = 0; i < values.Length; i++)
            {
                if (withSounds)
                {
                    sounds.Play(SoundKind.MineHit);
                }

                values[i] = host.Random.Value;
            }

            return values;
        }

        Assert.Equal(Draw(withSounds: false), Draw(withSounds: true));
    }
}
