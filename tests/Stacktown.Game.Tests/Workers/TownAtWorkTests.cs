using System.Numerics;
using System.Text.Json;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;
using Utilities;
using Xunit;

namespace Stacktown.Game.Tests.Workers;

/// <summary>
/// Ten simulated minutes of the real game scene with the second island open, its storage and the houses
/// built, and three hired workers: then a quit and a restart on the same folder.
/// </summary>
public sealed class TownAtWorkTests : IDisposable
{
    private const int Minutes = 10;

    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void TenMinutesOfTheTownAtWorkFillTheStorageKeepEveryWalkerOnTheGroundAndRestoreAsSaved()
    {
        TownSave.OpenSecondIsland(folder.Path);
        TownSave.FinishSite(folder.Path, "storage-north");
        TownSave.FinishSite(folder.Path, "house-west");
        TownSave.FinishSite(folder.Path, "house-north");
        TownSave.HireWorkers(folder.Path, 0, 0, 0);

        Totals before;
        using (var session = GameSession.StartInWorld(folder.Path))
        {
            var scenes = session.Host.Scenes;
            var storage = scenes.FindObjectOfType<Storage>();
            Assert.NotNull(storage);
            var agency = scenes.FindObjectOfType<HiringAgency>()!;
            Assert.Equal(3, agency.spawnedAgents.Count);
            var farmersSeen = 0;
            var civiliansSeen = 0;

            var walkers = new List<NavMeshAgent>();
            var seen = new HashSet<NavMeshAgent>();
            var offMesh = new List<string>();
            var farthest = 0f;
            for (var second = 0; second < Minutes * 60; second++)
            {
                session.Runner.RunSeconds(1f);
                // A walker is checked from its second sample on: farmers and civilians come out at a doorstep
                // and are first put down on the walkable ground, as their spawning does.
                // (Pooled civilians go away and come back: only those out in the previous sample count as seen.)
                scenes.FindObjectsOfType(walkers);
                seen.IntersectWith(walkers);
                foreach (var walker in walkers)
                {
                    if (seen.Add(walker))
                    {
                        continue;
                    }

                    if (!walker.IsOnNavMesh(2f))
                    {
                        offMesh.Add($"{second} s: {walker.Object.Name} at {walker.Transform.Position}");
                    }
                }

                farmersSeen = Math.Max(farmersSeen, scenes.FindObjectsOfType<FarmerAgent>().Count);
                civiliansSeen = Math.Max(civiliansSeen, scenes.FindObjectsOfType<CivilianAgent>().Count);
                foreach (var worker in agency.spawnedAgents)
                {
                    farthest = MathF.Max(farthest, (worker.Transform.Position - agency.spawnPos!.Transform.Position).Length());
                }
            }

            Assert.Empty(offMesh);
            Assert.True(farmersSeen > 0 && civiliansSeen > 0, $"{farmersSeen} farmers and {civiliansSeen} civilians came out of the houses");
            Assert.Empty(session.Host.Log.Lines.Where(l => l.Level == LogLevel.Error).Select(l => l.Text));
            Assert.True(farthest > 5f, $"the workers stayed within {farthest} of the agency");

            var capacity = storage!.resourceCapacity[0].amount.ToDouble();
            Assert.Equal(capacity, storage.gatheredResources[0].amount.ToDouble());

            session.Host.RaiseQuit();
            before = Totals.Of(session.Host);
        }

        // Every record on disk is whole JSON.
        foreach (var file in Directory.EnumerateFiles(folder.Path + SaveManager.SAVE_DATA_PATH, "*", SearchOption.AllDirectories))
        {
            using var _ = JsonDocument.Parse(File.ReadAllText(file));
        }

        using var restarted = GameSession.StartInWorld(folder.Path);
        Assert.Equal(before, Totals.Of(restarted.Host));
    }

    [Fact]
    public void ThePlayerKeepsMiningTheFirstFieldWhileAWorkerMinesTheOneOnTheSecondIsland()
    {
        TownSave.OpenSecondIsland(folder.Path);
        TownSave.HireWorkers(folder.Path, 0);
        // With the outcrop mined bare the worker has two fields to choose from and never takes the farther one,
        // so it goes to the second island's field whatever the random draws before it.
        TownSave.MineOut(folder.Path, "field-start-2");
        using var session = GameSession.StartInWorld(folder.Path);
        var worker = session.Host.Scenes.FindObjectOfType<HiringAgency>()!.spawnedAgents[0];
        var movement = CharacterMovement.Active!;
        var swing = VillagerFactory.GetAnimator(movement.Object);
        var spot = ResourceLoopContent.FieldPosition + new Vector3(0f, 0f, -1.5f);

        // The player's swing hits nothing, so its field keeps every deposit and the player stays in reach of one.
        Component.Destroy(movement.Object.GetComponentInChildren<Utilities.AnimationHelper>());
        int together = 0, playerMining = 0;
        for (var frame = 0; frame < 60 * 20; frame++)
        {
            // The player stands in the first field among its deposits.
            movement.GetPlayerTransform.Position = spot;
            movement.lastRegisteredGroundSpot = spot;
            session.Runner.RunFrames(1);
            if (worker.farmerState == FarmAgent.FarmerState.Farming && (worker.Transform.Position - AgencyContent.FieldPosition).Length() < 2.5f)
            {
                together++;
                playerMining += swing.GetBool(CharacterAnimations.MiningParameter) ? 1 : 0;
            }
        }

        Assert.True(together > 30, $"the worker farmed the second island's field for only {together} frames");
        Assert.Equal(together, playerMining);
    }

    /// <summary>What the player owns: the inventory, every storage, and the workers' count and loads.</summary>
    private sealed record Totals(string Inventory, string Storages, string Workers)
    {
        public static Totals Of(GameHost host)
        {
            var inventory = InventoryManager.Active!;
            var scenes = host.Scenes;
            var storages = scenes.FindObjectsOfType<Storage>()
                .Select(s => string.Join("/", s.gatheredResources.Select(r => $"{r.resourceType}={r.amount.ToDouble()}")));
            var agency = scenes.FindObjectOfType<HiringAgency>()!;
            return new Totals(
                $"coins={inventory.GetResource(ResourceType.Coins).CurrentResourceCount.ToDouble()} ore={inventory.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble()}",
                string.Join(";", storages),
                $"{agency.hiredAgents}: " + string.Join(",", agency.spawnedAgents.Select(a => a.FirstLoad.ToDouble())));
        }
    }
}
