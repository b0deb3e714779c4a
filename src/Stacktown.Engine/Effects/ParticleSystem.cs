using System.Numerics;

namespace Stacktown.Engine;

/// <summary>Where particles start: all shapes are centred on the system's object.</summary>
public enum ParticleShape
{
    /// <summary>Inside a sphere of <see cref="ParticleSystem.ShapeRadius"/>, flying outwards.</summary>
    Sphere = 0,

    /// <summary>From a disc of <see cref="ParticleSystem.ShapeRadius"/>, flying up the object's +Y within <see cref="ParticleSystem.ConeAngle"/>.</summary>
    Cone = 1,

    /// <summary>Inside a box of <see cref="ParticleSystem.BoxSize"/>, flying up the object's +Y.</summary>
    Box = 2,
}

public enum SimulationSpace
{
    /// <summary>Particles move with the system's object.</summary>
    Local = 0,

    /// <summary>Particles stay where they were emitted when the object moves.</summary>
    World = 1,
}

/// <summary>A value drawn uniformly between two bounds.</summary>
public readonly record struct FloatRange(float Min, float Max)
{
    public static implicit operator FloatRange(float value) => new(value, value);

    public float At(float t) => Min + (Max - Min) * t;
}

/// <summary>One live particle. Position and velocity are in the system's simulation space.</summary>
public struct Particle
{
    public Vector3 Position;
    public Vector3 Velocity;
    public Vector3 Axis;
    public float Rotation;
    public float AngularVelocity;
    public float Size;
    public float StartSize;
    public Color Color;
    public Color StartColor;
    public float Age;
    public float Lifetime;

    public readonly float NormalizedAge => Lifetime > 0f ? Age / Lifetime : 1f;
}

/// <summary>
/// CPU particles: emitted at a rate or in bursts from a shape, moved by their speed, gravity and drag,
/// shrinking and fading over their lifetime. All particles live in one array of <see cref="MaxParticles"/>
/// made up front, so simulating allocates nothing. The window draws <see cref="Particles"/> of every
/// enabled system (see <see cref="ParticleRegistry"/>).
/// </summary>
public sealed class ParticleSystem : Component
{
    private static readonly Vector3 gravity = new(0, -9.81f, 0);

    private Particle[] particles = new Particle[256];
    private int count;
    private ParticleRandom random;
    private bool seeded;
    private int? seed;
    private bool emitting;
    private bool playing;
    private float elapsed;
    private float emitDebt;

    /// <summary>The most particles alive at once; emission beyond it is dropped. Changing it keeps the live particles that fit.</summary>
    public int MaxParticles
    {
        get => particles.Length;
        set
        {
            var size = Math.Max(1, value);
            if (size == particles.Length)
            {
                return;
            }

            var next = new Particle[size];
            count = Math.Min(count, size);
            Array.Copy(particles, next, count);
            particles = next;
        }
    }

    /// <summary>Particles per second while emitting.</summary>
    public float EmissionRate { get; set; } = 10f;

    /// <summary>Particles emitted at once by <see cref="Play"/>.</summary>
    public int BurstOnPlay { get; set; }

    /// <summary>Emission goes on until stopped; otherwise it ends after <see cref="Duration"/>.</summary>
    public bool Looping { get; set; } = true;

    public float Duration { get; set; } = 1f;

    /// <summary>Starts playing whenever the object becomes active.</summary>
    public bool PlayOnEnable { get; set; }

    public FloatRange StartSpeed { get; set; } = new(2f, 4f);
    public FloatRange StartLifetime { get; set; } = new(0.6f, 1f);
    public FloatRange StartSize { get; set; } = new(0.1f, 0.2f);

    /// <summary>Degrees.</summary>
    public FloatRange StartRotation { get; set; } = new(0f, 360f);

    /// <summary>Degrees per second.</summary>
    public FloatRange AngularVelocity { get; set; } = new(-180f, 180f);

    public Color StartColor { get; set; } = Color.White;

    /// <summary>When set, each particle takes one of these at random instead of <see cref="StartColor"/>.</summary>
    public Color[]? Colors { get; set; }

    /// <summary>Size at the end of life as a factor of the start size (linear in between), unless <see cref="SizeOverLifetime"/> is set.</summary>
    public float EndSizeFactor { get; set; } = 1f;

    /// <summary>Size factor over the normalized age (0 … 1).</summary>
    public KeyframeCurve? SizeOverLifetime { get; set; }

    /// <summary>Alpha at the end of life as a factor of the start alpha.</summary>
    public float EndAlpha { get; set; } = 1f;

    /// <summary>Multiplies the world's gravity (9.81 down); 0 floats.</summary>
    public float GravityModifier { get; set; }

    /// <summary>Velocity lost per second as a fraction.</summary>
    public float Drag { get; set; }

    public ParticleShape Shape { get; set; } = ParticleShape.Cone;
    public float ShapeRadius { get; set; } = 0.25f;

    /// <summary>Half-angle of the cone, degrees.</summary>
    public float ConeAngle { get; set; } = 25f;

    public Vector3 BoxSize { get; set; } = Vector3.One;

    /// <summary>Every particle flies in a random direction whatever the shape.</summary>
    public bool RandomDirection { get; set; }

    public SimulationSpace SimulationSpace { get; set; } = SimulationSpace.Local;

    /// <summary>Seed of this system's own random sequence (setting it restarts the sequence); unset takes one from the engine's generator when it wakes.</summary>
    public int? Seed
    {
        get => seed;
        set
        {
            seed = value;
            seeded = false;
        }
    }

    /// <summary>Playing from <see cref="Play"/> until <see cref="Stop"/>, or, without looping, until its last particle dies.</summary>
    public bool IsPlaying => playing;

    public bool IsEmitting => emitting;

    /// <summary>Playing or still showing particles.</summary>
    public bool IsAlive => playing || count > 0;

    public int ParticleCount => count;

    public int Capacity => particles.Length;

    /// <summary>The live particles; valid until the next simulation step.</summary>
    public ReadOnlySpan<Particle> Particles => new(particles, 0, count);

    /// <summary>From the space particle positions are kept in to the world.</summary>
    public Matrix4x4 SimulationToWorld => SimulationSpace == SimulationSpace.World ? Matrix4x4.Identity : Transform.LocalToWorld;

    public Vector3 WorldPosition(int index) => Vector3.Transform(particles[index].Position, SimulationToWorld);

    /// <summary>Starts emitting from the beginning (emitting <see cref="BurstOnPlay"/> at once); live particles stay.</summary>
    public void Play()
    {
        playing = true;
        emitting = Looping || Duration > 0f;
        elapsed = 0f;
        emitDebt = 0f;
        if (BurstOnPlay > 0)
        {
            Burst(BurstOnPlay);
        }
    }

    /// <summary>Stops emitting; the live particles finish their lives unless <paramref name="clear"/>.</summary>
    public void Stop(bool clear = false)
    {
        playing = false;
        emitting = false;
        if (clear)
        {
            Clear();
        }
    }

    public void Clear() => count = 0;

    /// <summary>Emits up to <paramref name="amount"/> particles at once (fewer when the array is full); returns how many.</summary>
    public int Burst(int amount)
    {
        EnsureSeeded();
        var made = 0;
        if (amount <= 0)
        {
            return 0;
        }

        var toWorld = SimulationSpace == SimulationSpace.World && Object != null;
        var matrix = toWorld ? Transform.LocalToWorld : Matrix4x4.Identity;
        var rotation = toWorld ? Transform.Rotation : Quaternion.Identity;
        while (made < amount && count < particles.Length)
        {
            ref var p = ref particles[count++];
            Spawn(ref p, toWorld, matrix, rotation);
            made++;
        }

        return made;
    }

    /// <summary>Advances every particle and the emission by <paramref name="deltaTime"/> seconds.</summary>
    public void Simulate(float deltaTime)
    {
        if (deltaTime <= 0f || !playing && count == 0)
        {
            return;
        }

        var g = gravity * GravityModifier;
        if (SimulationSpace == SimulationSpace.Local && GravityModifier != 0f)
        {
            g = Vector3.Transform(g, Quaternion.Inverse(Transform.Rotation));
        }

        var drag = MathF.Max(0f, 1f - Drag * deltaTime);
        var curve = SizeOverLifetime;
        for (var i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.Age += deltaTime;
            if (p.Age >= p.Lifetime)
            {
                particles[i] = particles[--count];
                i--;
                continue;
            }

            p.Velocity = (p.Velocity + g * deltaTime) * drag;
            p.Position += p.Velocity * deltaTime;
            p.Rotation += p.AngularVelocity * deltaTime;
            var t = p.Age / p.Lifetime;
            var factor = curve?.Evaluate(t) ?? 1f + (EndSizeFactor - 1f) * t;
            p.Size = p.StartSize * factor;
            p.Color = p.StartColor;
            p.Color.a = p.StartColor.a * (1f + (EndAlpha - 1f) * t);
        }

        if (emitting)
        {
            var span = deltaTime;
            if (!Looping && elapsed + deltaTime >= Duration)
            {
                span = MathF.Max(0f, Duration - elapsed);
                emitting = false;
            }

            elapsed += deltaTime;
            emitDebt += EmissionRate * span;
            var due = (int)emitDebt;
            if (due > 0)
            {
                emitDebt -= due;
                Burst(due);
            }
        }

        if (!emitting && count == 0)
        {
            playing = false;
        }
    }

    protected internal override void Awake() => EnsureSeeded();

    protected internal override void OnEnable()
    {
        ParticleRegistry.Of(Host).Add(this);
        if (PlayOnEnable)
        {
            Play();
        }
    }

    protected internal override void OnDisable()
    {
        ParticleRegistry.Of(Host).Remove(this);
        Stop(clear: true);
    }

    protected internal override void Update() => Simulate(Time.DeltaTime);

    private void EnsureSeeded()
    {
        if (seeded)
        {
            return;
        }

        var value = seed ?? (Object != null ? (int)(Host.Random.Value * int.MaxValue) : 1);
        random = new ParticleRandom((uint)value);
        seeded = true;
    }

    private void Spawn(ref Particle p, bool toWorld, Matrix4x4 matrix, Quaternion rotation)
    {
        Vector3 position;
        Vector3 direction;
        switch (Shape)
        {
            case ParticleShape.Sphere:
                direction = random.OnSphere();
                position = direction * (ShapeRadius * random.Next());
                break;
            case ParticleShape.Box:
                var s = BoxSize;
                position = new Vector3((random.Next() - 0.5f) * s.X, (random.Next() - 0.5f) * s.Y, (random.Next() - 0.5f) * s.Z);
                direction = Vector3.UnitY;
                break;
            default:
                var cosMax = MathF.Cos(Math.Clamp(ConeAngle, 0f, 180f) * MathF.PI / 180f);
                var cos = 1f - random.Next() * (1f - cosMax);
                var sin = MathF.Sqrt(MathF.Max(0f, 1f - cos * cos));
                var phi = random.Next() * MathF.Tau;
                direction = new Vector3(sin * MathF.Cos(phi), cos, sin * MathF.Sin(phi));
                var r = ShapeRadius * MathF.Sqrt(random.Next());
                var psi = random.Next() * MathF.Tau;
                position = new Vector3(r * MathF.Cos(psi), 0f, r * MathF.Sin(psi));
                break;
        }

        if (RandomDirection)
        {
            direction = random.OnSphere();
        }

        if (toWorld)
        {
            position = Vector3.Transform(position, matrix);
            direction = Vector3.Transform(direction, rotation);
        }

        p.Position = position;
        p.Velocity = direction * StartSpeed.At(random.Next());
        p.Axis = random.OnSphere();
        p.Rotation = StartRotation.At(random.Next());
        p.AngularVelocity = AngularVelocity.At(random.Next());
        p.StartSize = StartSize.At(random.Next());
        p.Size = p.StartSize * (SizeOverLifetime?.Evaluate(0f) ?? 1f);
        var colors = Colors;
        p.StartColor = colors is { Length: > 0 } ? colors[(int)(random.Next() * colors.Length) % colors.Length] : StartColor;
        p.Color = p.StartColor;
        p.Age = 0f;
        p.Lifetime = MathF.Max(1e-3f, StartLifetime.At(random.Next()));
    }

    /// <summary>A small xorshift generator, one per system, so emitting does not draw from the game's random sequence.</summary>
    private struct ParticleRandom
    {
        private uint state;

        public ParticleRandom(uint seed)
        {
            state = seed == 0 ? 0x9E3779B9u : seed;
        }

        /// <summary>A float in [0, 1).</summary>
        public float Next()
        {
            state ^= state << 13;
            state ^= state >> 17;
            state ^= state << 5;
            return (state >> 8) * (1f / 16777216f);
        }

        public Vector3 OnSphere()
        {
            var z = Next() * 2f - 1f;
            var a = Next() * MathF.Tau;
            var r = MathF.Sqrt(MathF.Max(0f, 1f - z * z));
            return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
        }
    }
}
