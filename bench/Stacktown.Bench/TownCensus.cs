using Stacktown.Engine;
using Stacktown.Game;

namespace Stacktown.Bench;

internal static class TownCensus
{
    /// <summary>Who is out in a town, for the line a town benchmark prints once warmed up: what it measured a frame of.</summary>
    public static string OutWalking(GameHost host)
    {
        var scenes = host.Scenes;
        return $"Out walking: {scenes.FindObjectsOfType<FarmAgent>().Count} workers, {scenes.FindObjectsOfType<FarmerAgent>().Count} farmers, "
            + $"{scenes.FindObjectsOfType<CivilianAgent>().Count} villagers";
    }
}
