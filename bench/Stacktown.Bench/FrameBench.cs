using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Game;

namespace Stacktown.Bench;

/// <summary>A frame of the real game scene with the character running in circles: update, fixed steps and physics.</summary>
[MemoryDiagnoser]
public class FrameBench
{
    private string folder = "";
    private GameHost host = null!;
    private float angle;

    [GlobalSetup]
    public void Setup()
    {
        folder = Path.Combine(Path.GetTempPath(), "stacktown-bench", Guid.NewGuid().ToString("N"));
        host = new GameHost(new GameHostOptions { DataFolder = folder });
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
        try
        {
            Directory.Delete(folder, recursive: true);
        }
        catch (IOException)
        {
        }
    }

    [Benchmark]
    public void RunningFrame() => Step();

    private void Step()
    {
        angle += 0.01f;
        host.Input.MoveAxis = new Vector2(MathF.Cos(angle), MathF.Sin(angle));
        host.Frame(1f / 60f);
    }
}
