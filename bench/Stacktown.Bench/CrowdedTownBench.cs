using System.Numerics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Columns;
using BenchmarkDotNet.Configs;
using Stacktown.Engine;
using Stacktown.Game;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Bench;

/// <summary>
/// The game thread's share of a busy frame at 1920×1080: a town with five hired workers, four farmers and
/// eighty villagers out walking, every figure drawn on its own. <see cref="Update"/> is the engine's frame,
/// <see cref="BuildDrawList"/> the draw list the window then submits (the driver's part is not in it).
/// Records are written in the background as in the window: the frame's part of a save is its serializing.
/// </summary>
[MemoryDiagnoser]
[Config(typeof(Percentiles))]
public class CrowdedTownBench
{
    public const int Workers = 5;
    public const int Farmers = 4;
    public const int Civilians = 80;

    private BenchFolder folder = null!;
    private GameHost host = null!;
    private DrawList list = null!;

    [GlobalSetup]
    public void Setup()
    {
        folder = new BenchFolder();
        host = BusyTown.Start(folder.Path, Workers, Farmers, Civilians, new Vector2(1920, 1080)).Host;

        // As in the window: records are written on a thread of their own, so a frame never waits for the disk.
        SaveManager.WriteInBackground(true);

        // A minute of town life: the villagers are out, the workers at work, and the cells have settled.
        list = DrawList.Of(host);
        for (var i = 0; i < 60 * 60; i++)
        {
            host.Frame(1f / 60f);
            list.Build(Camera.Main!, 1f / 60f);
        }

        Console.WriteLine($"{TownCensus.OutWalking(host)}; {list.DrawCalls} draw calls, {list.Triangles} triangles");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        SaveManager.WriteInBackground(false);
        host.Dispose();
        folder.Dispose();
    }

    [Benchmark]
    public void Update() => host.Frame(1f / 60f);

    [Benchmark]
    public int BuildDrawList()
    {
        list.Build(Camera.Main!, 1f / 60f);
        return list.DrawCalls;
    }

    private sealed class Percentiles : ManualConfig
    {
        public Percentiles()
        {
            AddColumn(StatisticColumn.P95, StatisticColumn.Max);
        }
    }
}
