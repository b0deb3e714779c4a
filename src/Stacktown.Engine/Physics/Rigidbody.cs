using System.Numerics;
using Jitter2.Dynamics;
using Jitter2.LinearMath;

namespace Stacktown.Engine;

/// <summary>
/// A simulated body. Colliders on its object and its children (up to the next body) move with it.
/// A dynamic body is moved by gravity, forces and contacts and writes its pose to the object after each
/// physics step; a kinematic body follows its object and ignores forces and velocities.
/// <para>Setting <see cref="Position"/> or <see cref="Rotation"/> moves the object and the body at once
/// (a teleport, not a sweep). Moving the object's transform directly is picked up at the next step.</para>
/// <para>Forces are turned into velocity changes at once: <see cref="ForceMode.Force"/> and
/// <see cref="ForceMode.Acceleration"/> over one fixed step, <see cref="ForceMode.Impulse"/> divided by
/// the mass, <see cref="ForceMode.VelocityChange"/> as given.</para>
/// </summary>
public sealed class Rigidbody : Component
{
    private bool isKinematic;
    private bool useGravity = true;
    private bool freezeRotation;
    private float mass = 1f;
    private float drag;
    private float angularDrag = 0.05f;

    // Motion given before the body exists (inactive object, creation batch) waits here.
    private Vector3 pendingVelocity;
    private Vector3 pendingAngularVelocity;
    private Vector3 pendingAngularImpulse;

    internal PhysicsWorld? World;
    internal BodyLink? Link;

    public bool IsKinematic
    {
        get => isKinematic;
        set
        {
            if (isKinematic == value)
            {
                return;
            }

            isKinematic = value;
            if (Link != null)
            {
                ApplyMotionType(Link.Body);
            }
        }
    }

    public bool UseGravity
    {
        get => useGravity;
        set
        {
            useGravity = value;
            if (Link != null)
            {
                Link.Body.AffectedByGravity = value;
            }
        }
    }

    /// <summary>Mass in kilograms (at least a tiny positive value); the inertia follows the colliders' shape.</summary>
    public float Mass
    {
        get => mass;
        set
        {
            mass = float.IsFinite(value) && value > 1e-6f ? value : 1e-6f;
            if (Link != null)
            {
                Link.MassDirty = true;
                World?.ApplyMass(Link);
            }
        }
    }

    /// <summary>How fast the body's speed fades by itself, per second (0: never).</summary>
    public float Drag
    {
        get => drag;
        set
        {
            drag = float.IsFinite(value) && value > 0f ? value : 0f;
            ApplyDamping();
        }
    }

    /// <summary>How fast the body's spin fades by itself, per second.</summary>
    public float AngularDrag
    {
        get => angularDrag;
        set
        {
            angularDrag = float.IsFinite(value) && value > 0f ? value : 0f;
            ApplyDamping();
        }
    }

    /// <summary>Stops all turning by contacts, forces and torques; <see cref="Rotation"/> can still be set.</summary>
    public bool FreezeRotation
    {
        get => freezeRotation;
        set
        {
            freezeRotation = value;
            if (Link != null)
            {
                Link.Body.AllowedMotion = value ? MotionAxes.Linear : MotionAxes.All;
            }
        }
    }

    public Vector3 Velocity
    {
        get => Link != null ? Link.Body.Velocity : pendingVelocity;
        set
        {
            if (isKinematic)
            {
                return;
            }

            if (Link == null)
            {
                pendingVelocity = value;
                return;
            }

            Link.Body.Velocity = value;
            Wake();
        }
    }

    /// <summary>Angular velocity in radians per second about the world axes.</summary>
    public Vector3 AngularVelocity
    {
        get => Link != null ? Link.Body.AngularVelocity : pendingAngularVelocity;
        set
        {
            if (isKinematic)
            {
                return;
            }

            if (Link == null)
            {
                pendingAngularVelocity = value;
                return;
            }

            Link.Body.AngularVelocity = value;
            Wake();
        }
    }

    public Vector3 Position
    {
        get => Transform.Position;
        set
        {
            Transform.Position = value;
            World?.PoseSetByBody(this);
        }
    }

    public Quaternion Rotation
    {
        get => Transform.Rotation;
        set
        {
            Transform.Rotation = value;
            World?.PoseSetByBody(this);
        }
    }

    /// <summary>The body's centre in world space (its object's origin).</summary>
    public Vector3 WorldCenterOfMass => Transform.Position;

    /// <summary>A resting body stops being simulated until something touches or moves it.</summary>
    public bool IsSleeping => Link != null && !Link.Body.IsActive;

    public void WakeUp() => Wake();

    public void AddForce(Vector3 force, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(force))
        {
            return;
        }

        var dv = mode switch
        {
            ForceMode.Force => force * (StepLength / mass),
            ForceMode.Acceleration => force * StepLength,
            ForceMode.Impulse => force / mass,
            _ => force,
        };

        Velocity += dv;
    }

    /// <summary>Adds a torque about the world axes; the mass-dependent modes go through the body's inertia.</summary>
    public void AddTorque(Vector3 torque, ForceMode mode = ForceMode.Force)
    {
        if (isKinematic || !IsFinite(torque))
        {
            return;
        }

        switch (mode)
        {
            case ForceMode.VelocityChange:
                AngularVelocity += torque;
                break;
            case ForceMode.Acceleration:
                AngularVelocity += torque * StepLength;
                break;
            default:
                var impulse = mode == ForceMode.Force ? torque * StepLength : torque;
                if (Link == null)
                {
                    pendingAngularImpulse += impulse;
                }
                else
                {
                    ApplyAngularImpulse(Link.Body, impulse);
                }

                break;
        }
    }

    /// <summary>
    /// Pushes the body away from <paramref name="explosionPosition"/>: along the line from that point,
    /// lowered by <paramref name="upwardsModifier"/>, to the body's centre, with a strength falling
    /// linearly from <paramref name="explosionForce"/> at the point to zero at <paramref name="explosionRadius"/>
    /// (measured from the unlowered point). Bodies farther than the radius are not touched. A radius of
    /// zero or less means no falloff.
    /// </summary>
    public void AddExplosionForce(float explosionForce, Vector3 explosionPosition, float explosionRadius, float upwardsModifier = 0f, ForceMode mode = ForceMode.Force)
    {
        var centre = WorldCenterOfMass;
        var distance = Vector3.Distance(centre, explosionPosition);
        var falloff = 1f;
        if (explosionRadius > 0f)
        {
            if (distance > explosionRadius)
            {
                return;
            }

            falloff = 1f - distance / explosionRadius;
        }

        var from = explosionPosition - Vector3.UnitY * upwardsModifier;
        var direction = centre - from;
        var length = direction.Length();
        direction = length > 1e-6f ? direction / length : Vector3.UnitY;
        AddForce(direction * (explosionForce * falloff), mode);
    }

    protected internal override void OnEnable() => PhysicsWorld.Of(Host).AddBody(this);

    protected internal override void OnDisable() => World?.RemoveBody(this);

    /// <summary>Copies the settings and any waiting motion onto a freshly made physics body.</summary>
    internal void Configure(RigidBody body)
    {
        body.AffectedByGravity = useGravity;
        body.AllowedMotion = freezeRotation ? MotionAxes.Linear : MotionAxes.All;
        ApplyMotionType(body);
        ApplyDamping();
        if (!isKinematic)
        {
            body.Velocity = pendingVelocity;
            body.AngularVelocity = pendingAngularVelocity;
        }

        pendingVelocity = Vector3.Zero;
        pendingAngularVelocity = Vector3.Zero;
    }

    /// <summary>The angular impulse given before the body had its shapes and mass.</summary>
    internal void ApplyPendingImpulse(RigidBody body)
    {
        if (pendingAngularImpulse != Vector3.Zero && !isKinematic)
        {
            ApplyAngularImpulse(body, pendingAngularImpulse);
        }

        pendingAngularImpulse = Vector3.Zero;
    }

    /// <summary>Keeps the motion a body had when it goes away, so enabling it again continues it.</summary>
    internal void KeepMotion(RigidBody body)
    {
        if (!isKinematic)
        {
            pendingVelocity = body.Velocity;
            pendingAngularVelocity = body.AngularVelocity;
        }
    }

    private float StepLength => Object.Host.Time.FixedDeltaTime;

    private void ApplyMotionType(RigidBody body)
    {
        body.MotionType = isKinematic ? MotionType.Kinematic : MotionType.Dynamic;
        if (isKinematic)
        {
            body.Velocity = JVector.Zero;
            body.AngularVelocity = JVector.Zero;
        }
        else if (Link != null)
        {
            Link.MassDirty = true;
            World?.ApplyMass(Link);
        }

        body.SetActivationState(true);
    }

    // The physics engine damps by a fraction per step; drag is per second.
    private void ApplyDamping()
    {
        if (Link != null)
        {
            Link.Body.Damping = (Fraction(drag), Fraction(angularDrag));
        }
    }

    private float Fraction(float perSecond)
    {
        var f = perSecond * StepLength;
        return f / (1f + f);
    }

    private void Wake() => Link?.Body.SetActivationState(true);

    // A pure torque impulse as two opposite impulses at opposite points; the body's own inertia
    // then decides the spin, whatever the colliders' shape.
    private void ApplyAngularImpulse(RigidBody body, Vector3 angularImpulse)
    {
        var length = angularImpulse.Length();
        if (length < 1e-9f)
        {
            return;
        }

        var axis = angularImpulse / length;
        var helper = MathF.Abs(axis.X) < 0.9f ? Vector3.UnitX : Vector3.UnitY;
        var arm = Vector3.Normalize(Vector3.Cross(axis, helper));
        var push = Vector3.Cross(angularImpulse, arm) * 0.5f;
        JVector centre = body.Position;
        JVector at = centre + (JVector)arm;
        JVector opposite = centre - (JVector)arm;
        JVector j = push;
        JVector minusJ = -push;
        body.ApplyImpulse(in j, in at);
        body.ApplyImpulse(in minusJ, in opposite);
        body.SetActivationState(true);
    }

    private static bool IsFinite(Vector3 v) => float.IsFinite(v.X) && float.IsFinite(v.Y) && float.IsFinite(v.Z);
}
