namespace Stacktown.Engine;

/// <summary>
/// A static that holds one value per engine host, for what would otherwise be process-wide: the game's
/// single services, remembered instances and caches of scene content. Reads go to
/// <see cref="GameHost.Current"/>; a component is written into its own host. Two hosts (two tests running
/// side by side) never see each other's values, and a new host starts with none.
/// </summary>
public sealed class HostLocal<T> where T : class
{
    private readonly int slot = GameHost.NewLocalSlot();

    /// <summary>The current host's value; null without a current host or before one is set.</summary>
    public T? Value
    {
        get => GameHost.Current?.GetLocal(slot) as T;
        set
        {
            var host = (value as Component)?.Host ?? GameHost.Current;
            if (host != null)
            {
                host.SetLocal(slot, value);
            }
            else if (value != null)
            {
                throw new InvalidOperationException("No engine host is running.");
            }
        }
    }
}
