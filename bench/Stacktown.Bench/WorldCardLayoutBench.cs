using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stacktown.Desktop;
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Game;

namespace Stacktown.Bench;

/// <summary>
/// The window's world-card layout of one frame (projecting every card, moving it off the character and off
/// nearer cards) on the second island at 1080p, where the drill's, the storage's, the agency's and the tiles'
/// cards are in view together. It runs every frame before the cards are drawn: a small share of a 16.7 ms
/// frame, and no allocation.
/// </summary>
[MemoryDiagnoser]
public class WorldCardLayoutBench
{
    private BenchFolder folder = null!;
    private GameHost host = null!;
    private readonly WorldCardLayout layout = new();

    [GlobalSetup]
    public void Setup()
    {
        folder = new BenchFolder();
        host = new GameHost(new GameHostOptions { DataFolder = folder.Path });
        var runner = new HeadlessRunner(host);
        GameContent.Start(host);
        runner.RunUntil(() => host.Scenes.ActiveScene?.BuildIndex == GameContent.GameSceneIndex, 120);
        host.Input.ScreenSize = new Vector2(1920, 1080);
        CharacterMovement.Active!.PlaceAt(new Vector3(1.6f, 0f, 23.6f));
        runner.RunFrames(90);
        layout.Arrange(host);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        host.Dispose();
        folder.Dispose();
    }

    [Benchmark]
    public int ArrangeAFrame()
    {
        layout.Arrange(host);
        return layout.Count;
    }
}
