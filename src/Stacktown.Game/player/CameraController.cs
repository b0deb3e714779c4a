/*
 * Each Update works out a target position and rotation from the followed object, and one of the
 * three update callbacks, chosen by updateMethod, moves the camera there through ApplyTarget. A
 * pan runs as a routine that clears hasControll, which halts this following and takes control from
 * the character until the camera has flown out, waited and flown back. A shake is a second routine
 * that only writes shakeVector, which the next target calculation adds in. Start must run first to
 * find an object to follow when none is assigned.
 */
using System.Collections;
using System.Numerics;
using Stacktown.Engine;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// Follows the player at a fixed offset, looking at a point near it; flies to a point of interest and
/// back on request, and shakes for a moment on plucks and builds.
/// </summary>
public sealed class CameraController : Component
{
    /// <summary>
    /// Selects only where the target is applied; Update calculates it in all three modes, so the
    /// fixed step uses the result of the latest Update.
    /// </summary>
    public enum UpdateMethod
    {
        PerFrame = 0,
        FixedStep = 1,
        AfterFrame = 2,
    }

    public const string MissingInterestLine = "No Object of interest has been assigned.";

    private static readonly HostLocal<CameraController> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static CameraController? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    public Transform? objectOfInterest;
    public bool useSmoothing = true;
    public Vector3 offset = new(0, 11, -9);
    public Vector3 rotOffset = new(0, 1, 0);
    public float smoothTime = 0.25f;
    public UpdateMethod updateMethod = UpdateMethod.PerFrame;
    public Vector3 targetPos;
    /// <summary>
    /// Position spring's velocity, carried between calls by ref; clearing it mid-motion would make
    /// the camera lose its momentum. deriv does the same for rotation.
    /// </summary>
    public Vector3 vel;
    public Quaternion targetRot = Quaternion.Identity;
    public Quaternion deriv;
    /// <summary>
    /// False while a pan owns the camera. Whatever clears it must also set it again, since
    /// following and new pans both depend on it.
    /// </summary>
    public bool hasControll = true;
    public MathU.Vector3EasingFunction? panFunc;
    public Routine? panRoutine;
    public Vector2 shakeVector;
    public Routine? shakeRoutine;

    protected override void Start()
    {
        if (objectOfInterest == null)
        {
            var movement = Host.Scenes.FindObjectOfType<CharacterMovement>();
            objectOfInterest = movement?.GetPlayerTransform;
        }

        if (objectOfInterest == null)
        {
            // The tag search walks whole scenes, so it is only the fallback when no
            // CharacterMovement supplied a transform.
            objectOfInterest = FindTagged("Player");
        }

        if (objectOfInterest == null)
        {
            Log.Error(MissingInterestLine);
        }

        panFunc = MathU.GetVector3EasingFunction(MathU.Ease.EaseOutSine);
        // A live holder keeps the slot, so a second camera does not displace it; a destroyed one
        // is replaced.
        if (!IsLive(Active))
        {
            Active = this;
        }
    }

    protected override void Update()
    {
        // What the camera follows must never be hidden: the draw list fades whatever stands in front of it.
        var drawList = DrawList.Of(Host);
        drawList.Focus = objectOfInterest;
        drawList.FocusFadeable = CharacterBackpack.Active != null && IsLive(CharacterBackpack.Active) ? CharacterBackpack.Active.Transform : null;

        // A pan that ended without reaching its end (its routine stopped with the camera switched off, or an
        // error in it) would otherwise keep the camera still and the character without control for good.
        if (!hasControll && panRoutine is { IsRunning: false })
        {
            panRoutine = null;
            hasControll = true;
            CharacterMovement.Active?.ToggleControl(true);
        }

        if (!hasControll || objectOfInterest == null)
        {
            return;
        }

        var followed = objectOfInterest.Position;
        targetPos = followed + offset + new Vector3(shakeVector.X, shakeVector.Y, 0);

        // Aimed from where the camera should stand, not from where the smoothing has it this frame: aiming from
        // the lagging position tilted and zoomed the view while the character ran.
        var look = followed + rotOffset - (followed + offset);
        // The followed position cancels out, leaving rotOffset - offset: (0, -10, 9) with the
        // defaults. If the two offsets are equal there is no direction to normalize, so the
        // previous targetRot stays.
        if (look.LengthSquared() > 1e-12f)
        {
            targetRot = Rotations.LookRotation(Vector3.Normalize(look), Rotations.Up);
        }

        if (updateMethod == UpdateMethod.PerFrame)
        {
            ApplyTarget();
        }
    }

    protected override void FixedUpdate()
    {
        if (hasControll && updateMethod == UpdateMethod.FixedStep)
        {
            ApplyTarget();
        }
    }

    protected override void LateUpdate()
    {
        if (hasControll && updateMethod == UpdateMethod.AfterFrame)
        {
            ApplyTarget();
        }
    }

    /// <summary>
    /// A request made during a pan is dropped, not queued.
    /// </summary>
    public void PanCameraToTarget(Vector3 targetPosition, float flySpeed, float watchTime)
    {
        if (!hasControll)
        {
            return;
        }

        StopRoutine(panRoutine);
        panRoutine = StartRoutine(PanCameraToTargetRoutine(targetPosition, flySpeed, watchTime));
    }

    public void Shake(float duration, float magnitude)
    {
        // Two shakes must not write shakeVector together, so a new one replaces the old, even if
        // the old had longer to run.
        StopRoutine(shakeRoutine);
        shakeRoutine = StartRoutine(ShakeRoutine(duration, magnitude));
    }

    /// <summary>
    /// Jumps without smoothing and moves the position only; rotation and both spring velocities
    /// keep their values.
    /// </summary>
    public void ResetToInterest()
    {
        if (objectOfInterest != null)
        {
            Transform.Position = objectOfInterest.Position + offset + new Vector3(shakeVector.X, shakeVector.Y, 0);
        }
    }

    private void ApplyTarget()
    {
        if (useSmoothing)
        {
            Transform.Rotation = MathU.RotationSmoothDamp(Transform.Rotation, targetRot, ref deriv, smoothTime);
            // The fixed step needs its own time step here, whereas RotationSmoothDamp reads the
            // frame time itself.
            Transform.Position = Damping.SmoothDamp(Transform.Position, targetPos, ref vel, smoothTime, Time.InFixedStep ? Time.FixedDeltaTime : Time.DeltaTime);
        }
        else
        {
            Transform.Rotation = targetRot;
            Transform.Position = targetPos;
        }
    }

    /// <summary>
    /// flySpeed must be above zero, as flight time is distance / speed: 20 units at speed 10 take 2
    /// s out and 1 s back. Rotation is left alone, and shakeVector is not added during the flight.
    /// </summary>
    private IEnumerator PanCameraToTargetRoutine(Vector3 targetPosition, float flySpeed, float watchTime)
    {
        hasControll = false;
        CharacterMovement.Active?.ToggleControl(false);
        var panEase = panFunc ?? MathU.GetVector3EasingFunction(MathU.Ease.EaseOutSine)!;

        var flightTarget = targetPosition + offset;
        var start = Transform.Position;
        var flightTime = MathU.CalculateTimeToReach(Vector3.Distance(start, flightTarget), flySpeed);
        var t = 0f;
        while (t < flightTime)
        {
            Transform.Position = panEase(start, flightTarget, t / flightTime);
            t += Time.SmoothDeltaTime;
            yield return null;
        }

        yield return new WaitSeconds(watchTime);

        var returnTime = flightTime * 0.5f;
        t = 0;
        // The outward loop ends before its easing reaches 1, so the return starts from the exact
        // flight target.
        start = flightTarget;
        while (t < returnTime)
        {
            // Read again each frame, so the return ends near a player who has moved meanwhile.
            var player = CharacterMovement.Active?.GetPlayerTransform.Position ?? objectOfInterest?.Position ?? start;
            Transform.Position = panEase(start, player + offset, t / returnTime);
            t += Time.SmoothDeltaTime;
            yield return null;
        }

        hasControll = true;
        CharacterMovement.Active?.ToggleControl(true);
    }

    private IEnumerator ShakeRoutine(float duration, float magnitude)
    {
        var t = 0f;
        while (t < duration)
        {
            shakeVector = new Vector2(ShakeComponent(magnitude), ShakeComponent(magnitude));
            t += Time.SmoothDeltaTime;
            yield return null;
        }

        // Without this the last random offset would stay in the target position for good.
        shakeVector = Vector2.Zero;
    }

    /// <summary>
    /// Keeps each axis at least 0.25 from zero so that a weak draw still shows: with magnitude 1, a
    /// draw of 0.1 becomes 0.25 and -0.1 becomes -0.25. Even magnitude 0 gives 0.25.
    /// </summary>
    private float ShakeComponent(float magnitude)
    {
        var value = Host.Random.Range(-1f, 1f) * magnitude;
        if (MathF.Abs(value) < 0.25f)
        {
            value = value < 0 ? -0.25f : 0.25f;
        }

        return value;
    }

    private Transform? FindTagged(string tag)
    {
        foreach (var scene in Host.Scenes.AllScenes())
        {
            foreach (var root in scene.RootObjects)
            {
                var found = FindTagged(root, tag);
                if (found != null)
                {
                    return found;
                }
            }
        }

        return null;
    }

    /// <summary>
    /// Depth first, testing an object before its children, so the first active match in hierarchy
    /// order wins.
    /// </summary>
    private static Transform? FindTagged(SceneObject obj, string tag)
    {
        if (obj.Tag == tag && obj.ActiveInHierarchy)
        {
            return obj.Transform;
        }

        foreach (var child in obj.Transform.Children)
        {
            var found = FindTagged(child.Object, tag);
            if (found != null)
            {
                return found;
            }
        }

        return null;
    }
}
