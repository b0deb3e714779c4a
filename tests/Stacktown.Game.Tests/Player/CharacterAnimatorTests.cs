/*
 * Checks the character's animator in a full game session: the walking speed set by mining and
 * pulling, the run driven by the stick, and the paid upgrade whose level is saved. Start opens a
 * session over the inherited folder, so calling it again within a test acts as a restart that
 * loads the earlier records.
 */
using System.Numerics;
using Stacktown.Engine;
using Stacktown.Game.Tests.Support;

namespace Stacktown.Game.Tests.Player;

public sealed class CharacterAnimatorTests : SessionTests
{
    /// <summary>
    /// Closes the running session first, then returns the new session's animator. References taken
    /// before a second call belong to the closed session.
    /// </summary>
    private CharacterAnimator Start()
    {
        session?.Dispose();
        session = GameSession.StartInWorld(folder.Path);
        return CharacterAnimator.Active!;
    }

    [Fact]
    public void MiningAndPullingSetTheWalkingSpeedAndTheLastCallWins()
    {
        var animator = Start();
        var movement = CharacterMovement.Active!;

        animator.ToggleMinning(true);
        Assert.Equal(3f, movement.movementSpeed);
        animator.TogglePull(true);
        Assert.Equal(2f, movement.movementSpeed);
        animator.TogglePull(false);
        Assert.Equal(6f, movement.movementSpeed); // still mining, but the pull's end wins until the next field step
        Assert.True(animator.animator!.GetBool(CharacterAnimator.IsMinning));
        Assert.False(animator.animator.GetBool(CharacterAnimator.IsPulling));
    }

    [Fact]
    public void TheStickDeflectionDrivesTheRunAndReleasingItStopsItInTheSameFrame()
    {
        var animator = Start();
        session!.Host.Input.MoveAxis = new Vector2(0.6f, 0);
        session.Runner.RunFrames(2);
        Assert.Equal(0.6f, animator.animator!.GetFloat(CharacterAnimator.JoystickMovement), 3);

        session.Host.Input.MoveAxis = Vector2.Zero;
        session.Runner.RunFrames(1);
        Assert.Equal(0f, animator.animator.GetFloat(CharacterAnimator.JoystickMovement));
    }

    [Fact]
    public void AnUpgradeNeedsTheCoinsAndTheLevelSurvivesARestart()
    {
        var animator = Start();
        var price = animator.GetCurrentCost;
        animator.Upgrade();
        Assert.Equal(1, animator.CurrentLevel); // refused: no coins

        // Exactly the price is added, so the coins must end at zero.
        InventoryManager.Active!.AddResource(ResourceType.Coins, price);
        animator.Upgrade();
        Assert.Equal(2, animator.CurrentLevel);
        Assert.Equal(LargeAmount.Zero, InventoryManager.Active.GetResource(ResourceType.Coins).CurrentResourceCount);
        Assert.Equal(animator.progress.GetFloatValue(2), animator.minningSpeed);

        animator = Start();
        Assert.Equal(2, animator.CurrentLevel);
    }

    [Fact]
    public void ASavedLevelOfZeroLoadsAsOne()
    {
        var animator = Start();
        // The id names the file, so it is read while the session is still open.
        var path = SaveManager.PLAYER_DATA + animator.GetGuid().ToString("D") + CharacterAnimator.FileSuffix;
        // Closed before the file is written, so the next Start reads the edited record; the field
        // is cleared because Start would dispose of it again.
        session!.Dispose();
        session = null;
        File.WriteAllText(folder.Path + SaveManager.SAVE_DATA_PATH + path, "{ \"curLevel\": 0 }");

        animator = Start();

        Assert.Equal(1, animator.CurrentLevel);
    }
}
