namespace Stacktown.Game;

/// <summary>Converts resources at their coin values.</summary>
public interface IExchangeStation
{
    /// <summary>Coins for an amount of a resource.</summary>
    LargeAmount ExchangeForCurrency(ResourceType providedResource, LargeAmount resourceAmount);

    /// <summary>How much of another resource an amount buys, in whole units; the rest is left in <paramref name="remainder"/>.</summary>
    LargeAmount ExchangeForResource(ResourceType providedResource, LargeAmount resourceAmount, ResourceType expectedResource, out long remainder);
}
