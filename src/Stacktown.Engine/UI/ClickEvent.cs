namespace Stacktown.Engine.UI;

/// <summary>
/// A button's click listeners. A click runs the listeners present when it began: listeners added or removed
/// by a listener take effect from the next click (the action button swaps its own listeners on click).
/// </summary>
public sealed class ClickEvent
{
    private Action[] listeners = Array.Empty<Action>();

    public int ListenerCount => listeners.Length;

    public void AddListener(Action listener)
    {
        ArgumentNullException.ThrowIfNull(listener);
        var grown = new Action[listeners.Length + 1];
        listeners.CopyTo(grown, 0);
        grown[^1] = listener;
        listeners = grown;
    }

    /// <summary>Removes every registration equal to <paramref name="listener"/>.</summary>
    public void RemoveListener(Action listener)
    {
        var kept = 0;
        foreach (var l in listeners)
        {
            if (!l.Equals(listener))
            {
                kept++;
            }
        }

        if (kept == listeners.Length)
        {
            return;
        }

        var left = new Action[kept];
        var i = 0;
        foreach (var l in listeners)
        {
            if (!l.Equals(listener))
            {
                left[i++] = l;
            }
        }

        listeners = left;
    }

    public void RemoveAllListeners() => listeners = Array.Empty<Action>();

    /// <summary>Runs the listeners in the order they were added. A listener that throws is logged; the rest still run.</summary>
    public void Invoke(Log? log = null)
    {
        var snapshot = listeners;
        foreach (var listener in snapshot)
        {
            try
            {
                listener();
            }
            catch (Exception e) when (log != null)
            {
                log.Exception(e);
            }
        }
    }
}
