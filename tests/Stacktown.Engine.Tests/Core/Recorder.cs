/*
 * Provides components for the tests to attach: recorders that log their callbacks and can run a
 * hook, and a host that starts routines on request. Recorders share a log when given the same
 * list.
 */
using System.Collections;
using Stacktown.Engine;

namespace Stacktown.Engine.Tests.Core;

/// <summary>Writes every callback it receives into a shared journal.</summary>
public class Recorder : Component
{
    public List<string> Journal { get; set; } = new();
    public string Label { get; set; } = "";
    public Action<Recorder>? OnStartDo { get; set; }
    public Action<Recorder>? OnUpdateDo { get; set; }

    protected internal override void Awake() => Journal.Add($"{Label}.Awake");
    protected internal override void OnEnable() => Journal.Add($"{Label}.OnEnable");

    protected internal override void Start()
    {
        Journal.Add($"{Label}.Start");
        // Hooks run after the entry is written, so whatever they cause is logged behind it.
        OnStartDo?.Invoke(this);
    }

    protected internal override void FixedUpdate() => Journal.Add($"{Label}.FixedUpdate");

    protected internal override void Update()
    {
        Journal.Add($"{Label}.Update");
        OnUpdateDo?.Invoke(this);
    }

    protected internal override void LateUpdate() => Journal.Add($"{Label}.LateUpdate");
    protected internal override void OnDisable() => Journal.Add($"{Label}.OnDisable");
    protected internal override void OnDestroy() => Journal.Add($"{Label}.OnDestroy");
}

/// <summary>
/// Lower orders run first: -50 comes before a plain Recorder, and 100 after it.
/// </summary>
[ExecutionOrder(-50)]
public sealed class EarlyRecorder : Recorder
{
}

[ExecutionOrder(100)]
public sealed class LateRecorder : Recorder
{
}

/// <summary>Hosts routines for tests.</summary>
public sealed class RoutineHost : Component
{
    /// <summary>
    /// The routine belongs to this component and ends when its object is deactivated or destroyed.
    /// </summary>
    public Routine Run(IEnumerator body) => StartRoutine(body);
}
