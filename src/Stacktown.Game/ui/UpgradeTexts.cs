using System.Globalization;

namespace Stacktown.Game;

/// <summary>The texts the upgrade menus show.</summary>
public static class UpgradeTexts
{
    /// <summary>The coin icon and a price: "&lt;sprite=0&gt; 120".</summary>
    public static string Price(LargeAmount cost) => "<sprite=0> " + cost.ToString("F2");

    /// <summary>The buy button of a storage or gatherer: "Upgrade", then the price on the next line.</summary>
    public static string UpgradePrice(LargeAmount cost) => "Upgrade\n" + Price(cost);

    public static string Level(int level) => string.Format(CultureInfo.InvariantCulture, "Level {0}", level);

    /// <summary>What an upgrade changes, from now to the next level: "Capacity 100 → 270 ore".</summary>
    public static string Change(string stat, string now, string next, string unit = "") =>
        stat + " " + now + " \u2192 " + next + unit;

    /// <summary>A whole amount as the counters show it: "270", "1.20K".</summary>
    public static string Whole(LargeAmount amount) => amount.ToString(InGameUiManager.CounterFormat);

    /// <summary>A rate a minute: one decimal below a hundred where it has one ("1.5/min"), otherwise whole.</summary>
    public static string PerMinute(LargeAmount perMinute)
    {
        var value = perMinute.ToDouble();
        var text = value < 100 ? value.ToString("0.#", CultureInfo.InvariantCulture) : Whole(perMinute);
        return text + "/min";
    }

    /// <summary>The character's mining speed, a multiple of the first level's: "Speed 1.00× → 1.11×".</summary>
    public static string SpeedChange(Orvel.MoreMaths.IncrementalEquation progress, int currentLevel) =>
        Change("Speed", Times(progress.GetValue(currentLevel)), Times(progress.GetValue(currentLevel + 1)));

    private static string Times(double value) => value.ToString("0.00", CultureInfo.InvariantCulture) + "\u00D7";

    /// <summary>A storage's or gatherer's capacity now and at the next level, in ore.</summary>
    public static string CapacityChange(Orvel.MoreMaths.IncrementalEquation progress, int currentLevel, List<Resource> capacity) =>
        Change("Capacity", Whole(capacity[0].amount), Whole(new LargeAmount(progress.GetValue(currentLevel + 1))), " ore");
}
