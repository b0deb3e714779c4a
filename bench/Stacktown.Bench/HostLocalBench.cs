using BenchmarkDotNet.Attributes;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Bench;

/// <summary>
/// What a single service's Active costs now that it resolves through the current host: a thousand reads
/// between frames, and the same inside a frame (where the host is current for the call), beside a thousand
/// reads of a plain static field.
/// </summary>
[MemoryDiagnoser]
public class HostLocalBench
{
    private const int Reads = 1000;

    private static InventoryManager? plainStatic;

    private GameHost host = null!;
    private ReadsInUpdate reader = null!;

    private sealed class ReadsInUpdate : Component
    {
        public int Found;

        protected override void Update()
        {
            var found = 0;
            for (var i = 0; i < Reads; i++)
            {
                found += InventoryManager.Active != null ? 1 : 0;
            }

            Found = found;
        }
    }

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost(new GameHostOptions { DataFolder = "" });
        plainStatic = host.CreateObject("inventory").AddComponent<InventoryManager>();
        InventoryManager.Active = plainStatic;
        reader = host.CreateObject("reader").AddComponent<ReadsInUpdate>();
        host.Frame(1f / 60f);
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark(Baseline = true)]
    public int PlainStaticField()
    {
        var found = 0;
        for (var i = 0; i < Reads; i++)
        {
            found += plainStatic != null ? 1 : 0;
        }

        return found;
    }

    [Benchmark]
    public int ActiveBetweenFrames()
    {
        var found = 0;
        for (var i = 0; i < Reads; i++)
        {
            found += InventoryManager.Active != null ? 1 : 0;
        }

        return found;
    }

    /// <summary>A frame that does nothing but the reads (the frame's own cost is in FrameBench).</summary>
    [Benchmark]
    public int ActiveInAFrame()
    {
        host.Frame(1f / 60f);
        return reader.Found;
    }
}
