using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Gives a walker one of a few shirt colours, drawn each time it appears, so a crowd does not look cloned.</summary>
public sealed class ShirtPicker : Component, IPoolable
{
    public Color[] shirts = Array.Empty<Color>();

    public void OnDespawned()
    {
    }

    public void OnSpawned()
    {
        if (shirts.Length > 0)
        {
            VillagerFactory.SetShirt(Object, shirts[Host.Random.Range(0, shirts.Length)]);
        }
    }
}
