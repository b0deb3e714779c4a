using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// Marks a finished house: how many civilians it holds and how much of a farmer it brings. It registers
/// with both villager managers the first time its object is active, so a marker inside a building's
/// finished model counts from the moment that building is shown.
/// </summary>
public sealed class HouseMarker : Component
{
    /// <summary>Civilians this house adds to the civilian total.</summary>
    public int civilianHoldAmount = 1;

    /// <summary>Fraction of a farmer this house adds to the farmer total.</summary>
    public float workerCount = 0.25f;

    /// <summary>Where villagers appear and arrive: its forward points out of the door. Null means the marker itself.</summary>
    public Transform? positionHolder;

    public Transform PositionHolder => positionHolder != null && SceneObject.IsLive(positionHolder.Object) ? positionHolder : Transform;

    protected override void Start()
    {
        var civilians = CivilianManager.Active;
        if (IsLive(civilians))
        {
            civilians!.AddHouseToList(this);
        }

        var farmers = FarmerManager.Active;
        if (IsLive(farmers))
        {
            farmers!.AddHouseToList(this);
        }
    }
}
