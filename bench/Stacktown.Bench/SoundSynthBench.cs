using BenchmarkDotNet.Attributes;
using Stacktown.Engine;

namespace Stacktown.Bench;

/// <summary>What the window spends at start making its sounds: every effect and the music loop (goal: under 100 ms together).</summary>
[MemoryDiagnoser]
public class SoundSynthBench
{
    [Benchmark]
    public int AllEffects()
    {
        var n = 0;
        foreach (var kind in Enum.GetValues<SoundKind>())
        {
            n += SoundSynth.Render(kind).Length;
        }

        return n;
    }

    [Benchmark]
    public int MusicLoop() => SoundSynth.RenderMusic().Length;
}
