/*
 * Holds one routine's state between steps: the scheduler stores a wait kind here with its operand,
 * and a later pass reads both to decide whether to resume.
 */
using System.Collections;

namespace Stacktown.Engine;

/// <summary>A running timed routine; pass it to <see cref="Component.StopRoutine"/> to stop it.</summary>
public sealed class Routine
{
    /// <summary>
    /// The innermost iterator is on top; the routine ends when the last one is popped.
    /// </summary>
    internal readonly Stack<IEnumerator> Stack = new();

    internal Routine(Component host, IEnumerator body)
    {
        Host = host;
        Stack.Push(body);
    }

    public Component Host { get; }
    public bool IsRunning { get; internal set; } = true;
    internal WaitKind Wait { get; set; }
    internal double WakeTime { get; set; }
    internal Func<bool>? Condition { get; set; }
    internal int LastStepFrame { get; set; }
    internal Routine? Awaited { get; set; }
}

internal enum WaitKind
{
    NextFrame,
    Seconds,
    EndOfFrame,
    Until,
    Routine,
}
