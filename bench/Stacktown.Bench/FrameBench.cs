using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Game;

namespace Stacktown.Bench;

/// <summary>
/// A frame of the real game scene with the character running up and down open ground near the start:
/// update, fixed steps, physics, animation and the periodic saves, but no mining or building.
/// </summary>
[MemoryDiagnoser]
public class FrameBench
{
    private BenchFolder folder = null!;
    private GameHost host = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        folder = new BenchFolder();
        host = new GameHost(new GameHostOptions { DataFolder = folder.Path });
        var runner = new HeadlessRunner(host);
        GameContent.Start(host);
        runner.RunUntil(() => host.Scenes.ActiveScene?.BuildIndex == GameContent.GameSceneIndex, 120);

        // Warm up every path the steady frame takes, including the periodic saves.
        for (var i = 0; i < 600; i++)
        {
            Step();
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        folder.Dispose();
    }

    [Benchmark]
    public void RunningFrame() => Step();

    private void Step()
    {
        // Half a second forward, half a second back: three units each way along the open lane at x = 0.
        host.Input.MoveAxis = new Vector2(0, (frame++ / 30) % 2 == 0 ? 1 : -1);
        host.Frame(1f / 60f);
    }
}
