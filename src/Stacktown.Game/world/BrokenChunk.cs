/*
 * Carries one loose chunk from its spawn to its end. Init stores the request, sets the look and
 * starts BehaviourRoutine, which waits out the tumble, settles which behaviour really applies,
 * hands over to one of five flight routines and then releases the object. The flights share one
 * pattern: they add up smoothed frame time, place the chunk from start, end and the fraction
 * elapsed, and stop early if their goal dies. What happens on arrival, such as a bump, a backpack
 * cube or a resource unit, comes after the loop, so a flight cut short skips it. ResetForSpawn and
 * the despawn hook stop the routine and drop the target, so a reused chunk carries neither over.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Numerics;
using Stacktown.Engine;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// A small coloured chunk knocked out of a resource: it tumbles under physics for a moment, then flies to
/// where its yield goes (the interface counter, the backpack, a worker, a world object) or fades away.
/// Chunks never credit the inventory themselves.
/// </summary>
public sealed class BrokenChunk : Component, IPoolable
{
    public const float FlightDuration = 0.55f;
    public const float UiFlightDuration = 0.45f;
    /// <summary>
    /// An absolute scale, whereas BackpackEndScale multiplies the scale the chunk has when its
    /// flight starts.
    /// </summary>
    public const float UiEndScale = 0.005f;
    public const float BackpackEndScale = 0.85f;
    public const float InteractableLift = 4.4f;

    /// <summary>
    /// Overshoots the end value slightly before settling on it; easeOutCubic slows into the end
    /// without passing it.
    /// </summary>
    private static readonly MathU.Vector3EasingFunction easeOutBack = MathU.GetVector3EasingFunction(MathU.Ease.EaseOutBack)!;
    private static readonly MathU.Vector3EasingFunction easeOutCubic = MathU.GetVector3EasingFunction(MathU.Ease.EaseOutCubic)!;
    // Shared by every host; parallel tests run several at once.
    private static readonly ConcurrentDictionary<float, WaitSeconds> waits = new();

    public CubeMaterial? mat;
    public Color col = Color.White;
    /// <summary>
    /// Used by the backpack, agent and fade flights, which read it once as they start, so a change
    /// in mid-flight has no effect. The interface and interactable flights ignore it.
    /// </summary>
    public MathU.Vector3EasingFunction func = easeOutBack;

    /// <summary>
    /// The behaviour asked for. Redirects and fallbacks work on a local copy and show up in
    /// FlightBehaviour, not here.
    /// </summary>
    public ChunkBehaviour behaviour;
    public ResourceType resourceType;
    public SceneObject? targetObject;
    public float waitTime;

    private Routine? routine;

    /// <summary>The behaviour the chunk ended up flying with (after redirects and fallbacks).</summary>
    public ChunkBehaviour FlightBehaviour { get; private set; }

    /// <summary>True while the routine runs: from <see cref="Init"/> until the chunk is gone.</summary>
    public bool InFlight => routine is { IsRunning: true };

    /// <summary>Colours the chunk and starts its tumble and flight.</summary>
    public void Init(ChunkBehaviour behaviour, CubeMaterial? mat, Color col, ResourceType resourceType, SceneObject? targetObject, float waitTime)
    {
        this.behaviour = behaviour;
        this.mat = mat;
        this.col = col;
        this.resourceType = resourceType;
        this.targetObject = targetObject;
        this.waitTime = waitTime;
        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            renderer.BlobShadow = true;
            // The shadow follows the chunk's width but has a floor: a scale of 0.5 gives 0.3,
            // while 0.1 would give 0.06 and is raised to 0.08.
            renderer.BlobShadowRadius = MathF.Max(0.08f, Transform.LocalScale.X * 0.6f);
            if (mat != null)
            {
                mat.ApplyTo(renderer);
            }
            else
            {
                renderer.Color = col;
                renderer.Unlit = false;
            }
        }

        // A second Init replaces the running routine; otherwise two would move the same chunk and
        // each would release it.
        StopRoutine(routine);
        routine = StartRoutine(BehaviourRoutine());
    }

    /// <summary>
    /// Puts back the default easing and clears the material, target and routine. The behaviour,
    /// colour, resource type and wait keep their old values until Init overwrites them.
    /// </summary>
    internal void ResetForSpawn()
    {
        StopRoutine(routine);
        routine = null;
        func = easeOutBack;
        mat = null;
        targetObject = null;
    }

    void IPoolable.OnSpawned()
    {
    }

    void IPoolable.OnDespawned()
    {
        StopRoutine(routine);
        routine = null;
        targetObject = null;
    }

    public IEnumerator BehaviourRoutine()
    {
        // Target and behaviour are copied before the wait, so later changes to the fields do not
        // redirect this run.
        var target = targetObject;
        var current = behaviour;
        // A live target that can receive resources overrides the requested behaviour: a chunk
        // asked to go to the interface still flies to such a worker.
        if (SceneObject.IsLive(target) && target!.GetComponent<IResourceReceiver>() != null)
        {
            current = ChunkBehaviour.SendToAgent;
        }

        if (waitTime > 0f)
        {
            yield return Wait(waitTime);
        }

        // The tumble is over: from here on the flight places the chunk.
        var body = GetComponent<Rigidbody>();
        if (body != null)
        {
            ChunkFactory.StopBody(body);
        }

        var collider = GetComponent<Collider>();
        if (collider != null)
        {
            collider.Enabled = false;
        }

        // Checked after the wait, so an interface or backpack lost during the tumble also leads to
        // a fade.
        if (current == ChunkBehaviour.SendToUi && !IsLive(InGameUiManager.Active))
        {
            current = ChunkBehaviour.FadeToZero;
        }

        if (current == ChunkBehaviour.SendToBackPack && !IsLive(CharacterBackpack.Active))
        {
            current = ChunkBehaviour.FadeToZero;
        }

        FlightBehaviour = current;
        switch (current)
        {
            case ChunkBehaviour.SendToUi:
                yield return FlyToUi();
                break;
            case ChunkBehaviour.SendToBackPack:
                yield return FlyToBackpack();
                break;
            case ChunkBehaviour.SendToAgent:
                yield return FlyToAgent(target);
                break;
            case ChunkBehaviour.SendToInteractable:
                yield return FlyToInteractable(target);
                break;
            default:
                yield return Fade();
                break;
        }

        // Reached when a flight breaks off early too, because yield break ends only the nested
        // routine.
        ChunkFactory.Release(Object);
    }

    private IEnumerator FlyToUi()
    {
        var ui = InGameUiManager.Active!;
        // Coins go to the coin icon; all other resource types go to the ore icon.
        var icon = resourceType == ResourceType.Coins ? ui.coinIconRectTransform : ui.oreIconRectTransform;
        if (icon == null || Camera.Main == null)
        {
            FlightBehaviour = ChunkBehaviour.FadeToZero;
            yield return Fade();
            yield break;
        }

        var renderer = GetComponent<MeshRenderer>();
        if (renderer != null)
        {
            renderer.BlobShadow = false;
        }

        var t = Transform;
        var startPos = t.Position;
        var startScale = t.LocalScale;
        var endScale = new Vector3(UiEndScale);
        var time = Host.Time;
        var elapsed = 0f;
        while (elapsed < UiFlightDuration)
        {
            var cam = Camera.Main;
            if (cam == null || !IsLive(ui))
            {
                yield break;
            }

            // Worked out each frame so the chunk keeps heading for the icon while the camera
            // moves. The extra 0.5 keeps the end point beyond the near plane, where it is not
            // clipped.
            var end = MathU.CanvasToWorldPosition(icon, cam, cam.NearClipPlane + 0.5f);
            var k = elapsed / UiFlightDuration;
            t.Position = easeOutCubic(startPos, end, k);
            t.LocalScale = easeOutCubic(startScale, endScale, k);
            elapsed += time.SmoothDeltaTime;
            yield return null;
        }

        if (IsLive(ui))
        {
            ui.BumpUI(icon);
            if (resourceType == ResourceType.Coins)
            {
                Sounds.Of(Host).Play(SoundKind.CoinFly);
            }
        }
    }

    private IEnumerator FlyToBackpack()
    {
        var backpack = CharacterBackpack.Active!;
        var t = Transform;
        var startPos = t.Position;
        var startScale = t.LocalScale;
        var endScale = startScale * BackpackEndScale;
        var ease = func;
        // Without a spot the chunk still flies to the top of the stack, but no cube is added on
        // arrival.
        var spot = backpack.HoldSpotIndex();
        if (spot.HasValue && mat == null)
        {
            // It flies in wearing the colour its spot always has, so the stack looks the same after a restart.
            col = backpack.SpotColor(spot.Value);
            var renderer = GetComponent<MeshRenderer>();
            if (renderer != null)
            {
                renderer.Color = col;
            }
        }

        var time = Host.Time;
        var elapsed = 0f;
        while (elapsed < FlightDuration)
        {
            if (!IsLive(backpack))
            {
                yield break;
            }

            // Read again each frame, so the flight follows a moving backpack.
            var end = spot.HasValue ? backpack.GetSpotAtIndex(spot.Value) : backpack.GetEmptyTopPos();
            var k = elapsed / FlightDuration;
            t.Position = ease(startPos, end, k);
            t.LocalScale = ease(startScale, endScale, k);
            elapsed += time.SmoothDeltaTime;
            yield return null;
        }

        if (spot.HasValue && IsLive(backpack))
        {
            backpack.AddCubeAtIndex(spot.Value, mat, col);
        }
    }

    private IEnumerator Fade()
    {
        // The fade is a shrink towards zero scale; position and colour stay untouched.
        var t = Transform;
        var startScale = t.LocalScale;
        var ease = func;
        var time = Host.Time;
        var elapsed = 0f;
        while (elapsed < FlightDuration)
        {
            t.LocalScale = ease(startScale, Vector3.Zero, elapsed / FlightDuration);
            elapsed += time.SmoothDeltaTime;
            yield return null;
        }
    }

    private IEnumerator FlyToAgent(SceneObject? target)
    {
        if (!SceneObject.IsLive(target))
        {
            yield break;
        }

        // May be null when this behaviour was requested directly; the chunk then flies to the
        // target and delivers nothing. With a receiver, each completed flight delivers one unit.
        var receiver = target!.GetComponent<IResourceReceiver>();
        var t = Transform;
        var startPos = t.Position;
        var ease = func;
        var time = Host.Time;
        var elapsed = 0f;
        while (elapsed < FlightDuration)
        {
            if (!SceneObject.IsLive(target))
            {
                yield break;
            }

            t.Position = ease(startPos, target.Transform.Position, elapsed / FlightDuration);
            elapsed += time.SmoothDeltaTime;
            yield return null;
        }

        if (SceneObject.IsLive(target))
        {
            receiver?.AddResource(new Resource(resourceType, new LargeAmount(1)));
        }
    }

    private IEnumerator FlyToInteractable(SceneObject? target)
    {
        if (!SceneObject.IsLive(target))
        {
            yield break;
        }

        var random = Host.Random;
        var spin = new Vector3(random.Range(0f, 360f), random.Range(0f, 360f), random.Range(0f, 360f));
        var t = Transform;
        var startPos = t.Position;
        // The landing point is fixed at the start, with a random offset, while the lift below
        // follows the target's height: a target at Y 0.5 gives 4.9.
        var landing = target!.Transform.Position + MathU.RandomInsideRadius();
        var time = Host.Time;
        var elapsed = 0f;
        while (elapsed < FlightDuration)
        {
            if (!SceneObject.IsLive(target))
            {
                yield break;
            }

            var lift = target.Transform.Position.Y + InteractableLift;
            t.Position = MathU.Blerp(startPos, lift, landing, elapsed / FlightDuration);
            var turn = spin * (90f * time.SmoothDeltaTime);
            // Normalizing each frame keeps rounding errors from building up in the repeatedly
            // multiplied rotation.
            t.Rotation = Quaternion.Normalize(t.Rotation * Rotations.Euler(turn.X, turn.Y, turn.Z));
            elapsed += time.SmoothDeltaTime;
            yield return null;
        }

        if (SceneObject.IsLive(target))
        {
            var interactable = target.GetComponent<IInteractable>();
            interactable?.ListenToInteractionEvent(interactable, resourceType);
        }
    }

    private static WaitSeconds Wait(float seconds)
    {
        // Chunks with the same wait share one object, so a burst of them allocates at most a few.
        return waits.GetOrAdd(seconds, static s => new WaitSeconds(s));
    }
}
