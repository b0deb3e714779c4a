namespace Stacktown.Game;

/// <summary>Something the mining swing can hit: an ore deposit or any other piece that breaks.</summary>
public interface IFarmableResource
{
    void Init();

    void Farm(IFarmer farmer);

    bool CanFarm();
}
