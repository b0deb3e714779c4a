/*
 * Checks the synthesised sounds by their samples alone, without playing anything. Kinds feeds
 * every SoundKind to the effect test, so a new kind is covered as soon as it is added to the enum.
 * The remaining tests compare effects with each other and examine the music loop, including its
 * loudness against the Purchase effect.
 */
namespace Stacktown.Engine.Tests.Audio;

public sealed class SoundSynthTests
{
    public static TheoryData<SoundKind> Kinds()
    {
        var data = new TheoryData<SoundKind>();
        foreach (var kind in Enum.GetValues<SoundKind>())
        {
            data.Add(kind);
        }

        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void EveryEffectIsAudibleAsLongAsItsDurationAndTheSameEachTime(SoundKind kind)
    {
        var samples = SoundSynth.Render(kind);

        Assert.Equal((int)(SoundSynth.Duration(kind) * SoundSynth.SampleRate), samples.Length);
        // Samples are widened to int first because Math.Abs throws for the lowest short.
        var peak = samples.Max(s => Math.Abs((int)s));
        // The peak must lie between 16383 and 29490, loud enough to hear and short of full scale.
        Assert.InRange(peak, short.MaxValue / 2, short.MaxValue * 9 / 10);
        Assert.Equal(samples, SoundSynth.Render(kind));

        // It fades out rather than stopping on a click.
        Assert.True(samples.TakeLast(20).All(s => Math.Abs((int)s) < short.MaxValue / 8), $"{kind} ends abruptly");
    }

    [Fact]
    public void EffectsDifferFromOneAnother()
    {
        var kinds = Enum.GetValues<SoundKind>();
        var rendered = kinds.Select(SoundSynth.Render).ToArray();
        for (var a = 0; a < kinds.Length; a++)
        {
            // Starting at a + 1 compares each pair once and no effect with itself.
            for (var b = a + 1; b < kinds.Length; b++)
            {
                Assert.False(rendered[a].AsSpan().SequenceEqual(rendered[b]), $"{kinds[a]} sounds like {kinds[b]}");
            }
        }
    }

    [Fact]
    public void TheMusicLoopsWithoutASeamAndIsQuieterThanTheEffects()
    {
        var music = SoundSynth.RenderMusic();

        Assert.Equal(SoundSynth.MusicSeconds * SoundSynth.SampleRate, music.Length);

        // Across the loop point the wave moves no more than between any two neighbouring samples inside it.
        var largestStep = 0;
        for (var i = 1; i < music.Length; i++)
        {
            largestStep = Math.Max(largestStep, Math.Abs(music[i] - music[i - 1]));
        }

        // When the loop repeats, the last sample is followed by the first, so this difference is
        // the step heard at the seam. The largest step inside the music is the measure for it.
        Assert.True(Math.Abs(music[0] - music[^1]) <= largestStep);
        Assert.True(Math.Abs((int)music[0]) > 0 || Math.Abs((int)music[1]) > 0, "the loop starts in silence: the wrap-around was lost");

        // Not silent anywhere for a whole beat.
        var beat = (int)(60f / SoundSynth.MusicTempo * SoundSynth.SampleRate);
        // Only whole beats are examined; a shorter remainder at the end is left out. Each beat
        // needs a peak above 1638.
        for (var start = 0; start + beat <= music.Length; start += beat)
        {
            var peak = 0;
            for (var i = start; i < start + beat; i++)
            {
                peak = Math.Max(peak, Math.Abs((int)music[i]));
            }

            Assert.True(peak > short.MaxValue / 20, $"silent beat at {start / (float)SoundSynth.SampleRate:0.0} s");
        }

        Assert.True(music.Max(s => Math.Abs((int)s)) < SoundSynth.Render(SoundKind.Purchase).Max(s => Math.Abs((int)s)));
    }
}
