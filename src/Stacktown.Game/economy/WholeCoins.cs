using Orvel.MoreMaths;

namespace Stacktown.Game;

/// <summary>
/// Coins are whole to the player: every price an equation gives, every reward and every coin total is
/// rounded to the nearest coin, so what the counter shows is what can be spent.
/// </summary>
public static class WholeCoins
{
    public static LargeAmount Of(double coins) => new LargeAmount(coins).Rounded();

    /// <summary>The price <paramref name="cost"/> asks at <paramref name="level"/>, in whole coins.</summary>
    public static LargeAmount Price(IncrementalEquation cost, int level) => Of(cost.GetValue(level));
}
