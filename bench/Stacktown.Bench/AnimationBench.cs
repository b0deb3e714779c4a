using System.Numerics;
using BenchmarkDotNet.Attributes;
using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Bench;

/// <summary>One frame of a running character's animator, and of particle systems holding about 500 particles.</summary>
[MemoryDiagnoser]
public class AnimationBench
{
    private const float Frame = 1f / 60f;

    private GameHost host = null!;
    private Animator runner = null!;
    private Animator miner = null!;
    private ParticleSystem still = null!;
    private ParticleSystem churning = null!;

    [GlobalSetup]
    public void Setup()
    {
        host = new GameHost();
        var player = host.CreateObject("player");
        runner = CharacterFigure.Build(player, Color.FromHex("#3C78D8"), Color.FromHex("#F2C9A0")).GetComponent<Animator>()!;
        runner.SetFloat(CharacterAnimations.MoveParameter, 0.8f);

        var worker = host.CreateObject("worker", new Vector3(3, 0, 0));
        miner = CharacterFigure.Build(worker, Color.FromHex("#E0644B"), Color.FromHex("#F2C9A0")).GetComponent<Animator>()!;
        miner.SetBool(CharacterAnimations.MiningParameter, true);
        miner.BindEvent(CharacterAnimations.ImpactEvent, () => { });

        // 500 particles that never die, under gravity, shrinking and fading. No drag here: over the millions of
        // steps a benchmark runs, drag would decay the sideways speeds into subnormal floats, which no real
        // particle of a second or two ever reaches.
        still = host.CreateObject("sparks").AddComponent<ParticleSystem>();
        still.Seed = 7;
        still.MaxParticles = 500;
        still.StartLifetime = 1e6f;
        still.GravityModifier = 1f;
        still.EndSizeFactor = 0f;
        still.EndAlpha = 0f;
        still.Burst(500);

        // A steady stream: about 500 alive, about 8 dying and 8 born every frame.
        churning = host.CreateObject("stream").AddComponent<ParticleSystem>();
        churning.Seed = 11;
        churning.MaxParticles = 600;
        churning.StartLifetime = 1f;
        churning.EmissionRate = 500f;
        churning.GravityModifier = 1f;
        churning.Colors = new[] { Color.FromHex("#8B5A2B"), Color.FromHex("#2E7D32") };
        churning.Play();

        host.Frame(Frame);
        for (var i = 0; i < 120; i++)
        {
            runner.Step(Frame);
            miner.Step(Frame);
            churning.Simulate(Frame);
        }
    }

    [GlobalCleanup]
    public void Cleanup() => host.Dispose();

    [Benchmark]
    public void RunningAnimatorStep() => runner.Step(Frame);

    [Benchmark]
    public void MiningAnimatorStep() => miner.Step(Frame);

    [Benchmark]
    public void Particles500Step() => still.Simulate(Frame);

    [Benchmark]
    public void Particles500StreamStep() => churning.Simulate(Frame);
}
