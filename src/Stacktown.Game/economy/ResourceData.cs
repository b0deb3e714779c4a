using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>The authored asset that holds the player's total of one resource for the whole run.</summary>
public sealed class ResourceData : IResource
{
    public ResourceData(ResourceType resourceType, double resourceValueInCoins)
    {
        this.resourceType = resourceType;
        this.resourceValueInCoins = resourceValueInCoins;
    }

    public double resourceValueInCoins;
    public ResourceType resourceType;

    public LargeAmount CurrentResourceCount { get; private set; }

    public ResourceType ResourceType => resourceType;

    /// <summary>
    /// The enum's number, so renumbering ResourceType changes it.
    /// </summary>
    public int resourceId => (int)resourceType;

    /// <summary>What one unit is worth in coins (a coin is worth one).</summary>
    public LargeAmount ResourceValueInCoins => resourceType == ResourceType.Coins ? new LargeAmount(1) : new LargeAmount(resourceValueInCoins);

    public void AddResource(LargeAmount amount) => CurrentResourceCount = Kept(CurrentResourceCount + amount);

    public void SetResource(LargeAmount amount)
    {
        GameHost.Current?.Log.Info("Set resources : " + amount.ToString());
        CurrentResourceCount = Kept(amount);
    }

    public void ResetResource()
    {
        GameHost.Current?.Log.Info("Reset resources : ");
        CurrentResourceCount = LargeAmount.Zero;
    }

    public bool SpendResource(LargeAmount amount)
    {
        if ((CurrentResourceCount - amount).ToDouble() < 0)
        {
            return false;
        }

        GameHost.Current?.Log.Info("Spent resources : " + amount.ToString());
        CurrentResourceCount = Kept(CurrentResourceCount - amount);
        return true;
    }

    /// <summary>
    /// Coins are whole: a total is kept at the nearest coin, so neither a fraction from an older record nor
    /// the rounding of thousands (1.2K − 801 = 0.3989…K) ever shows or is spent.
    /// </summary>
    private LargeAmount Kept(LargeAmount total) => resourceType == ResourceType.Coins ? total.Rounded() : total;
}
