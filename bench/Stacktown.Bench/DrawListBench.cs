using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Game;

namespace Stacktown.Bench;

/// <summary>
/// The renderer's CPU side: building the frame's draw list for the full game scene at 1280×720, with the
/// world settled into merged meshes, while the character stands, and while the character runs (moving
/// renderers, shadows and the occluder test each frame).
/// </summary>
[MemoryDiagnoser]
public class DrawListBench
{
    private BenchFolder folder = null!;
    private GameHost host = null!;
    private DrawList list = null!;
    private Camera camera = null!;
    private int frame;

    [GlobalSetup]
    public void Setup()
    {
        folder = new BenchFolder();
        host = new GameHost(new GameHostOptions { DataFolder = folder.Path });
        host.Input.ScreenSize = new Vector2(1280, 720);
        var runner = new HeadlessRunner(host);
        GameContent.Start(host);
        runner.RunUntil(() => host.Scenes.ActiveScene?.BuildIndex == GameContent.GameSceneIndex, 120);
        list = DrawList.Of(host);
        camera = Camera.Main!;
        for (var i = 0; i < 120; i++)
        {
            host.Frame(1f / 60f);
            list.Build(camera, 1f / 60f);
        }
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        folder.Dispose();
    }

    [Benchmark(Baseline = true)]
    public int BuildStanding()
    {
        list.Build(camera, 1f / 60f);
        return list.DrawCalls;
    }

    [Benchmark]
    public int FrameAndBuildRunning()
    {
        // Half a second forward, half a second back along the open lane.
        host.Input.MoveAxis = new Vector2(0, (frame++ / 30) % 2 == 0 ? 1 : -1);
        host.Frame(1f / 60f);
        list.Build(camera, 1f / 60f);
        return list.DrawCalls;
    }
}
