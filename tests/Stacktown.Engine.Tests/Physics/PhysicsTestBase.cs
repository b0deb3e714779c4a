/*
 * Gives the physics tests a running headless engine: the constructor builds a host, a runner that
 * advances it by the default fixed step, and takes the physics world from that same host. Derived
 * tests place colliders with Box and Sphere, pass one to Body when it needs a rigidbody, run
 * frames, and compare what a TriggerRecorder wrote down. Dispose shuts the host down after the
 * test.
 */
using System.Numerics;
using Stacktown.Engine.Testing;

namespace Stacktown.Engine.Tests.Physics;

/// <summary>A real host stepped one fixed step per frame, with helpers to place colliders.</summary>
public abstract class PhysicsTestBase : IDisposable
{
    protected PhysicsTestBase()
    {
        Host = new GameHost(new GameHostOptions { DataFolder = Path.Combine(Path.GetTempPath(), "stacktown-physics-tests") });
        Runner = new HeadlessRunner(Host, GameTime.DefaultFixedDeltaTime);
        Physics = PhysicsWorld.Of(Host);
    }

    protected GameHost Host { get; }
    protected HeadlessRunner Runner { get; }
    protected PhysicsWorld Physics { get; }

    protected BoxCollider Box(string name, Vector3 position, Vector3 size, int layer = Layers.Default, bool trigger = false)
    {
        var obj = Host.CreateObject(name, position);
        obj.Layer = layer;
        var box = obj.AddComponent<BoxCollider>();
        box.Size = size;
        box.IsTrigger = trigger;
        return box;
    }

    protected SphereCollider Sphere(string name, Vector3 position, float radius, bool trigger = false)
    {
        var obj = Host.CreateObject(name, position);
        var sphere = obj.AddComponent<SphereCollider>();
        sphere.Radius = radius;
        sphere.IsTrigger = trigger;
        return sphere;
    }

    protected static Rigidbody Body(Collider collider, bool kinematic = false, bool gravity = true)
    {
        var rb = collider.Object.AddComponent<Rigidbody>();
        rb.IsKinematic = kinematic;
        rb.UseGravity = gravity;
        return rb;
    }

    public void Dispose()
    {
        Host.Dispose();
        GC.SuppressFinalize(this);
    }
}

/// <summary>Writes down every trigger callback its object receives.</summary>
public sealed class TriggerRecorder : Component
{
    public List<string> Events { get; } = new();

    /// <summary>
    /// The added space makes the phase match as a whole first word: Count("enter") finds "enter
    /// Ball", while Count("ent") gives 0.
    /// </summary>
    public int Count(string phase) => Events.Count(e => e.StartsWith(phase + " ", StringComparison.Ordinal));

    protected internal override void OnTriggerEnter(Collider other) => Events.Add("enter " + other.Name);

    protected internal override void OnTriggerStay(Collider other) => Events.Add("stay " + other.Name);

    protected internal override void OnTriggerExit(Collider other) => Events.Add("exit " + other.Name);
}

/// <summary>Moves a body by a fixed offset every fixed step, the way the character is driven.</summary>
public sealed class StepMover : Component
{
    public Vector3 Step { get; set; }

    protected internal override void FixedUpdate()
    {
        // The object must already carry a Rigidbody when its first fixed step runs; the lookup
        // result is used without a null check.
        var rb = GetComponent<Rigidbody>()!;
        // Adds to the current position, so n steps move the body n times Step from wherever it
        // started.
        rb.Position += Step;
    }
}
