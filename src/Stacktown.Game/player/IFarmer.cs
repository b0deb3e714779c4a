using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>Whoever farms a resource: the player or a worker.</summary>
public interface IFarmer
{
    SceneObject FarmerObject { get; }
}
