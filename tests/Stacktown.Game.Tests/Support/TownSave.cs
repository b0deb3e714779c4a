using System.Globalization;
using Stacktown.Engine;

namespace Stacktown.Game.Tests.Support;

/// <summary>Writes the records of a game in progress into a data folder before the game starts on it.</summary>
public static class TownSave
{
    private static string Record(string folder, string category, string key, string suffix)
    {
        var dir = folder + SaveManager.SAVE_DATA_PATH + category;
        Directory.CreateDirectory(dir);
        return dir + PersistentId.FromKey(key).ToString("D") + suffix;
    }

    /// <summary>The town at level 2: the first bridge is open and the second island reachable.</summary>
    public static void OpenSecondIsland(string folder) =>
        File.WriteAllText(Record(folder, SaveManager.GAME_DATA, "town-hall/areas", TownHallLevel<TownHallAreaUnlockLogic.TownHallSave>.FileSuffix),
            "{ \"curLevel\": 2 }");

    /// <summary>The onboarding's record of a player past the first steps: the goal line shows from the start.</summary>
    public static void SkipOnboarding(string folder) =>
        File.WriteAllText(Record(folder, SaveManager.GAME_DATA, OnboardingContent.Key, OnboardingManager.FileSuffix), "{ \"tutRun\": true }");

    /// <summary>The agency's record with one worker per load, hired in that order.</summary>
    public static void HireWorkers(string folder, params double[] loads)
    {
        var amounts = string.Join(", ", loads.Select(l => string.Create(CultureInfo.InvariantCulture, $"{{ \"coefficient\": {l}, \"magnitude\": 0 }}")));
        File.WriteAllText(Record(folder, SaveManager.CONSTRUCTION_DATA, "hiring-agency", HiringAgency.FileSuffix),
            $"{{ \"gatheredResources\": [ {amounts} ], \"hiredAgents\": {loads.Length} }}");
    }

    /// <summary>A construction site already finished: its building stands from the start.</summary>
    public static void FinishSite(string folder, string site) =>
        File.WriteAllText(Record(folder, SaveManager.CONSTRUCTION_DATA, "site/" + site, ConstructionBuilder.FileSuffix),
            "{ \"isUnlocked\": true, \"lastBuildIndex\": 0, \"givenResources\": [] }");

    /// <summary>A locked tile already bought: its land stands from the start.</summary>
    public static void BuyTile(string folder, string tile) =>
        File.WriteAllText(Record(folder, SaveManager.TILE_DATA, tile, TileBuilder.FileSuffix),
            "{ \"isUnlocked\": true, \"currentResourcesProvided\": 0 }");

    /// <summary>The town at a level, with its bridges open up to it.</summary>
    public static void TownLevel(string folder, int level) =>
        File.WriteAllText(Record(folder, SaveManager.GAME_DATA, "town-hall/areas", TownHallLevel<TownHallAreaUnlockLogic.TownHallSave>.FileSuffix),
            $"{{ \"curLevel\": {level} }}");

    /// <summary>
    /// The whole town finished: every site built, every tile bought and the hall at its last level, so every
    /// building stands and every bridge is open.
    /// </summary>
    public static void FinishTown(string folder, IEnumerable<string> sites, IEnumerable<string> tiles, int level)
    {
        foreach (var site in sites)
        {
            FinishSite(folder, site);
        }

        foreach (var tile in tiles)
        {
            BuyTile(folder, tile);
        }

        TownLevel(folder, level);
    }

    /// <summary>A field that does not grow back, already mined bare.</summary>
    public static void MineOut(string folder, string field) =>
        File.WriteAllText(Record(folder, SaveManager.RESOURCE_DATA, field, ResourceField.FileSuffix), "{ \"isBarren\": true }");
}
