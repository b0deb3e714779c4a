using System.Runtime.InteropServices;

namespace Stacktown.Engine;

/// <summary>
/// The trigger pairs of one physics world from step to step, and the callbacks they send.
/// <para>Every pair of colliders of which at least one is a trigger, and that belong to different bodies
/// (colliders of one body, or fixed colliders of one object, never pair; see <see cref="MayPair"/>), sends
/// <see cref="Component.OnTriggerEnter"/> in the step in which they start overlapping,
/// <see cref="Component.OnTriggerStay"/> in each later step while they still overlap, and
/// <see cref="Component.OnTriggerExit"/> in the first step after they part, or after one of them is
/// disabled, deactivated or destroyed. (A collider switched off and on again between two steps simply
/// stays.) Each side receives the other collider. The callback goes to every active and enabled component
/// on the collider's own object and, when the collider is on a child of its body's object, also to the
/// components of the body's object. An object with two colliders touching one sensor makes two pairs: two
/// enters and, later, one exit per collider. Layers the collision matrix keeps apart never pair. Within a
/// step the exits go out before the enters and stays.</para>
/// </summary>
internal sealed class TriggerPairs
{
    private readonly Log log;

    // Reused by every step so steady frames allocate nothing.
    private readonly Dictionary<ulong, TriggerPair> pairs = new();
    private readonly List<ulong> endedPairs = new();
    private readonly List<TriggerEvent> events = new();
    private int stamp;

    public TriggerPairs(Log log)
    {
        this.log = log;
    }

    private enum TriggerPhase
    {
        Enter,
        Stay,
        Exit,
    }

    /// <summary>Pairs overlapping as of the last step.</summary>
    public int Count => pairs.Count;

    /// <summary>Whether a trigger and another collider, with the bodies they sit on, may pair at all.</summary>
    public static bool MayPair(Collider trigger, Collider other, BodyLink linkA, BodyLink linkB) =>
        linkA != linkB && !(linkA.Owner == null && linkB.Owner == null && trigger.Object == other.Object);

    /// <summary>A new step: pairs touched from now on overlap in it.</summary>
    public void BeginStep()
    {
        stamp++;
        events.Clear();
    }

    /// <summary>Ends the step: pairs not touched in it have parted; sends the step's callbacks.</summary>
    public void EndStep()
    {
        // Pairs not touched this step have ended: they parted, or a collider left the world.
        endedPairs.Clear();
        foreach (var entry in pairs)
        {
            if (entry.Value.Stamp != stamp)
            {
                endedPairs.Add(entry.Key);
            }
        }

        var firstContact = events.Count;
        foreach (var key in endedPairs)
        {
            pairs.Remove(key, out var ended);
            events.Add(new TriggerEvent(TriggerPhase.Exit, ended));
        }

        // Exits first, so a collider that left one volume for another hears it in that order.
        DispatchRange(firstContact, events.Count);
        DispatchRange(0, firstContact);
        events.Clear();
    }

    public void Clear() => pairs.Clear();

    public void Touch(Collider a, Collider b, BodyLink linkA, BodyLink linkB)
    {
        if (a.Id > b.Id)
        {
            (a, b) = (b, a);
            (linkA, linkB) = (linkB, linkA);
        }

        var key = ((ulong)(uint)a.Id << 32) | (uint)b.Id;
        ref var pair = ref CollectionsMarshal.GetValueRefOrAddDefault(pairs, key, out var existed);
        if (existed && pair.Stamp == stamp)
        {
            return;
        }

        pair.A = a;
        pair.B = b;
        pair.BodyA = BodyObjectOf(a, linkA);
        pair.BodyB = BodyObjectOf(b, linkB);
        pair.Stamp = stamp;
        events.Add(new TriggerEvent(existed ? TriggerPhase.Stay : TriggerPhase.Enter, pair));
    }

    private static SceneObject? BodyObjectOf(Collider c, BodyLink link) =>
        link.Owner != null && link.Owner.Object != c.Object ? link.Owner.Object : null;

    private void DispatchRange(int from, int to)
    {
        for (var i = from; i < to; i++)
        {
            var e = events[i];
            Deliver(e.Pair.A.Object, e.Pair.B, e.Phase);
            if (e.Pair.BodyA != null)
            {
                Deliver(e.Pair.BodyA, e.Pair.B, e.Phase);
            }

            Deliver(e.Pair.B.Object, e.Pair.A, e.Phase);
            if (e.Pair.BodyB != null)
            {
                Deliver(e.Pair.BodyB, e.Pair.A, e.Phase);
            }
        }
    }

    private void Deliver(SceneObject target, Collider other, TriggerPhase phase)
    {
        if (target.IsDestroyed)
        {
            return;
        }

        var components = target.Components;
        for (var i = 0; i < components.Count; i++)
        {
            // Most components on a mat or a figure have no trigger handler: the empty base ones are not called.
            var c = components[i];
            if ((c.Callbacks & CallbackMask.Triggers) == 0 || !c.IsActiveAndEnabled)
            {
                continue;
            }

            try
            {
                switch (phase)
                {
                    case TriggerPhase.Enter: c.OnTriggerEnter(other); break;
                    case TriggerPhase.Stay: c.OnTriggerStay(other); break;
                    default: c.OnTriggerExit(other); break;
                }
            }
            catch (Exception ex)
            {
                // One faulty handler must not cut the physics step short for everyone else.
                log.Exception(ex);
            }
        }
    }
    private struct TriggerPair
    {
        public Collider A;
        public Collider B;
        public SceneObject? BodyA;
        public SceneObject? BodyB;
        public int Stamp;
    }

    private readonly record struct TriggerEvent(TriggerPhase Phase, TriggerPair Pair);
}
