using System.Globalization;

namespace Stacktown.Game;

/// <summary>The texts the upgrade menus show.</summary>
public static class UpgradeTexts
{
    /// <summary>The coin icon and a price: "&lt;sprite=0&gt; 120".</summary>
    public static string Price(LargeAmount cost) => "<sprite=0> " + cost.ToString("F2");

    /// <summary>The buy button of a storage or gatherer: "Upgrade", then the price on the next line.</summary>
    public static string UpgradePrice(LargeAmount cost) => "Upgrade\n" + Price(cost);

    /// <summary>What the next level adds to a capacity: the progress at the next level minus the first capacity entry.</summary>
    public static LargeAmount NextLevelGain(Orvel.MoreMaths.IncrementalEquation progress, int currentLevel, List<Resource> capacity) =>
        new LargeAmount(progress.GetValue(currentLevel + 1)) - capacity[0].amount;

    public static string Level(int level) => string.Format(CultureInfo.InvariantCulture, "Level {0}", level);
}
