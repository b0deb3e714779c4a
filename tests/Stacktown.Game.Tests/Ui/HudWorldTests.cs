using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Ui;

/// <summary>
/// What the building-card tests stand on: a producer world on a fresh folder with the real player and the
/// screen interface the game builds, and the moves they make in it.
/// </summary>
public abstract class HudWorldTests : IDisposable
{
    private readonly TempFolder folder = new();
    private protected readonly ProducerWorld world;

    protected HudWorldTests()
    {
        world = new ProducerWorld(folder.Path, ProducerWorld.Noon);
        world.Host.Build(() => HudFactory.Build(world.Host));
        world.Runner.RunFrames(1);
    }

    public void Dispose()
    {
        world.Dispose();
        folder.Dispose();
        GC.SuppressFinalize(this);
    }

    private protected static InGameUiManager Ui => InGameUiManager.Active!;

    /// <summary>Spends or adds coins until the wallet holds exactly this much.</summary>
    private protected void SetCoins(LargeAmount amount)
    {
        var inventory = world.Inventory!;
        var now = inventory.GetResource(ResourceType.Coins).CurrentResourceCount;
        if (now > amount)
        {
            Assert.True(inventory.SpendResouce(ResourceType.Coins, now - amount));
        }
        else if (amount > now)
        {
            inventory.AddResource(ResourceType.Coins, amount - now);
        }
    }

    /// <summary>Puts the character down at a point, as if it had walked there, and lets the sensor notice.</summary>
    private protected void Place(Vector3 point)
    {
        var body = CharacterMovement.Active!.GetPlayerTransform;
        body.Position = point;
        CharacterMovement.Active.lastRegisteredGroundSpot = point;
        world.Runner.RunFrames(3);
    }

    private protected void Press(Key key)
    {
        world.Host.Input.QueueKeyDown(key);
        world.Host.Input.QueueKeyUp(key);
        world.Runner.RunFrames(2);
    }
}
