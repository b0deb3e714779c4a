using System.Globalization;
using Stacktown.Engine;

namespace Stacktown.Game;

/// <summary>
/// What the time away earned, as the welcome-back card shows it: the credited span and one line per producer
/// that was there while the player was away (a drill or a storage built this run gets nothing and is left out).
/// </summary>
public static class WelcomeBack
{
    /// <summary>An absence shorter than this (a quick restart) is not worth a card.</summary>
    public const double MinimumSeconds = 60;

    /// <summary>One producer's line: its name, the whole units the absence added, and whether it is full now.</summary>
    public readonly record struct Gain(string Name, double Units, bool Full);

    /// <summary>The whole units a credit shows as; the credit itself may carry a fraction.</summary>
    public static double Units(LargeAmount credit) => Math.Round(credit.ToDouble(), MidpointRounding.AwayFromZero);

    /// <summary>
    /// The producers the time away was credited to that the player has reached, drills first, each in the order
    /// the world made them.
    /// </summary>
    public static List<Gain> Gains(GameHost host)
    {
        var gains = new List<Gain>();
        var level = TownLevel(host);
        foreach (var gatherer in host.Scenes.FindObjectsOfType<AutoGatherer>())
        {
            Add(gains, gatherer, level);
        }

        foreach (var storage in host.Scenes.FindObjectsOfType<Storage>())
        {
            Add(gains, storage, level);
        }

        return gains;
    }

    /// <summary>The town hall's level; a world without a hall has everything in reach.</summary>
    private static int TownLevel(GameHost host)
    {
        var hall = host.Scenes.FindObjectOfType<TownHallAreaUnlockLogic>();
        return hall != null ? hall.CurrentLevel : int.MaxValue;
    }

    private static void Add<TSave>(List<Gain> gains, ProducerStore<TSave> producer, int townLevel)
        where TSave : ProducerStore<TSave>.ProducerSave, new()
    {
        if (producer.OfflineSeconds > 0 && townLevel >= producer.reachedAtLevel)
        {
            gains.Add(new Gain(producer.displayName, Units(producer.OfflineCredit), producer.IsFull));
        }
    }

    /// <summary>"3 h 20 min", "45 min", "1 h": whole minutes, rounded down.</summary>
    public static string Duration(TimeSpan span)
    {
        var minutes = (long)Math.Floor(Math.Max(0, span.TotalMinutes));
        var hours = minutes / 60;
        minutes %= 60;
        if (hours == 0)
        {
            return minutes.ToString(CultureInfo.InvariantCulture) + " min";
        }

        return minutes == 0
            ? hours.ToString(CultureInfo.InvariantCulture) + " h"
            : string.Format(CultureInfo.InvariantCulture, "{0} h {1} min", hours, minutes);
    }

    /// <summary>The line with the time away; at the cap it says that no more counts.</summary>
    public static string AwayLine(TimeSpan span, double maxMinutes) =>
        span.TotalMinutes >= maxMinutes
            ? $"You were away {Duration(span)} or more: that is the most that counts."
            : $"You were away {Duration(span)}.";

    /// <summary>What a line's amount column says: "+40 ore", "+40 ore, now full", or "full" when nothing fitted.</summary>
    public static string Amount(Gain gain)
    {
        if (gain.Units <= 0)
        {
            return gain.Full ? "already full" : "+0 ore";
        }

        var amount = "+" + gain.Units.ToString("0", CultureInfo.InvariantCulture) + " ore";
        return gain.Full ? amount + ", now full" : amount;
    }
}
