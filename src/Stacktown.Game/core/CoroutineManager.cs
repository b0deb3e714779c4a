using System.Collections;
using System.Numerics;
using Stacktown.Engine;
using Utilities;

namespace Stacktown.Game;

/// <summary>
/// Shows and hides objects with a scale animation, and hosts routines for objects that may be switched
/// off while their routine runs. All toggles share one elapsed time, so starting one restarts the clock
/// for every toggle that is running.
/// </summary>
public sealed class CoroutineManager : Component, IManager
{
    private static readonly HostLocal<CoroutineManager> activeByHost = new();

    /// <summary>The single instance, one per engine host.</summary>
    public static CoroutineManager? Active { get => activeByHost.Value; set => activeByHost.Value = value; }

    public Vector3 startScale = Vector3.Zero;
    public Vector3 targetScale = Vector3.One;
    public float t;
    public float dur = 0.75f;
    public MathU.Vector3EasingFunction func = MathU.GetVector3EasingFunction(MathU.Ease.EaseInOutBack)!;
    public readonly Dictionary<SceneObject, bool> registeredObjects = new();

    public bool HasInitialized { get; private set; }

    public void Initialize()
    {
        if (!IsLive(Active))
        {
            Active = this;
        }

        HasInitialized = true;
        Host.Scenes.SceneLoaded += OnSceneLoaded;
    }

    public void ToggleObject(SceneObject obj, bool active)
    {
        // While an object is still registered, a further request is ignored, even one for the
        // opposite state.
        if (registeredObjects.ContainsKey(obj))
        {
            return;
        }

        StartRoutine(ToggleObjectRoutine(obj, active));
        registeredObjects[obj] = active;
    }

    public IEnumerator ToggleObjectRoutine(SceneObject obj, bool active)
    {
        // Hiding also needs the object active, or the shrinking would not be seen; the final state
        // is applied after the loop.
        obj.SetActive(true);
        obj.Transform.LocalScale = active ? startScale : targetScale;
        t = 0;
        var from = active ? startScale : targetScale;
        var to = active ? targetScale : startScale;
        while (t < dur && SceneObject.IsLive(obj))
        {
            // Progress is elapsed time over duration: t = 0.375 with dur = 0.75 gives 0.5.
            obj.Transform.LocalScale = func(from, to, t / dur);
            t += Time.SmoothDeltaTime;
            yield return null;
        }

        if (SceneObject.IsLive(obj))
        {
            if (registeredObjects.TryGetValue(obj, out var finalState))
            {
                obj.SetActive(finalState);
            }

            // The loop stops once t reaches dur without drawing progress 1, so the exact end scale
            // is set here.
            obj.Transform.LocalScale = active ? targetScale : startScale;
        }

        registeredObjects.Remove(obj);
    }

    public void OnSceneLoaded(Scene scene, LoadSceneMode mode) => registeredObjects.Clear();

    protected override void OnDestroy() => Host.Scenes.SceneLoaded -= OnSceneLoaded;
}
