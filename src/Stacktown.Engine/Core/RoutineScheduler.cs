/*
 * Steps iterators by hand: starting a routine runs it to its first wait, and two kinds of pass
 * later pick out the routines whose wait has ended and step them again. Each step stores the next
 * wait on the routine, where the following pass reads it. Stopping only clears a flag, and the
 * list shrinks at the end of a pass, so routine code can stop routines during one.
 */
using System.Collections;

namespace Stacktown.Engine;

/// <summary>Runs routines cooperatively on the game thread, one step per wake-up.</summary>
public sealed class RoutineScheduler
{
    private readonly GameHost host;
    private readonly List<Routine> running = new();
    private Routine[] snapshot = new Routine[16];

    internal RoutineScheduler(GameHost host)
    {
        this.host = host;
    }

    public int Count => running.Count;

    internal Routine Start(Component owner, IEnumerator body)
    {
        if (owner.IsDestroyed || !owner.Object.ActiveInHierarchy)
        {
            throw new InvalidOperationException($"Routine cannot start on {owner}: its object is inactive or destroyed.");
        }

        var routine = new Routine(owner, body);
        running.Add(routine);
        // The body runs to its first wait before the caller gets the routine back, so a body
        // without waits returns with IsRunning already false.
        Step(routine);
        return routine;
    }

    internal void Stop(Routine routine)
    {
        routine.IsRunning = false;
    }

    internal void StopAllOf(Component owner)
    {
        foreach (var r in running)
        {
            if (r.Host == owner)
            {
                r.IsRunning = false;
            }
        }
    }

    /// <summary>Resumes routines that wait for the next frame, seconds, a condition or another routine.</summary>
    internal void RunFrameStep() => RunPass(endOfFrame: false);

    /// <summary>Resumes routines that wait for the end of the frame.</summary>
    internal void RunEndOfFrameStep() => RunPass(endOfFrame: true);

    private void RunPass(bool endOfFrame)
    {
        var count = running.Count;
        if (snapshot.Length < count)
        {
            snapshot = new Routine[Math.Max(count, snapshot.Length * 2)];
        }

        // Walks a copy because a step can add to the running list; routines started during the
        // pass are first visited by a later one.
        running.CopyTo(snapshot);
        var frame = host.Time.FrameCount;
        var now = host.Time.TimeAsDouble;
        for (var i = 0; i < count; i++)
        {
            var r = snapshot[i];
            snapshot[i] = null!;
            // A routine already stepped in this frame is skipped, but not by the end-of-frame
            // pass, so it can start and resume from WaitForEndOfFrame within one frame.
            if (!r.IsRunning || r.LastStepFrame == frame && !endOfFrame)
            {
                continue;
            }

            // List order matters for awaited routines: if A starts B and yields it, A is checked
            // first, so when B ends in its own step of frame 10, A resumes in frame 11.
            var due = r.Wait switch
            {
                WaitKind.NextFrame => !endOfFrame,
                WaitKind.Seconds => !endOfFrame && now >= r.WakeTime,
                WaitKind.EndOfFrame => endOfFrame,
                WaitKind.Until => !endOfFrame && r.Condition!(),
                WaitKind.Routine => !endOfFrame && !r.Awaited!.IsRunning,
                _ => false,
            };
            if (due)
            {
                Step(r);
            }
        }

        running.RemoveAll(static r => !r.IsRunning);
    }

    private void Step(Routine r)
    {
        r.LastStepFrame = host.Time.FrameCount;
        while (r.IsRunning)
        {
            // Repeated before each MoveNext, since the previous one may have destroyed or
            // deactivated the host. An inactive host ends the routine rather than pausing it.
            if (!Component.IsLive(r.Host) || !r.Host.Object.ActiveInHierarchy)
            {
                r.IsRunning = false;
                return;
            }

            var top = r.Stack.Peek();
            bool more;
            try
            {
                more = top.MoveNext();
            }
            catch (Exception e)
            {
                // The exception ends the whole routine, enclosing iterators included; logging it
                // here lets the rest of the pass run.
                r.IsRunning = false;
                host.Log.Exception(e);
                return;
            }

            if (!more)
            {
                r.Stack.Pop();
                if (r.Stack.Count == 0)
                {
                    r.IsRunning = false;
                    return;
                }

                continue; // the enclosing routine continues in the same step
            }

            switch (top.Current)
            {
                case null:
                    r.Wait = WaitKind.NextFrame;
                    return;
                case WaitSeconds s:
                    r.Wait = WaitKind.Seconds;
                    // At time 2.0 a wait of 0.5 gives 2.5: a pass at 2.4 skips the routine, one at
                    // 2.6 resumes it.
                    r.WakeTime = host.Time.TimeAsDouble + s.Seconds;
                    return;
                case WaitForEndOfFrame:
                    r.Wait = WaitKind.EndOfFrame;
                    return;
                case WaitUntil u:
                    // A condition that already holds costs no frame.
                    if (u.Condition())
                    {
                        continue;
                    }

                    r.Wait = WaitKind.Until;
                    r.Condition = u.Condition;
                    return;
                case IEnumerator nested:
                    r.Stack.Push(nested);
                    continue;
                case Routine other:
                    if (!other.IsRunning)
                    {
                        continue;
                    }

                    r.Wait = WaitKind.Routine;
                    r.Awaited = other;
                    return;
                default:
                    r.Wait = WaitKind.NextFrame;
                    return;
            }
        }
    }
}
