/*
 * Plays one session on the real scene from mining through selling to a restart, by moving the body
 * and running frames until a condition holds. Each stage starts from the ore, coins and stack the
 * previous one left, so their order matters. The totals that later checks compare against are
 * recorded only after the character has stepped away and nothing is flying. The helpers look up
 * the current session and the active objects on every call, so they serve the second session too.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.World;

/// <summary>The loop on the real game scene: mine, carry, sell, restart.</summary>
public sealed class ResourceLoopPlaythroughTests : SessionTests
{
    private GameHost Host => session!.Host;

    private static double Ore => InventoryManager.Active!.GetResource(ResourceType.Ore).CurrentResourceCount.ToDouble();

    private static double Coins => InventoryManager.Active!.GetResource(ResourceType.Coins).CurrentResourceCount.ToDouble();

    private static Rigidbody Body => CharacterMovement.playerRB!;

    /// <summary>
    /// Inactive objects are searched as well, because a field mined bare is switched off. Single
    /// throws when no field or more than one has the key.
    /// </summary>
    private ResourceField FieldWithKey(string key) =>
        Host.Scenes.FindObjectsOfType<ResourceField>(includeInactive: true).Single(f => f.GetComponent<PersistentId>()?.Key == key);

    /// <summary>
    /// Two kinds of flight count: chunks that report InFlight, and cubes that sit at the scene root
    /// until destroyed. Cubes parented to the backpack are not root objects and so don't hold up
    /// the wait.
    /// </summary>
    private bool NothingInFlight() =>
        Host.Scenes.FindObjectsOfType<BrokenChunk>().All(c => !c.InFlight)
        && Host.Scenes.ActiveScene!.RootObjects.All(o => o.Name != "Cube" || o.IsDestroyed);

    [Fact]
    public void MineCarrySellAndComeBackToTheSameState()
    {
        session = GameSession.StartInWorld(folder.Path);
        var runner = session.Runner;
        var backpack = CharacterBackpack.Active!;
        var animator = CharacterAnimator.Active!;
        var ui = InGameUiManager.Active!;

        // Walk north into the ore field with the stick.
        Body.Position = new Vector3(ResourceLoopContent.FieldPosition.X, 0, 2.2f);
        Host.Input.MoveAxis = new Vector2(0, 1);
        runner.RunUntil(() => Body.Position.Z > 4.2f, 120);
        Host.Input.MoveAxis = Vector2.Zero;

        runner.RunUntil(() => animator.animator!.GetBool(CharacterAnimator.IsMinning), 30);
        Assert.Equal(CharacterAnimator.MiningWalkingSpeed, CharacterMovement.Active!.movementSpeed);
        runner.RunUntil(() => Ore >= 1, 240);
        Assert.Equal(0, backpack.CurIndex); // credited at the hit, before any chunk lands
        runner.RunUntil(() => backpack.CurIndex >= 6, 600);
        Assert.Equal(backpack.CurIndex, backpack.Transform.ChildCount);

        // Step out and let every chunk land.
        Body.Position = new Vector3(0, 0, -2);
        runner.RunSeconds(0.2f);
        runner.RunUntil(NothingInFlight, 300);
        var carried = Ore;
        // Ore is credited at the hit, so the total may run ahead of the cubes on the back but must
        // not fall behind them.
        Assert.True(carried >= backpack.CurIndex);

        // At the shop the ore goes cube by cube and coins come back to the counter.
        var coinIcon = ui.coinIconRectTransform!;
        // The peak is sampled inside the wait's condition, since the icon may be back at its
        // normal size when the wait ends.
        var biggestBump = 1f;
        Body.Position = (ResourceLoopContent.ShopPosition + ResourceLoopContent.ShopCounterOffset + ResourceLoopContent.ShopZoneCenter) with { Y = 0 };
        runner.RunUntil(() =>
        {
            biggestBump = MathF.Max(biggestBump, coinIcon.Transform.LocalScale.X);
            // Sell down far enough that the outcrop's ore still fits under the capacity.
            return Coins >= 15 && Ore <= 40;
        }, 1200);
        // One ore sells for 5 coins, so 15 coins mean at least 3 ore have gone.
        Assert.True(Ore <= carried - 3);
        Assert.True(biggestBump > 1.05f, "the coin counter bumps as coins land");

        Body.Position = new Vector3(0, 0, -2);
        runner.RunSeconds(0.2f);
        runner.RunUntil(NothingInFlight, 300);
        Assert.Equal((carried - Ore) * 5, Coins);

        // Mine the small outcrop bare: it does not grow back.
        var outcrop = FieldWithKey("field-start-2");
        Body.Position = ResourceLoopContent.OutcropPosition + new Vector3(0, 0, -0.4f);
        runner.RunUntil(() => !outcrop.Object.ActiveSelf, 900);
        Assert.True(outcrop.IsBarren);
        Body.Position = new Vector3(0, 0, -2);
        runner.RunSeconds(0.2f);
        runner.RunUntil(NothingInFlight, 300);

        var ore = Ore;
        var coins = Coins;
        var stack = backpack.CurIndex;
        // Gives the session time to write its records before it closes. The values above must also
        // hold through this half second.
        runner.RunSeconds(0.5f);
        session.Dispose();

        // The same folder is what carries the state over to the new session.
        session = GameSession.StartInWorld(folder.Path);
        Assert.Equal(ore, Ore);
        Assert.Equal(coins, Coins);
        Assert.Equal(stack, CharacterBackpack.Active!.CurIndex);
        Assert.Equal(stack, CharacterBackpack.Active.Transform.ChildCount);
        var again = FieldWithKey("field-start-2");
        Assert.True(again.IsBarren);
        Assert.False(again.Object.ActiveSelf);
        // The main field is the counter-check: being barren must come back for the outcrop alone.
        var main = FieldWithKey("field-start-1");
        Assert.False(main.IsBarren);
        Assert.True(main.CheckForResources());
    }
}
