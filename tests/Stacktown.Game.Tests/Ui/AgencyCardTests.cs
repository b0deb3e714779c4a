/*
 * Builds a producer world with the screen interface and a hiring agency, and compares the hired
 * count in two texts: the agency's card and the upgrade menu. Each test stands the player at the
 * door, hires through the menu's button and reads both texts. The restart test disposes the world
 * and starts another on the same folder, so the count has to come back from what was saved there.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Engine.UI;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

/// <summary>The card over the hiring agency and its menu tell the same count, after a hire and after a restart.</summary>
public sealed class AgencyCardTests : IDisposable
{
    private readonly TempFolder folder = new();
    private ProducerWorld world;
    private HiringAgency agency = null!;

    public AgencyCardTests()
    {
        world = Start();
    }

    public void Dispose()
    {
        world.Dispose();
        folder.Dispose();
    }

    /// <summary>
    /// Serves the first run and the restart alike, and sets the agency field anew each time, so the
    /// helpers below read the agency of the current world.
    /// </summary>
    private ProducerWorld Start()
    {
        var started = new ProducerWorld(folder.Path, ProducerWorld.Noon);
        started.Host.Build(() =>
        {
            HudFactory.Build(started.Host);
            agency = AgencyContent.Build(started.Host);
        });
        started.Runner.RunFrames(2);
        return started;
    }

    /// <summary>
    /// Inactive children are searched too, so the text can be read while the card is hidden.
    /// </summary>
    private string Card => agency.Object.GetComponentInChildren<HirringAgencyUI>(includeInactive: true)!.hiredToCapText!.Content;

    private static string Menu => InGameUiManager.Active!.AiUpgradeMenu!.GetComponent<AIUpgradeMenuUi>()!.descriptionText!.Content;

    /// <summary>Walks up to the agency's door, where its menu opens and its card shows.</summary>
    private void StandAtTheDoor()
    {
        var door = agency.Transform.Position + new Vector3(0, 0, -0.6f);
        var movement = CharacterMovement.Active!;
        movement.GetPlayerTransform.Position = door;
        movement.lastRegisteredGroundSpot = door;
        world.Runner.RunFrames(4);
        Assert.True(InGameUiManager.Active!.AiUpgradeMenu!.ActiveSelf);
    }

    private void HireWithTheMenu()
    {
        // Exactly the current price is paid in, and one frame lets the button see the coins before
        // the click.
        world.Inventory!.AddResource(ResourceType.Coins, agency.GetCurrentCost);
        world.Runner.RunFrames(1);
        Assert.True(InGameUiManager.Active!.AiUpgradeMenu!.GetComponent<AIUpgradeMenuUi>()!.upgradeButton!.Click());
        world.Runner.RunFrames(2);
    }

    private static string Count(int hired) => string.Format(HirringAgencyUI.HiredFormat, hired, AgencyContent.WorkerCap);

    [Fact]
    public void AHireShowsOnTheCardAtOnceAsOnTheMenu()
    {
        StandAtTheDoor();
        Assert.Equal(Count(0), Card);

        HireWithTheMenu();

        Assert.Equal(1, agency.hiredAgents);
        Assert.Equal(Count(1), Card);
        Assert.Contains("1/" + AgencyContent.WorkerCap, Menu);
    }

    [Fact]
    public void AfterARestartTheCardAndTheMenuAgreeAndFollowTheNextHire()
    {
        StandAtTheDoor();
        HireWithTheMenu();
        world.Runner.RunSeconds(0.5f);
        world.Dispose();

        // The field takes the new world, so the final Dispose closes this one.
        world = Start();
        StandAtTheDoor();
        Assert.Equal(Count(1), Card);

        HireWithTheMenu();

        Assert.Equal(Count(2), Card);
        Assert.Contains("2/" + AgencyContent.WorkerCap, Menu);
    }
}
