/*
 * Tests the particle simulation: emission by burst and by rate, lifetime, motion, shapes, colours,
 * seeding, and one-shot effects spawned from the object pool. The constructor prepares one seeded
 * emitter with continuous emission off, so particles appear only when a test bursts or raises the
 * rate. Tests set properties first, then emit, advance 0.125 s frames and read the live particles
 * back. Particle positions are relative to the emitter by default, and WorldPosition converts
 * them.
 */
using System.Numerics;
using Stacktown.Engine.Testing;
using EffectTemplates = Stacktown.Engine.Effects;

namespace Stacktown.Engine.Tests.Effects;

public sealed class ParticleSystemTests : IDisposable
{
    private readonly GameHost host = new();
    private readonly HeadlessRunner runner;
    private readonly SceneObject emitter;
    private readonly ParticleSystem ps;

    public ParticleSystemTests()
    {
        runner = new HeadlessRunner(host, 0.125f);
        // Placed away from the origin so that local and world positions differ.
        emitter = host.CreateObject("emitter", new Vector3(5, 1, -3));
        ps = emitter.AddComponent<ParticleSystem>();
        ps.Seed = 1234;
        ps.EmissionRate = 0f;
        ps.StartLifetime = 0.5f;
        ps.MaxParticles = 64;
    }

    public void Dispose() => host.Dispose();

    [Theory]
    [InlineData(10, 10)]
    [InlineData(64, 64)]
    [InlineData(100, 64)] // the array is full: the rest are dropped
    public void ABurstEmitsAtOnceUpToTheCapacity(int asked, int expected)
    {
        // Burst returns how many particles were really emitted, which may be fewer than asked.
        Assert.Equal(expected, ps.Burst(asked));
        Assert.Equal(expected, ps.ParticleCount);
        Assert.Equal(64, ps.Capacity);
    }

    [Fact]
    public void ParticlesDieWhenTheirLifetimeIsOver()
    {
        // With no looping and a zero duration, the burst made by Play is the whole emission, so
        // the system's end depends on the particles' 0.5 s lifetime alone.
        ps.Looping = false;
        ps.Duration = 0f;
        ps.BurstOnPlay = 12;
        ps.Play();
        Assert.Equal(12, ps.ParticleCount);

        runner.RunFrames(3); // 0.375 s old
        Assert.Equal(12, ps.ParticleCount);
        Assert.True(ps.IsPlaying);

        runner.RunFrames(1); // 0.5 s: gone
        Assert.Equal(0, ps.ParticleCount);
        Assert.False(ps.IsPlaying);
        Assert.False(ps.IsAlive);
    }

    [Fact]
    public void TheRateEmitsThatManyParticlesPerSecondWhileLoopingAndStopEndsIt()
    {
        ps.StartLifetime = 10f;
        ps.EmissionRate = 20f;
        ps.Play();
        runner.RunFrames(8); // one second
        // The rate gives 2.5 particles per 0.125 s frame, so the fraction has to carry from frame
        // to frame to reach exactly 20.
        Assert.Equal(20, ps.ParticleCount);

        ps.Stop();
        // An explicit Stop ends playing immediately even though 20 particles are still alive.
        Assert.False(ps.IsPlaying);
        runner.RunFrames(8);
        Assert.Equal(20, ps.ParticleCount); // the live ones finish their lives

        ps.Stop(clear: true);
        Assert.Equal(0, ps.ParticleCount);
    }

    [Fact]
    public void WithoutLoopingEmissionEndsAfterTheDuration()
    {
        ps.StartLifetime = 10f;
        ps.EmissionRate = 16f;
        ps.Looping = false;
        ps.Duration = 0.5f;
        ps.Play();
        runner.RunFrames(12);

        // 16 per second over 0.5 s gives 8, although 1.5 s have passed. Unlike after Stop, the
        // system still counts as playing here, because its particles live for 10 s.
        Assert.Equal(8, ps.ParticleCount);
        Assert.False(ps.IsEmitting);
        Assert.True(ps.IsPlaying);
    }

    [Fact]
    public void ContinuousEmissionNeverGrowsBeyondTheArrayMadeUpFront()
    {
        ps.MaxParticles = 32;
        ps.EmissionRate = 1000f;
        ps.StartLifetime = new FloatRange(0.2f, 2f);
        ps.Play();
        // At 1000 per second each frame asks for about 16.7 particles, so the 32 places are full
        // by the second frame, well before the shortest lifetime of 0.2 s frees any.
        runner.FrameTime = 1f / 60f;

        var peak = 0;
        for (var i = 0; i < 300; i++)
        {
            runner.RunFrames(1);
            peak = Math.Max(peak, ps.ParticleCount);
            Assert.Equal(32, ps.Capacity);
        }

        Assert.Equal(32, peak);
    }

    [Fact]
    public void GravityPullsParticlesDownAndLocalParticlesFollowTheirEmitter()
    {
        ps.StartSpeed = 0f;
        ps.StartLifetime = 5f;
        ps.GravityModifier = 1f;
        ps.ShapeRadius = 0f;
        ps.Burst(1);
        runner.RunFrames(4); // 0.5 s

        var p = ps.Particles[0];
        // Speed after 0.5 s is 9.81 × 0.5 = 4.905 downwards. The bound on position is looser
        // because the fall depends on how steps are summed: four steps give about 0.92 if position
        // moves before velocity, or 1.53 if after.
        Assert.Equal(-9.81f * 0.5f, p.Velocity.Y, 3);
        Assert.True(p.Position.Y < -0.9f);

        var before = ps.WorldPosition(0);
        // No frame runs between the two readings, so the shift comes from the emitter's transform
        // and not from simulation.
        emitter.Transform.Position += new Vector3(2, 0, 0);
        Assert.Equal(before.X + 2f, ps.WorldPosition(0).X, 4);
    }

    [Fact]
    public void WorldParticlesStayWhereTheyWereEmittedWhenTheEmitterMoves()
    {
        // Must be set before the burst, since the particle has to be placed in world space when it
        // is emitted.
        ps.SimulationSpace = SimulationSpace.World;
        ps.StartSpeed = 0f;
        ps.StartLifetime = 5f;
        ps.ShapeRadius = 0f;
        ps.Burst(1);
        Assert.True(Vector3.Distance(emitter.Transform.Position, ps.WorldPosition(0)) < 1e-5f);

        emitter.Transform.Position += new Vector3(2, 0, 0);
        runner.RunFrames(1);

        Assert.True(Vector3.Distance(new Vector3(5, 1, -3), ps.WorldPosition(0)) < 1e-5f);
    }

    [Theory]
    [InlineData(ParticleShape.Sphere)]
    [InlineData(ParticleShape.Cone)]
    [InlineData(ParticleShape.Box)]
    public void EachShapeEmitsFromItsVolumeInItsDirections(ParticleShape shape)
    {
        ps.Shape = shape;
        ps.ShapeRadius = 0.5f;
        ps.ConeAngle = 30f;
        ps.BoxSize = new Vector3(2, 1, 2);
        ps.StartSpeed = 1f;
        ps.Burst(64);

        foreach (var p in ps.Particles)
        {
            var dir = Vector3.Normalize(p.Velocity);
            switch (shape)
            {
                case ParticleShape.Sphere:
                    Assert.True(p.Position.Length() <= 0.5f + 1e-4f);
                    // Sphere particles fly straight out from the centre. One lying almost at the
                    // centre is exempt, as its position gives no dependable direction.
                    Assert.True(Vector3.Dot(dir, Vector3.Normalize(p.Position)) > 0.999f || p.Position.Length() < 1e-4f);
                    break;
                case ParticleShape.Cone:
                    // The cone starts from a disc of radius 0.5 in the XZ plane, and directions
                    // stay within 30 degrees of up, so Y is at least cos 30° ≈ 0.866.
                    Assert.True(new Vector2(p.Position.X, p.Position.Z).Length() <= 0.5f + 1e-4f);
                    Assert.True(dir.Y >= MathF.Cos(30f * MathF.PI / 180f) - 1e-4f);
                    break;
                case ParticleShape.Box:
                    // BoxSize holds full edge lengths, so the limits are half of (2, 1, 2); box
                    // particles head straight up.
                    Assert.True(MathF.Abs(p.Position.X) <= 1f && MathF.Abs(p.Position.Y) <= 0.5f && MathF.Abs(p.Position.Z) <= 1f);
                    Assert.Equal(Vector3.UnitY, dir);
                    break;
            }
        }
    }

    [Fact]
    public void ParticlesTakeTheirColourFromTheListAndShrinkAndFadeOverTheirLife()
    {
        var ore = new[] { Color.FromHex("#8B5A2B"), Color.FromHex("#2E7D32") };
        ps.Colors = ore;
        ps.StartSize = 0.2f;
        ps.EndSizeFactor = 0f;
        ps.EndAlpha = 0f;
        ps.StartLifetime = 1f;
        ps.Burst(40);
        runner.RunFrames(4); // half way

        var seen = new HashSet<Color>();
        foreach (var p in ps.Particles)
        {
            // Alpha is set to 1 before comparing, so the check concerns just the red, green and
            // blue taken from the list.
            Assert.Contains(p.StartColor with { a = 1f }, ore);
            seen.Add(p.StartColor);
            // Half way through the 1 s life, size has gone from 0.2 towards 0 and reads 0.1, while
            // alpha has gone from 1 towards 0 and reads 0.5.
            Assert.Equal(0.1f, p.Size, 4);
            Assert.Equal(0.5f, p.Color.a, 4);
        }

        Assert.Equal(2, seen.Count);
    }

    [Fact]
    public void TheSameSeedGivesTheSameParticles()
    {
        ps.Burst(5);
        // Copied to an array so the velocities can be compared after the second system has
        // emitted.
        var first = ps.Particles.ToArray();
        var other = host.CreateObject("other", new Vector3(5, 1, -3)).AddComponent<ParticleSystem>();
        other.Seed = 1234;
        other.StartLifetime = 0.5f;
        other.Burst(5);

        Assert.Equal(first.Select(p => p.Velocity), other.Particles.ToArray().Select(p => p.Velocity));
    }

    [Fact]
    public void EnabledSystemsAreListedForDrawingAndDisablingOneClearsIt()
    {
        var registry = ParticleRegistry.Of(host);
        Assert.Contains(ps, registry.Systems);
        ps.Burst(5);

        // Deactivating the object both takes the system off the drawing list and discards its five
        // particles; reactivating lists it again.
        emitter.SetActive(false);

        Assert.DoesNotContain(ps, registry.Systems);
        Assert.Equal(0, ps.ParticleCount);
        emitter.SetActive(true);
        Assert.Contains(ps, registry.Systems);
    }

    [Fact]
    public void AOneShotEffectBurstsEveryTimeItIsSpawnedFromThePool()
    {
        var template = EffectTemplates.Burst("Pluck", 24, new[] { Color.White });
        var pool = ObjectPool.Of(host);

        var obj = pool.Spawn(template, new Vector3(1, 0, 1), Quaternion.Identity);
        var system = obj.GetComponent<ParticleSystem>()!;
        // Spawning bursts immediately, before any frame, so the later Start must not add another
        // 24.
        Assert.Equal(24, system.ParticleCount);
        runner.RunFrames(1);
        Assert.Equal(24, system.ParticleCount); // starting does not burst a second time

        pool.Despawn(obj);
        Assert.Equal(0, system.ParticleCount);
        var again = pool.Spawn(template, new Vector3(-6, 0, 2), Quaternion.Identity);

        Assert.Same(obj, again);
        Assert.Equal(24, system.ParticleCount);
        // The reused object must burst at its new place. The tolerance leaves room for the spread
        // around the spawn point, far less than the distance to the old one.
        Assert.True(Vector3.Distance(new Vector3(-6, 0, 2), system.WorldPosition(0)) < 0.25f);
        runner.RunSeconds(1f);
        Assert.False(system.IsAlive);
    }

    [Fact]
    public void AnEffectBuiltWithoutThePoolPlaysWhenItStartsAndCanReturnItselfWhenDone()
    {
        var template = EffectTemplates.Burst("Dust", 8, new[] { Color.White }, lifetime: 0.25f, returnWhenFinished: true);
        var loose = host.Instantiate(template, Vector3.Zero, Quaternion.Identity);
        runner.RunFrames(1);
        Assert.Equal(8, loose.GetComponent<ParticleSystem>()!.ParticleCount);
        // The particles live 0.25 s, or two frames, so four more are ample. An effect that did not
        // come from a pool is destroyed when finished.
        runner.RunFrames(4);
        Assert.True(loose.IsDestroyed);

        var pool = ObjectPool.Of(host);
        var pooled = pool.Spawn(template, Vector3.Zero, Quaternion.Identity);
        runner.RunFrames(5);
        Assert.False(pooled.IsDestroyed);
        // A pooled effect returns itself instead: it stays intact but inactive, and the pool
        // counts it as ready for reuse.
        Assert.False(pooled.ActiveSelf);
        Assert.Equal(1, pool.CountInactive(template));
    }
}
