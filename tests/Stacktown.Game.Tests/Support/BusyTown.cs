using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.Testing;
using Stacktown.Game;

namespace Stacktown.Game.Tests.Support;

/// <summary>
/// The town the frame benchmarks and the crowded allocation test run: the second island open, the storage and
/// both houses built, the agency's workers hired and the houses bringing the farmers and villagers asked for.
/// </summary>
public static class BusyTown
{
    /// <summary>Builds it in <paramref name="folder"/> and hands back its runner; <paramref name="screen"/> sets the window size the camera sees.</summary>
    public static HeadlessRunner Start(string folder, int workers, int farmers, int civilians, Vector2? screen = null)
    {
        TownSave.OpenSecondIsland(folder);
        foreach (var site in new[] { "storage-north", "house-west", "house-north" })
        {
            TownSave.FinishSite(folder, site);
        }

        var host = new GameHost(new GameHostOptions { DataFolder = folder, RandomSeed = 5 });
        if (screen is { } size)
        {
            host.Input.ScreenSize = size;
        }

        var runner = new HeadlessRunner(host);
        GameContent.Start(host);
        runner.RunUntil(() => host.Scenes.ActiveScene?.BuildIndex == GameContent.GameSceneIndex, 120);
        runner.RunFrames(2);

        var agency = host.Scenes.FindObjectOfType<HiringAgency>() ?? throw new InvalidOperationException("The scene has no hiring agency.");
        agency.amountOfAvailabeAgents = workers;
        InventoryManager.Active!.AddResource(ResourceType.Coins, new LargeAmount(1e9));
        for (var i = 0; i < workers; i++)
        {
            agency.Upgrade();
        }

        // The two houses bring the farmers and villagers the benchmark asks for.
        var houses = host.Scenes.FindObjectsOfType<HouseMarker>();
        foreach (var house in houses)
        {
            house.workerCount = (float)farmers / houses.Count;
            house.civilianHoldAmount = civilians / houses.Count;
        }

        FarmerManager.Active!.UpdateCivilianCount();
        CivilianManager.Active!.UpdateCivilianCount();

        // Villagers leave as they arrive: sent out every tenth of a second.
        CivilianManager.Active.spawnRate = 0.1f;
        return runner;
    }
}
