using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;
using Xunit;

namespace Stacktown.Game.Tests.Workers;

/// <summary>Workers in the real game scene with the second island open.</summary>
public sealed class TownAtWorkTests : IDisposable
{
    private readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Fact]
    public void The_player_keeps_mining_the_first_field_while_a_worker_mines_the_one_on_the_second_island()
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
}
